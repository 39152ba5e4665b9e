using Raylib_cs;
using Standfire.Desktop.Settings;
using Standfire.Game.Combat;

namespace Standfire.Desktop.Tests.Settings;

public class SettingsStoreTests
{
    [Fact]
    public void Saved_settings_load_back_the_same()
    {
        using var temp = new TempFolder();
        var settings = new GameSettings
        {
            MasterVolume = 0.25f,
            MusicVolume = 0f,
            EffectsVolume = 0.5f,
            MuteOnFocusLoss = false,
            Fullscreen = true,
            VSync = false,
            FrameCap = 144,
            UiScale = 1.5f,
            ScreenShake = false,
            Joystick = JoystickMode.Fixed,
            Difficulty = Difficulty.Hard,
            Keys = new MoveKeys(KeyboardKey.I, KeyboardKey.K, KeyboardKey.J, KeyboardKey.L),
        };

        Assert.True(new SettingsStore(temp.Path).Save(settings, out _));
        var problems = new List<string>();
        var loaded = new SettingsStore(temp.Path).Load(problems);

        Assert.Empty(problems);
        Assert.Equal(settings, loaded);
    }

    [Fact]
    public void No_file_gives_the_defaults_without_a_problem()
    {
        using var temp = new TempFolder();
        var problems = new List<string>();

        Assert.Equal(GameSettings.Default, new SettingsStore(temp.Path).Load(problems));
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("{ \"musicVolume\": \"loud\" }", "musicVolume: expected a number")]
    [InlineData("{ \"musicVolume\": 3 }", "musicVolume: expected from 0 to 1, got 3")]
    [InlineData("{ \"uiScale\": 0.1 }", "uiScale: expected from 0.75 to 2")]
    [InlineData("{ \"vsync\": \"yes\" }", "vsync: expected true or false, got \"yes\"")]
    [InlineData("{ \"frameCap\": 59.5 }", "frameCap: expected a whole number")]
    [InlineData("{ \"joystick\": \"wobbly\" }", "joystick: expected \"floating\" or \"fixed\"")]
    [InlineData("{ \"difficulty\": \"brutal\" }", "difficulty: expected \"easy\", \"normal\" or \"hard\"")]
    [InlineData("{ \"keys\": { \"up\": \"Escape\" } }", "keys.up: expected a key name")]
    [InlineData("{ \"keys\": { \"up\": \"Q\", \"down\": \"Q\" } }", "keys: one key is bound to two directions")]
    [InlineData("[1, 2]", "expected an object of settings")]
    [InlineData("{ \"masterVolume\": 0.5, ", "not valid JSON")]
    public void A_bad_field_is_named_with_the_file_and_gets_its_default(string json, string message)
    {
        var problems = new List<string>();

        var settings = SettingsStore.Parse(json, "/data/settings.json", problems);

        var problem = Assert.Single(problems);
        Assert.StartsWith("/data/settings.json: ", problem);
        Assert.Contains(message, problem);
        Assert.Equal(GameSettings.Default.MusicVolume, settings.MusicVolume);
        Assert.Equal(GameSettings.Default.Keys, settings.Keys);
    }

    [Fact]
    public void Good_fields_beside_a_bad_one_are_kept()
    {
        var problems = new List<string>();

        var settings = SettingsStore.Parse("{ \"masterVolume\": 0.3, \"vsync\": 1, \"keys\": { \"left\": \"h\" } }", "s.json", problems);

        Assert.Single(problems);
        Assert.Equal(0.3f, settings.MasterVolume);
        Assert.Equal(GameSettings.Default.VSync, settings.VSync);
        Assert.Equal(KeyboardKey.H, settings.Keys.Left);
        Assert.Equal(KeyboardKey.W, settings.Keys.Up);
    }

    [Fact]
    public void A_broken_file_is_kept_as_bad_before_it_is_written_over_and_only_then()
    {
        using var temp = new TempFolder();
        var path = temp.Combine(SettingsStore.FileName);
        File.WriteAllText(path, "{ \"musicVolume\": oops }");
        var store = new SettingsStore(temp.Path);
        var problems = new List<string>();

        var loaded = store.Load(problems);
        Assert.Single(problems);
        Assert.Contains(path, problems[0]);
        Assert.Equal("{ \"musicVolume\": oops }", File.ReadAllText(path));

        Assert.True(store.Save(loaded with { MusicVolume = 0.1f }, out _));
        Assert.Equal("{ \"musicVolume\": oops }", File.ReadAllText(path + SettingsStore.BadSuffix));

        // The copy is made once: a second save of the now sound file leaves the kept copy alone.
        Assert.True(store.Save(loaded with { MusicVolume = 0.2f }, out _));
        Assert.Equal("{ \"musicVolume\": oops }", File.ReadAllText(path + SettingsStore.BadSuffix));
        Assert.Equal(0.2f, new SettingsStore(temp.Path).Load(new List<string>()).MusicVolume);
    }

    [Fact]
    public void Rebinding_a_key_already_used_swaps_the_two_directions()
    {
        var keys = KeyBindings.Rebind(MoveKeys.Default, MoveDirection.Up, KeyboardKey.D);

        Assert.Equal(new MoveKeys(KeyboardKey.D, KeyboardKey.S, KeyboardKey.A, KeyboardKey.W), keys);
        Assert.False(KeyBindings.HasDuplicate(keys));
        Assert.False(KeyBindings.TryParse("F11", out _));
        Assert.False(KeyBindings.TryParse("87", out _));
        Assert.False(KeyBindings.TryParse("Left", out _));
        Assert.True(KeyBindings.TryParse("kp8", out var keypad) && keypad == KeyboardKey.Kp8);
    }
}
