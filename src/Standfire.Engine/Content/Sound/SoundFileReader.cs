/*
 * Checks a sound file and fills a SoundRecipe from it. Read takes the top level and passes each
 * voice down through ReadVoices to ReadVoice, which hands its envelope and notes to their own
 * readers. A wrong value adds an error to the shared ctx and the default stays in place, so
 * reading goes on and one run can report several mistakes. Read compares the error count before
 * and after, and gives out a recipe only if nothing was added.
 */
using System.Globalization;
using System.Text.Json;

namespace Standfire.Engine.Content;

/// <summary>Reads a sound file into a <see cref="SoundRecipe"/>, reporting each wrong value by its JSON path.</summary>
internal static class SoundFileReader
{
    /// <summary>Bounds that keep a typo from asking for gigabytes of samples.</summary>
    public const float MaxSeconds = 120f;
    /// <summary>
    /// Checked before any voice is read; a list of 33 is refused as a whole.
    /// </summary>
    public const int MaxVoices = 32;

    private static readonly string[] SoundKeys = { "sampleRate", "volume", "voices" };
    /// <summary>
    /// Each name here has a case in ReadVoice, so a new key needs an entry in both places.
    /// </summary>
    private static readonly string[] VoiceKeys = { "wave", "frequency", "toFrequency", "duty", "start", "duration", "volume", "envelope", "lowpass", "seed", "notes", "step", "repeat" };
    private static readonly string[] EnvelopeKeys = { "attack", "decay", "sustain", "release" };
    /// <summary>
    /// The order must match the Waveform enum, because ReadVoice casts the index found here
    /// straight to it.
    /// </summary>
    private static readonly string[] WaveNames = { "sine", "square", "saw", "triangle", "noise" };

    public static SoundRecipe? Read(JsonElement root, ParseContext ctx)
    {
        // ctx may already hold errors from elsewhere, so success means that the count has not
        // grown since this point, not that it is zero.
        var before = ctx.Diag.Count;
        if (!ctx.ExpectKind(root, JsonValueKind.Object, JsonPaths.Root, "a sound {\"voices\": [...]}"))
        {
            return null;
        }

        var recipe = new SoundRecipe();
        var hasVoices = false;
        var props = ctx.Properties(root, JsonPaths.Root, SoundKeys);

        // The sample rate first: it bounds the frequencies.
        foreach (var p in props)
        {
            // JSON keys come in any order, so the rate gets its own pass; otherwise voices written
            // before sampleRate would be checked against the default rate.
            if (p.Name == "sampleRate" && Whole(p.Value, JsonPaths.Key(JsonPaths.Root, p.Name), 8000, 48000, ctx) is { } rate)
            {
                recipe.SampleRate = rate;
            }
        }

        foreach (var p in props)
        {
            var at = JsonPaths.Key(JsonPaths.Root, p.Name);
            switch (p.Name)
            {
                case "volume":
                    // The fallback only lets reading continue: Number has already reported the
                    // error, so Read will return null.
                    recipe.Volume = Number(p.Value, at, 0f, 4f, ctx) ?? recipe.Volume;
                    break;
                case "voices":
                    // Set even if the list turns out wrong, so a bad list is not also reported as
                    // missing.
                    hasVoices = true;
                    ReadVoices(p.Value, at, recipe, ctx);
                    break;
            }
        }

        if (!hasVoices)
        {
            ctx.Error(JsonPaths.Root, "expected \"voices\": a list of oscillators");
        }

        // Checked only after an error-free read, since defaults left by wrong values would give a
        // misleading length. Each value can pass alone and the sum still fail: start 119 and
        // duration 2 end at 121 s, over the limit of 120.
        if (ctx.Diag.Count == before && recipe.Length > MaxSeconds)
        {
            ctx.Error(JsonPaths.Key(JsonPaths.Root, "voices"), $"the sound lasts {recipe.Length:0.##} s; at most {MaxSeconds:0} s are allowed");
        }

        if (ctx.Diag.Count == before && recipe.Length <= 0f)
        {
            ctx.Error(JsonPaths.Key(JsonPaths.Root, "voices"), "the sound has no length; give a voice a duration or notes");
        }

        return ctx.Diag.Count == before ? recipe : null;
    }

