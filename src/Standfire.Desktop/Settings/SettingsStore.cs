using System.Globalization;
using System.Text;
using System.Text.Json;
using Standfire.Game.Combat;
using Raylib_cs;

namespace Standfire.Desktop.Settings;

/// <summary>
/// Reads and writes settings.json in the data folder. A file that cannot be read, or a field with a wrong value,
/// gives a message naming the file and the field, and the default for what was wrong; before such a file is written
/// over, it is copied to settings.json.bad so nothing the player wrote is lost.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string BadSuffix = ".bad";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private bool _keepBadCopy;

    public SettingsStore(string dataDirectory)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
    }

    public string FilePath { get; }

    /// <summary>The settings in the file, defaults for what is missing or wrong; each problem is one line in <paramref name="problems"/>.</summary>
    public GameSettings Load(List<string> problems)
    {
        _keepBadCopy = false;
        string text;
        try
        {
            if (!File.Exists(FilePath))
            {
                return GameSettings.Default;
            }

            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{FilePath}: cannot be read ({ex.Message}); using the default settings.");
            return GameSettings.Default;
        }

        var before = problems.Count;
        var settings = Parse(text, FilePath, problems);
        _keepBadCopy = problems.Count > before;
        return settings;
    }

    /// <summary>Writes the settings; a file that had problems is first kept as settings.json.bad. False (with the reason) when it could not be written.</summary>
    public bool Save(GameSettings settings, out string? problem)
    {
        problem = null;
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (_keepBadCopy && File.Exists(FilePath))
            {
                File.Copy(FilePath, FilePath + BadSuffix, overwrite: true);
            }

            _keepBadCopy = false;

            // Written beside and moved over, so a crash mid-write never leaves half a file.
            var temporary = FilePath + ".tmp";
            File.WriteAllText(temporary, Serialize(settings));
            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"{FilePath}: cannot be written ({ex.Message}); the settings hold for this run only.";
            return false;
        }
    }

    public static string Serialize(GameSettings s)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("masterVolume", Math.Round(s.MasterVolume, 3));
            w.WriteNumber("musicVolume", Math.Round(s.MusicVolume, 3));
            w.WriteNumber("effectsVolume", Math.Round(s.EffectsVolume, 3));
            w.WriteBoolean("muteOnFocusLoss", s.MuteOnFocusLoss);
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteBoolean("vsync", s.VSync);
            w.WriteNumber("frameCap", s.FrameCap);
            w.WriteNumber("uiScale", Math.Round(s.UiScale, 3));
            w.WriteBoolean("screenShake", s.ScreenShake);
            w.WriteString("joystick", s.Joystick == JoystickMode.Fixed ? "fixed" : "floating");
            w.WriteString("difficulty", s.Difficulty.ToString().ToLowerInvariant());
            w.WriteStartObject("keys");
            w.WriteString("up", s.Keys.Up.ToString());
            w.WriteString("down", s.Keys.Down.ToString());
            w.WriteString("left", s.Keys.Left.ToString());
            w.WriteString("right", s.Keys.Right.ToString());
            w.WriteEndObject();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    public static GameSettings Parse(string text, string fileName, List<string> problems)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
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
                Joystick = reader.Joystick("joystick", d.Joystick),
                Difficulty = reader.Difficulty("difficulty", d.Difficulty),
                Keys = reader.Keys("keys", d.Keys),
            };
        }
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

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

            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) && (!whole || d == Math.Floor(d)))
            {
                if (d >= min && d <= max)
                {
                    return (float)d;
                }

                Problem(field, $"expected {Range(min, max)}, got {e.GetRawText()}", fallback);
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

        private void Problem(string field, string what, object fallback) =>
            _problems.Add(string.Create(CultureInfo.InvariantCulture, $"{_file}: {field}: {what}; using {Format(fallback)}."));

        private static string Range(float min, float max) => string.Create(CultureInfo.InvariantCulture, $"from {min} to {max}");

        private static string Format(object value) => value switch
        {
            bool b => b ? "true" : "false",
            float f => f.ToString(CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };
    }
}
