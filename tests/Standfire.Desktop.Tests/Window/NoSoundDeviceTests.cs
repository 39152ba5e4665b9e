namespace Standfire.Desktop.Tests.Window;

/// <summary>A machine with a screen but no sound device: the window still plays, silent, and says so once in the log.</summary>
[Collection(WindowCollection.Name)]
public class NoSoundDeviceTests
{
    [SkippableFact]
    public async Task Without_a_sound_device_the_window_plays_silent_and_logs_it_once()
    {
        Skip.IfNot(Display.Available, Display.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux's sound libraries can be pointed at nothing from the environment");
        using var temp = new TempFolder();

        // Whatever this machine has (a card, a sound server, both or neither), the game is pointed at none of them:
        // a sound server that is not there, an ALSA set-up that names no device, and a JACK server nobody runs.
        var emptyAlsaConfig = temp.Combine("alsa.conf");
        File.WriteAllText(emptyAlsaConfig, string.Empty);
        var environment = new Dictionary<string, string?>
        {
            ["PULSE_SERVER"] = "unix:" + temp.Combine("no-sound-server"),
            ["ALSA_CONFIG_PATH"] = emptyAlsaConfig,
            ["JACK_DEFAULT_SERVER"] = "standfire-no-server",
            ["JACK_NO_START_SERVER"] = "1",
        };

        var (code, output, error) = await ChildGame.RunAsync(temp.Path, environment, "--frames", "10", "--data-dir", "data");

        Assert.True(code == 0, $"exit code {code}: {error}{output}");
        var log = File.ReadAllLines(Path.Combine(temp.Path, "data", DesktopLogSink.FileName));
        Assert.Single(log, line => line.Contains("no sound device could be opened; the game plays silent", StringComparison.Ordinal));
        Assert.Single(log, line => line.Contains("Window closed after 10 frames", StringComparison.Ordinal));
    }
}
