/*
 * Keeps the player's settings between runs by turning a JSON file into a GameSettings record and
 * back. Load reads the text and hands it to Parse, which pulls out each field through FieldReader
 * and puts a default in place of whatever is missing or wrong. Load also leaves two things behind
 * in the instance for Save: whether the old file must be copied aside, and which keys were not
 * recognised. Save therefore depends on the latest Load of the same instance, and should follow
 * it. Problems come back as text lines for the caller to show, and I/O or access failures are
 * reported that way too.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Standfire.Game.Combat;
using Raylib_cs;
using Standfire.Engine;

namespace Standfire.Desktop.Settings;

/// <summary>
/// Reads and writes settings.json in the data folder. A file that cannot be read, or a field with a wrong value,
/// gives a message naming the file and the field, and the default for what was wrong; before such a file is written
/// over, it is copied to settings.json.bad (or the first free settings.json.bad.N) so nothing the player wrote is
/// lost. Keys this build does not know are named once and written back as they were.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string BadSuffix = ".bad";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>
    /// Must list the same top-level names that Serialize writes and Parse reads. A setting left out
    /// here would be collected as unknown, named in a message, and then written twice: once by
    /// Serialize and once more from the unknown list.
    /// </summary>
    private static readonly string[] KnownKeys =
        ["masterVolume", "musicVolume", "effectsVolume", "muteOnFocusLoss", "fullscreen", "vsync", "frameCap", "uiScale", "screenShake", "damageNumbers", "joystick", "difficulty", "keys"];

    private static readonly string[] KnownMoveKeys = ["up", "down", "left", "right"];

    /// <summary>
    /// Set by Load when the file could not be read or had faults, and cleared by Save once the copy
    /// is made, so one bad file gives one copy however often the player saves.
    /// </summary>
    private bool _keepBadCopy;
    /// <summary>
    /// Filled by the latest Load and added to every Save after it. It stays empty after a missing,
    /// unreadable or malformed file.
    /// </summary>
    private List<UnknownSetting> _unknown = new();

    public SettingsStore(string dataDirectory)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
    }

    public string FilePath { get; }

    /// <summary>The settings in the file, defaults for what is missing or wrong; each problem is one line in <paramref name="problems"/>.</summary>
    public GameSettings Load(List<string> problems)
    {
        // Both results of an earlier Load are dropped first, so an early return below cannot leave
        // Save working from an older file.
        _keepBadCopy = false;
        _unknown = new List<UnknownSetting>();
        string text;
        try
        {
            // Looked at before opening: a named pipe would hold the read until someone writes to it.
            var kind = PathKinds.Of(FilePath);
            // A first run has no file, which is no problem to report, and there is nothing to copy
            // aside.
            if (kind == PathKind.Missing)
            {
                return GameSettings.Default;
            }

            if (kind != PathKind.Regular)
            {
                // Thrown only to reach the catch below, so a folder or special file is reported in
                // the same way as a failed read.
                throw new IOException("it is " + PathKinds.Describe(kind));
            }

            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Whatever is there is kept aside before a save would replace it.
            _keepBadCopy = true;
            problems.Add($"{FilePath}: cannot be read ({OutsideText.Cut(ex.Message)}); using the default settings.");
            return GameSettings.Default;
        }

        // Faults go into their own list because the caller's may already hold lines from
        // elsewhere; only the count of this file's faults may decide on the copy.
        var faults = new List<string>();
        var settings = Parse(text, FilePath, faults, _unknown);
        _keepBadCopy = faults.Count > 0;
        problems.AddRange(faults);
        // Added after the fault count is taken: unknown keys alone need no copy, since Save writes
        // them back.
        if (_unknown.Count > 0)
        {
            problems.Add($"{FilePath}: unknown settings {OutsideText.Cut(string.Join(", ", _unknown.Select(u => u.Path)))}: kept as they are.");
        }

        return settings;
    }

    /// <summary>Writes the settings; a file that had problems is first kept as settings.json.bad. False (with the reason) when it could not be written.</summary>
    public bool Save(GameSettings settings, out string? problem)
    {
        problem = null;
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            // A bare file name has an empty folder part, which CreateDirectory would refuse with
            // an exception not caught here. For a folder that already exists the call does
            // nothing.
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Not ours to replace, and copying a named pipe would wait for a writer.
            var kind = PathKinds.Of(FilePath);
            if (kind is PathKind.Folder or PathKind.Special)
            {
                problem = $"{FilePath}: cannot be written (it is {PathKinds.Describe(kind)}); the settings hold for this run only.";
                return false;
            }

            // The file may have gone since Load, and then there is nothing to copy. If the copy
            // fails, the exception skips the write below, so the faulty file stays in place and
            // the flag stays set for the next attempt.
            if (_keepBadCopy && kind == PathKind.Regular)
            {
                KeepBadCopy();
            }

            _keepBadCopy = false;

            // Written beside and moved over, so a crash mid-write never leaves half a file.
            var temporary = FilePath + ".tmp";
            File.WriteAllText(temporary, Serialize(settings, _unknown));
            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"{FilePath}: cannot be written ({ex.Message}); the settings hold for this run only.";
            return false;
        }
    }

    public static string Serialize(GameSettings s) => Serialize(s, []);

    /// <summary>
    /// Writes the known settings in a fixed order, then the unknown ones at the level they came
    /// from. The names and value forms must be ones Parse accepts, or a saved file would come back
    /// with faults.
    /// </summary>
    private static string Serialize(GameSettings s, IReadOnlyList<UnknownSetting> unknown)
    {
        using var buffer = new MemoryStream();
        // The inner block matters: disposing the writer flushes its last bytes into the buffer,
        // which must happen before the buffer is read below.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            // Rounding hides the float's error once widened to double: 0.8f would otherwise be
            // written as 0.800000011920929, and comes out as 0.8.
            w.WriteNumber("masterVolume", Math.Round(s.MasterVolume, 3));
            w.WriteNumber("musicVolume", Math.Round(s.MusicVolume, 3));
            w.WriteNumber("effectsVolume", Math.Round(s.EffectsVolume, 3));
            w.WriteBoolean("muteOnFocusLoss", s.MuteOnFocusLoss);
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteBoolean("vsync", s.VSync);
            w.WriteNumber("frameCap", s.FrameCap);
            w.WriteNumber("uiScale", Math.Round(s.UiScale, 3));
            w.WriteBoolean("screenShake", s.ScreenShake);
            w.WriteBoolean("damageNumbers", s.DamageNumbers);
            w.WriteString("joystick", s.Joystick == JoystickMode.Fixed ? "fixed" : "floating");
            w.WriteString("difficulty", s.Difficulty.ToString().ToLowerInvariant());
            w.WriteStartObject("keys");
            w.WriteString("up", s.Keys.Up.ToString());
            w.WriteString("down", s.Keys.Down.ToString());
            w.WriteString("left", s.Keys.Left.ToString());
            w.WriteString("right", s.Keys.Right.ToString());
            // Written before the inner object is closed, so extra keys found under "keys" return
            // there and not to the top level.
            WriteUnknown(w, unknown, "keys");
            w.WriteEndObject();
            WriteUnknown(w, unknown, null);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    public static GameSettings Parse(string text, string fileName, List<string> problems) => Parse(text, fileName, problems, new List<UnknownSetting>());

    /// <summary>As <see cref="Parse(string, string, List{string})"/>, also collecting the keys it does not know.</summary>
    internal static GameSettings Parse(string text, string fileName, List<string> problems, List<UnknownSetting> unknown)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are accepted, as people edit this file by hand. Skipped
            // comments are not part of the parsed document, so a later save does not carry them
            // over.
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // The reader counts lines from zero, while editors count from one.
            problems.Add($"{fileName}: not valid JSON (line {(ex.LineNumber ?? 0) + 1}): using the default settings.");
            return GameSettings.Default;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{fileName}: expected an object of settings, found {Kind(root)}; using the default settings.");
                return GameSettings.Default;
            }

            CollectUnknown(root, null, KnownKeys, unknown);
            if (root.TryGetProperty("keys", out var keys) && keys.ValueKind == JsonValueKind.Object)
            {
                CollectUnknown(keys, "keys", KnownMoveKeys, unknown);
            }

            var reader = new FieldReader(root, fileName, problems);
            var d = GameSettings.Default;
            return new GameSettings
            {
                MasterVolume = reader.Number("masterVolume", d.MasterVolume, 0f, 1f),
                MusicVolume = reader.Number("musicVolume", d.MusicVolume, 0f, 1f),
                EffectsVolume = reader.Number("effectsVolume", d.EffectsVolume, 0f, 1f),
                MuteOnFocusLoss = reader.Flag("muteOnFocusLoss", d.MuteOnFocusLoss),
                Fullscreen = reader.Flag("fullscreen", d.Fullscreen),
                VSync = reader.Flag("vsync", d.VSync),
                FrameCap = (int)reader.Number("frameCap", d.FrameCap, 20f, 500f, whole: true),
                UiScale = reader.Number("uiScale", d.UiScale, GameSettings.MinUiScale, GameSettings.MaxUiScale),
                ScreenShake = reader.Flag("screenShake", d.ScreenShake),
                DamageNumbers = reader.Flag("damageNumbers", d.DamageNumbers),
                Joystick = reader.Joystick("joystick", d.Joystick),
                Difficulty = reader.Difficulty("difficulty", d.Difficulty),
                Keys = reader.Keys("keys", d.Keys),
            };
        }
    }

    /// <summary>
    /// Names are compared by exact case, as TryGetProperty does. "MasterVolume" is thus unknown and
    /// kept, while masterVolume takes its default.
    /// </summary>
    private static void CollectUnknown(JsonElement obj, string? parent, string[] known, List<UnknownSetting> unknown)
    {
        foreach (var property in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) < 0)
            {
                // Cloned because the document is disposed when Parse returns, while these values
                // must last until a later Save.
                unknown.Add(new UnknownSetting(parent, property.Name, property.Value.Clone()));
            }
        }
    }

    private static void WriteUnknown(Utf8JsonWriter w, IReadOnlyList<UnknownSetting> unknown, string? parent)
    {
        foreach (var setting in unknown)
        {
            if (setting.Parent == parent)
            {
                w.WritePropertyName(setting.Name);
                setting.Value.WriteTo(w);
            }
        }
    }

    // The first free name: an earlier copy may hold what the player wrote before this one.
    private void KeepBadCopy()
    {
        // Tries settings.json.bad, then settings.json.bad.1, settings.json.bad.2 and so on. Any
        // failure other than a name being taken leaves the loop and is reported by Save.
        for (var n = 0; ; n++)
        {
            var copy = n == 0 ? FilePath + BadSuffix : FilePath + BadSuffix + "." + n.ToString(CultureInfo.InvariantCulture);
            if (PathKinds.Of(copy) != PathKind.Missing)
            {
                continue;
            }

            try
            {
                File.Copy(FilePath, copy, overwrite: false);
                return;
            }
            catch (IOException) when (PathKinds.Of(copy) != PathKind.Missing)
            {
                // Taken meanwhile; try the next name.
            }
        }
    }

    /// <summary>
    /// Words a found value for the "got ..." part of a message. Strings and numbers go through
    /// OutsideText.Cut because their length is up to whoever wrote the file.
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"\"{OutsideText.Cut(e.GetString())}\"",
        JsonValueKind.Number => OutsideText.Cut(e.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    /// <summary>
    /// Each reader follows one rule: a missing field gives the fallback silently, a wrong one gives
    /// the fallback and adds a line. The added lines are what make Load ask for a copy. It holds an
    /// element of the open document, so it must not outlive the using block in Parse.
    /// </summary>
    private readonly struct FieldReader
    {
        private readonly JsonElement _root;
        private readonly string _file;
        private readonly List<string> _problems;

        public FieldReader(JsonElement root, string file, List<string> problems)
        {
            _root = root;
            _file = file;
            _problems = problems;
        }

        public float Number(string field, float fallback, float min, float max, bool whole = false)
        {
            if (!_root.TryGetProperty(field, out var e))
            {
                return fallback;
            }

            // A huge literal such as 1e999 can parse to infinity, hence the finite check. With
            // whole set, 60.0 passes as 60 but 60.5 is refused.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) && (!whole || d == Math.Floor(d)))
            {
                // Compared as a double, before narrowing: 1.00000001 is refused for a maximum of
                // 1, though as a float it would become exactly 1.
                if (d >= min && d <= max)
                {
                    return (float)d;
                }

                Problem(field, $"expected {Range(min, max)}, got {OutsideText.Cut(e.GetRawText())}", fallback);
                return fallback;
            }

            Problem(field, $"expected {(whole ? "a whole number" : "a number")} {Range(min, max)}, got {Kind(e)}", fallback);
            return fallback;
        }

        public bool Flag(string field, bool fallback)
        {
            if (!_root.TryGetProperty(field, out var e))
            {
                return fallback;
            }

            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return e.GetBoolean();
            }

            Problem(field, $"expected true or false, got {Kind(e)}", fallback);
            return fallback;
        }

        public JoystickMode Joystick(string field, JoystickMode fallback)
        {
            if (!_root.TryGetProperty(field, out var e))
            {
                return fallback;
            }

            // Any value that is not a string becomes null, matches neither name and ends at the
            // message below.
            var text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (string.Equals(text, "floating", StringComparison.OrdinalIgnoreCase))
            {
                return JoystickMode.Floating;
            }

            if (string.Equals(text, "fixed", StringComparison.OrdinalIgnoreCase))
            {
                return JoystickMode.Fixed;
            }

            Problem(field, $"expected \"floating\" or \"fixed\", got {Kind(e)}", fallback.ToString().ToLowerInvariant());
            return fallback;
        }

        public Difficulty Difficulty(string field, Difficulty fallback)
        {
            if (!_root.TryGetProperty(field, out var e))
            {
                return fallback;
            }

            var text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            // Matching against the enum's names accepts a newly added level without a change here,
            // though the message below spells out its names by hand. Unlike Enum.TryParse, it
            // refuses a number in quotes such as "1".
            foreach (var level in Enum.GetValues<Difficulty>())
            {
                if (string.Equals(text, level.ToString(), StringComparison.OrdinalIgnoreCase))
                {
                    return level;
                }
            }

            Problem(field, $"expected \"easy\", \"normal\" or \"hard\", got {Kind(e)}", fallback.ToString().ToLowerInvariant());
            return fallback;
        }

        public MoveKeys Keys(string field, MoveKeys fallback)
        {
            if (!_root.TryGetProperty(field, out var e))
            {
                return fallback;
            }

            if (e.ValueKind != JsonValueKind.Object)
            {
                Problem(field, $"expected an object with up, down, left and right, got {Kind(e)}", "WASD");
                return fallback;
            }

            // Each direction falls back by itself, so a default can clash with a chosen key. With
            // only "up": "S" in the file, down takes its default S, the check below finds the
            // pair, and all four return to the fallback.
            var keys = new MoveKeys(
                Key(e, field, "up", fallback.Up),
                Key(e, field, "down", fallback.Down),
                Key(e, field, "left", fallback.Left),
                Key(e, field, "right", fallback.Right));
            if (KeyBindings.HasDuplicate(keys))
            {
                Problem(field, "one key is bound to two directions", "WASD");
                return fallback;
            }

            return keys;
        }

        /// <summary>
        /// Reads one direction. The name is handed to KeyBindings.TryParse, so "w" works, while
        /// "87" and reserved keys are refused and reported under a path such as keys.up.
        /// </summary>
        private KeyboardKey Key(JsonElement keys, string parent, string field, KeyboardKey fallback)
        {
            if (!keys.TryGetProperty(field, out var e))
            {
                return fallback;
            }

            if (e.ValueKind == JsonValueKind.String && KeyBindings.TryParse(e.GetString(), out var key))
            {
                return key;
            }

            Problem($"{parent}.{field}", $"expected a key name such as \"W\" or \"Kp8\" (not Escape, Enter, Space, F3, F11 or an arrow), got {Kind(e)}", fallback.ToString());
            return fallback;
        }

        /// <summary>
        /// A masterVolume of 1.5 ends as "masterVolume: expected from 0 to 1, got 1.5; using 0.8."
        /// after the file name. The invariant culture keeps the decimal point the same as in JSON
        /// on every system.
        /// </summary>
        private void Problem(string field, string what, object fallback) =>
            _problems.Add(string.Create(CultureInfo.InvariantCulture, $"{_file}: {field}: {what}; using {Format(fallback)}."));

        private static string Range(float min, float max) => string.Create(CultureInfo.InvariantCulture, $"from {min} to {max}");

        /// <summary>
        /// Booleans are spelled out because their own ToString gives "True", which is not how the
        /// file writes them.
        /// </summary>
        private static string Format(object value) => value switch
        {
            bool b => b ? "true" : "false",
            float f => f.ToString(CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };
    }
}

/// <summary>A key the settings file holds that this build does not read, kept to be written back as it was.</summary>
internal readonly record struct UnknownSetting(string? Parent, string Name, JsonElement Value)
{
    /// <summary>
    /// For messages only, for example "keys.jump". Writing back uses Parent and Name separately, so
    /// a top-level key with a dot in its name stays at the top level.
    /// </summary>
    public string Path => Parent is null ? Name : Parent + "." + Name;
}