    private static void ReadVoices(JsonElement e, string at, SoundRecipe recipe, ParseContext ctx)
    {
        if (!ctx.ExpectKind(e, JsonValueKind.Array, at, "a list of voices"))
        {
            return;
        }

        if (e.GetArrayLength() is 0 or > MaxVoices)
        {
            ctx.Error(at, $"expected 1 to {MaxVoices} voices, found {e.GetArrayLength()}");
            return;
        }

        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index counts rejected voices too, so each path matches the position in the file.
            var path = JsonPaths.Index(at, i);
            // The default seed is the voice's position from 1, so two noise voices without a seed
            // do not play the same noise.
            if (ReadVoice(item, path, recipe.SampleRate, i + 1, ctx) is { } voice)
            {
                recipe.Voices.Add(voice);
            }

            i++;
        }
    }

    private static VoiceSpec? ReadVoice(JsonElement e, string path, int sampleRate, int defaultSeed, ParseContext ctx)
    {
        if (!ctx.ExpectKind(e, JsonValueKind.Object, path, "a voice {\"wave\": ..., \"frequency\": ..., \"duration\": ...}"))
        {
            return null;
        }

        var v = new VoiceSpec { Seed = defaultSeed };
        // Half the sample rate is the highest pitch the samples can carry: 22050 Hz allows up to
        // 11025 Hz.
        var nyquist = sampleRate / 2f;
        // These flags record that a key was written, which the value cannot show, since an omitted
        // key leaves a default behind.
        var hasFrequency = false;
        var hasDuration = false;
        // Doubles as the flag that notes were given and as the place to report a clash with them.
        // It is set even when the notes fail to parse.
        string? notesPath = null;
        foreach (var p in ctx.Properties(e, path, VoiceKeys))
        {
            var at = JsonPaths.Key(path, p.Name);
            var x = p.Value;
            switch (p.Name)
            {
                case "wave":
                    var name = x.ValueKind == JsonValueKind.String ? x.GetString() : null;
                    // The match is exact, including case: "square" gives 1, which is
                    // Waveform.Square, while "Square" gives -1 and an error.
                    var index = name is null ? -1 : Array.IndexOf(WaveNames, name);
                    if (index < 0)
                    {
                        ctx.Error(at, $"expected one of {string.Join(", ", WaveNames)}");
                    }
                    else
                    {
                        v.Wave = (Waveform)index;
                    }

                    break;
                case "frequency":
                    hasFrequency = true;
                    v.Frequency = Number(x, at, 1f, nyquist, ctx) ?? v.Frequency;
                    break;
                case "toFrequency":
                    // No fallback here, because null is itself the default and means that the
                    // pitch does not sweep.
                    v.ToFrequency = Number(x, at, 1f, nyquist, ctx);
                    break;
                case "duty":
                    v.Duty = Number(x, at, 0.01f, 0.99f, ctx) ?? v.Duty;
                    break;
                case "start":
                    v.Start = Number(x, at, 0f, MaxSeconds, ctx) ?? v.Start;
                    break;
                case "duration":
                    hasDuration = true;
                    v.Duration = Number(x, at, 0.001f, MaxSeconds, ctx) ?? v.Duration;
                    break;
                case "volume":
                    v.Volume = Number(x, at, 0f, 4f, ctx) ?? v.Volume;
                    break;
                case "envelope":
                    ReadEnvelope(x, at, v, ctx);
                    break;
                case "lowpass":
                    v.Lowpass = Number(x, at, 1f, nyquist, ctx) ?? v.Lowpass;
                    break;
                case "seed":
                    v.Seed = Whole(x, at, 0, int.MaxValue, ctx) ?? v.Seed;
                    break;
                case "notes":
                    notesPath = at;
                    v.Notes = ReadNotes(x, at, nyquist, ctx);
                    break;
                case "step":
                    v.Step = Number(x, at, 0.001f, 10f, ctx) ?? v.Step;
                    break;
                case "repeat":
                    v.Repeat = Whole(x, at, 1, 1000, ctx) ?? v.Repeat;
                    break;
            }
        }

        // The clashes are tested after the loop, because the keys may come in any order.
        if (notesPath is not null && (hasFrequency || v.ToFrequency is not null))
        {
            ctx.Error(notesPath, "a voice with notes takes its pitch from them; leave out \"frequency\" and \"toFrequency\"");
        }

        if (notesPath is not null && hasDuration)
        {
            ctx.Error(JsonPaths.Key(path, "duration"), "a voice with notes takes its length from them; leave out \"duration\" (use \"step\" and \"repeat\")");
        }

        // This passes the Nyquist limit on purpose: at one cycle per sample the synth's phase
        // wraps on each sample and draws a new noise value.
        if (v.Wave == Waveform.Noise && !hasFrequency)
        {
            // Plain noise: a new value every sample.
            v.Frequency = sampleRate;
        }

        if (v.ToFrequency is not null && v.Wave == Waveform.Noise && !hasFrequency)
        {
            ctx.Error(JsonPaths.Key(path, "toFrequency"), "a noise sweep needs a starting \"frequency\"");
        }

        return v;
    }

    private static void ReadEnvelope(JsonElement e, string at, VoiceSpec v, ParseContext ctx)
    {
        if (!ctx.ExpectKind(e, JsonValueKind.Object, at, "an envelope {\"attack\", \"decay\", \"sustain\", \"release\"}"))
        {
            return;
        }

        // Keys left out keep the VoiceSpec defaults. The times are not checked against the note
        // length here; the synth shortens the release to fit.
        foreach (var p in ctx.Properties(e, at, EnvelopeKeys))
        {
            var path = JsonPaths.Key(at, p.Name);
            switch (p.Name)
            {
                case "attack":
                    v.Attack = Number(p.Value, path, 0f, 60f, ctx) ?? v.Attack;
                    break;
                case "decay":
                    v.Decay = Number(p.Value, path, 0f, 60f, ctx) ?? v.Decay;
                    break;
                case "sustain":
                    // A level rather than a time, hence the limit of 1 instead of 60 seconds.
                    v.Sustain = Number(p.Value, path, 0f, 1f, ctx) ?? v.Sustain;
                    break;
                case "release":
                    v.Release = Number(p.Value, path, 0f, 60f, ctx) ?? v.Release;
                    break;
            }
        }
    }

    /// <summary>"C4 E4 G4:2 - C5": note names with octave (sharps '#', flats 'b'), '-' for a rest, ':n' to hold n steps.</summary>
    private static List<SoundNote>? ReadNotes(JsonElement e, string at, float nyquist, ParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            ctx.Error(at, "expected notes as text, like \"C4 E4 G4:2 - C5\"");
            return null;
        }

        var notes = new List<SoundNote>();
        // Dropping empty entries lets authors line notes up with several spaces.
        var tokens = e.GetString()!.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < tokens.Length; i++)
        {
            // A well-formed note can still be too high: at 8000 Hz the limit is 4000 Hz, so C8 at
            // about 4186 Hz is refused. A rest has frequency 0 and passes.
            if (!TryNote(tokens[i], out var note) || note.Frequency > nyquist)
            {
                // The whole sequence is one JSON string, so the path cannot point inside it; the
                // message gives the note's number from 1 instead. Reading stops at the first bad
                // note.
                ctx.Error(at, $"note {i + 1} '{tokens[i]}' is not a note: expected a name like C4, F#3 or Bb2, or '-' for a rest, each optionally followed by ':steps'");
                return null;
            }

            notes.Add(note);
        }

        // Reached when the text is empty or holds only spaces.
        if (notes.Count == 0)
        {
            ctx.Error(at, "expected at least one note");
            return null;
        }

        return notes;
    }

    /// <summary>
    /// Reads one token in the order hold, rest, letter, accidental, octave. On false the note stays
    /// at its default and the caller reports the error.
    /// </summary>
    private static bool TryNote(string token, out SoundNote note)
    {
        note = default;
        var steps = 1;
        var colon = token.IndexOf(':');
        if (colon >= 0)
        {
            // NumberStyles.None takes digits only, so "C4:", "C4:+2" and "C4:1.5" all fail.
            if (!int.TryParse(token.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out steps) || steps is < 1 or > 64)
            {
                return false;
            }

            token = token[..colon];
        }

        // Tested after the hold is cut off, so "-:2" is a rest of two steps.
        if (token == "-")
        {
            note = new SoundNote(0f, steps);
            return true;
        }

        // The position in the string is the semitone above C, with blanks standing for the black
        // keys: C is 0, E is 4, F is 5, B is 11. Lower-case letters count too. Tokens are split at
        // spaces, so a blank can never be matched.
        var semitone = token.Length > 0 ? "C D EF G A B".IndexOf(char.ToUpperInvariant(token[0]), StringComparison.Ordinal) : -1;
        if (semitone < 0)
        {
            return false;
        }

        var rest = token.AsSpan(1);
        if (rest.Length > 0 && (rest[0] == '#' || rest[0] == 'b'))
        {
            // The result may leave 0 to 11, and the octave sum below absorbs it: Cb4 gives 60 - 1
            // = 59, the same as B3.
            semitone += rest[0] == '#' ? 1 : -1;
            rest = rest[1..];
        }

        if (rest.Length != 1 || rest[0] is < '0' or > '8')
        {
            return false;
        }

        // MIDI numbering puts C4 at 60 and A4 at 69. A4 gives 12 * 5 + 9 = 69, exactly 440 Hz, and
        // each 12 steps up double the frequency.
        var midi = (12 * (rest[0] - '0' + 1)) + semitone;
        note = new SoundNote(440f * MathF.Pow(2f, (midi - 69) / 12f), steps);
        return true;
    }

    private static float? Number(JsonElement e, string at, float min, float max, ParseContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            ctx.Error(at, $"expected a number from {Show(min)} to {Show(max)}");
            return null;
        }

        var d = e.GetDouble();
        // Compared as a double before narrowing, so a value just outside the range cannot round
        // into it. Both ends are allowed.
        if (d < min || d > max)
        {
            ctx.Error(at, $"expected a number from {Show(min)} to {Show(max)}, found {e.GetRawText()}");
            return null;
        }

        return (float)d;
    }

    private static int? Whole(JsonElement e, string at, int min, int max, ParseContext ctx)
    {
        // TryGetInt32 refuses fractions such as 2.5 and numbers too large for an int, so both get
        // the same message.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var n) || n < min || n > max)
        {
            ctx.Error(at, $"expected a whole number from {min} to {max}");
            return null;
        }

        return n;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine, as JSON writes it.
    /// </summary>
    private static string Show(float x) => x.ToString("0.###", CultureInfo.InvariantCulture);
}
