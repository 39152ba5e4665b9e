using Standfire.Desktop.Settings;
using Standfire.Engine;
using Standfire.Engine.Hosting;
using Standfire.Game.Presentation;

namespace Standfire.Desktop.Tests.Settings;

public class ShakeSwitchTests
{
    private static GameHost HostOver(string data)
    {
        var host = new GameHost(new GameHostOptions { DataDirectory = data, Scenes = [new CodeSceneSource("Boot", _ => { })] });
        host.Runtime.MakeCurrent();
        return host;
    }

    [Fact]
    public void The_settings_row_and_the_vibration_slot_are_one_switch()
    {
        using var data = new TempFolder();

        // No slot yet: an older settings file's "off" becomes the switch.
        using (HostOver(data.Path))
        {
            Assert.False(ShakeSwitch.AtStart(GameSettings.Default with { ScreenShake = false }).ScreenShake);
            Assert.False(VibrationSetting.Read());
        }

        using var host = HostOver(data.Path);

        // The saved switch wins over the settings file's copy.
        var settings = ShakeSwitch.AtStart(GameSettings.Default with { ScreenShake = true });
        Assert.False(settings.ScreenShake);

        // The settings screen turns it on; the HUD's button (any change to the slot) is heard by the host.
        var heard = new List<bool>();
        using var shake = new ShakeSwitch(heard.Add);
        ShakeSwitch.SettingsChanged(settings with { ScreenShake = true });
        Assert.True(VibrationSetting.Read());
        VibrationSetting.Set(false);
        Assert.Equal(new[] { true, false }, heard);
    }
}
