/*
 * Checks how settings travel between GameSettings and the JSON file in a data folder, and how key
 * bindings are parsed and swapped. Load and Parse do not throw on bad input: they return usable
 * settings and add a message to the caller's list, while Save returns false and hands back its
 * message. Most file tests load and then save through one store, because a save must preserve what
 * the load met, either a broken file or unknown keys. A fresh store then reads the result, so the
 * values come from disk.
 */
using System.Text.Json;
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
            DamageNumbers = true,
            Joystick = JoystickMode.Fixed,
            Difficulty = Difficulty.Hard,
            Keys = new MoveKeys(KeyboardKey.I, KeyboardKey.K, KeyboardKey.J, KeyboardKey.L),
        };

        Assert.True(new SettingsStore(temp.Path).Save(settings, out _));
        // A new store has nothing from the save in memory, so equality here proves the round trip
        // through the file.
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
        // A missing file is the normal first start and is not reported.
        Assert.Empty(problems);
    }

    /// <summary>
    /// Each case must yield exactly one problem. The last two spoil the whole document, and a
    /// duplicate key spoils the whole binding set, so Keys returns to its defaults as a unit.
    /// </summary>
    [Theory]
    [InlineData("{ \"musicVolume\": \"loud\" }", "musicVolume: expected a number")]
    [InlineData("{ \"musicVolume\": 3 }", "musicVolume: expected from 0 to 1, got 3")]
    [InlineData("{ \"uiScale\": 0.1 }", "uiScale: expected from 0.75 to 2")]
    [InlineData("{ \"vsync\": \"yes\" }", "vsync: expected true or false, got \"yes\"")]
    [InlineData("{ \"frameCap\": 59.5 }", "frameCap: expected a whole number")]
    [InlineData("{ \"damageNumbers\": 1 }", "damageNumbers: expected true or false, got 1")]
    [InlineData("{ \"joystick\": \"wobbly\" }", "joystick: expected \"floating\" or \"fixed\"")]
    [InlineData("{ \"difficulty\": \"brutal\" }", "difficulty: expected \"easy\", \"normal\" or \"hard\"")]
    [InlineData("{ \"keys\": { \"up\": \"Escape\" } }", "keys.up: expected a key name")]
    [InlineData("{ \"keys\": { \"up\": \"Q\", \"down\": \"Q\" } }", "keys: one key is bound to two directions")]
    [InlineData("[1, 2]", "expected an object of settings")]
    [InlineData("{ \"masterVolume\": 0.5, ", "not valid JSON")]
    public void A_bad_field_is_named_with_the_file_and_gets_its_default(string json, string message)
    {
        var problems = new List<string>();

        // Parse takes the text directly; the path only labels the messages, and no such file is
        // needed.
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
        // Key names ignore case, and a direction the file leaves out keeps its default, as Up does
        // with W.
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
        // Loading alone must leave the broken file untouched, so the player can still repair it by
        // hand.
        Assert.Equal("{ \"musicVolume\": oops }", File.ReadAllText(path));

        // This save is the first to replace the file, so the broken text must be set aside before
        // it.
        Assert.True(store.Save(loaded with { MusicVolume = 0.1f }, out _));
        Assert.Equal("{ \"musicVolume\": oops }", File.ReadAllText(path + SettingsStore.BadSuffix));

        // The copy is made once: a second save of the now sound file leaves the kept copy alone.
        Assert.True(store.Save(loaded with { MusicVolume = 0.2f }, out _));
        Assert.Equal("{ \"musicVolume\": oops }", File.ReadAllText(path + SettingsStore.BadSuffix));
        Assert.Equal(0.2f, new SettingsStore(temp.Path).Load(new List<string>()).MusicVolume);
    }

    [Fact]
    public void Unknown_keys_are_named_once_and_written_back_as_they_were_without_a_bad_copy()
    {
        using var temp = new TempFolder();
        var path = temp.Combine(SettingsStore.FileName);
        // Two unknown names sit at the top level and one inside keys, between known ones.
        File.WriteAllText(path, "{ \"musicVolume\": 0.4, \"future\": { \"a\": [1, \"two\"] }, \"keys\": { \"up\": \"I\", \"jump\": \"Q\" }, \"zoom\": 3 }");
        var store = new SettingsStore(temp.Path);
        var problems = new List<string>();

        var loaded = store.Load(problems);

        // One message covers all three. Top-level names come first and nested ones follow with a
        // dotted path, so zoom precedes keys.jump although it stands later in the file.
        Assert.Equal($"{path}: unknown settings future, zoom, keys.jump: kept as they are.", Assert.Single(problems));
        Assert.True(store.Save(loaded with { MasterVolume = 0.5f }, out _));
        // Saving twice shows that the unknown keys outlast the first rewrite.
        Assert.True(store.Save(loaded with { MasterVolume = 0.6f }, out _));
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            var root = doc.RootElement;
            // Serializing the element again gives compact text, so the file's indentation does not
            // affect the comparison.
            Assert.Equal("{\"a\":[1,\"two\"]}", JsonSerializer.Serialize(root.GetProperty("future")));
            Assert.Equal(3, root.GetProperty("zoom").GetInt32());
            Assert.Equal("Q", root.GetProperty("keys").GetProperty("jump").GetString());
            Assert.Equal("I", root.GetProperty("keys").GetProperty("up").GetString());
        }

        Assert.Equal(0.6f, new SettingsStore(temp.Path).Load(new List<string>()).MasterVolume);
        // No copy with the bad suffix and no temporary file may remain.
        Assert.Equal(new[] { path }, Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void A_second_bad_file_is_kept_beside_the_first_copy_never_over_it()
    {
        using var temp = new TempFolder();
        var path = temp.Combine(SettingsStore.FileName);
        // Each round uses a fresh store, as a new start of the game would, so the free name has to
        // be found from the files in the folder. The copies end in the bad suffix, then .1, then
        // .2.
        foreach (var bad in new[] { "{ \"vsync\": \"first\" }", "{ \"vsync\": \"second\" }", "not json at all" })
        {
            File.WriteAllText(path, bad);
            var store = new SettingsStore(temp.Path);
            store.Load(new List<string>());
            Assert.True(store.Save(GameSettings.Default, out _));
        }

        Assert.Equal("{ \"vsync\": \"first\" }", File.ReadAllText(path + SettingsStore.BadSuffix));
        Assert.Equal("{ \"vsync\": \"second\" }", File.ReadAllText(path + SettingsStore.BadSuffix + ".1"));
        Assert.Equal("not json at all", File.ReadAllText(path + SettingsStore.BadSuffix + ".2"));
    }

    [Fact]
    public void A_huge_value_is_quoted_cut_short()
    {
        var problems = new List<string>();

        // Both values are wrong for their fields, and quoting either in full would put up to ten
        // million characters in a message.
        SettingsStore.Parse("{ \"joystick\": \"" + new string('j', 10_000_000) + "\", \"frameCap\": " + new string('9', 100_000) + " }", "s.json", problems);

        Assert.Equal(2, problems.Count);
        Assert.All(problems, p => Assert.InRange(p.Length, 20, 600));
        // Joining the two messages makes the check independent of which field is reported first.
        Assert.Contains("joystick: expected \"floating\" or \"fixed\", got \"jjj", problems[1] + problems[0]);
    }

    [SkippableFact]
    public void A_named_pipe_or_a_folder_where_the_file_should_be_gives_the_defaults_at_once_and_is_never_replaced()
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes live elsewhere on Windows");
        foreach (var kind in new[] { "named pipe", "folder" })
        {
            using var temp = new TempFolder();
            var path = temp.Combine(SettingsStore.FileName);
            if (kind == "folder")
            {
                Directory.CreateDirectory(path);
            }
            else
            {
                // Zero is the success result; without a real pipe the rest of the test would prove
                // nothing.
                Assert.Equal(0, Fifo.Make(path));
            }

            var problems = new List<string>();
            string? saveProblem = null;
            var store = new SettingsStore(temp.Path);
            // Opening a pipe that nobody writes to can block for ever, so load and save run on a
            // task and a hang becomes a failure after 30 seconds.
            var run = Task.Run(() =>
            {
                var loaded = store.Load(problems);
                return (loaded, store.Save(loaded with { MusicVolume = 0.3f }, out saveProblem));
            });

            Assert.True(run.Wait(TimeSpan.FromSeconds(30)), $"{kind}: the settings are waiting on it");
            // The load falls back to defaults and the save is refused, so the entry in the folder
            // is not overwritten.
            Assert.Equal((GameSettings.Default, false), run.Result);
            Assert.Contains($"{path}: cannot be read (it is a", Assert.Single(problems));
            Assert.Contains($"{path}: cannot be written (it is a", saveProblem);
            // File.Exists is also true for a named pipe on Unix, since it only rules out
            // directories.
            Assert.True(kind == "folder" ? Directory.Exists(path) : File.Exists(path), kind);
            Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(temp.Path));
        }
    }

    [Fact]
    public void Rebinding_a_key_already_used_swaps_the_two_directions()
    {
        var keys = KeyBindings.Rebind(MoveKeys.Default, MoveDirection.Up, KeyboardKey.D);

        // D belonged to Right, so Right receives W, the key Up gave away, and no direction is left
        // without a key.
        Assert.Equal(new MoveKeys(KeyboardKey.D, KeyboardKey.S, KeyboardKey.A, KeyboardKey.W), keys);
        Assert.False(KeyBindings.HasDuplicate(keys));
        Assert.False(KeyBindings.TryParse("F11", out _));
        // Enum parsing in .NET accepts digits as a value, so a bare number has to be refused
        // explicitly.
        Assert.False(KeyBindings.TryParse("87", out _));
        Assert.False(KeyBindings.TryParse("Left", out _));
        Assert.True(KeyBindings.TryParse("kp8", out var keypad) && keypad == KeyboardKey.Kp8);
    }
}
