namespace Standfire.Engine.Content;

internal enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>One note of a voice's sequence; a rest has no frequency.</summary>
internal readonly record struct SoundNote(float Frequency, int Steps)
{
    public bool IsRest => Frequency <= 0f;
}

/// <summary>One oscillator of a sound: its wave, pitch (a sweep or a note sequence), envelope, level and filter.</summary>
internal sealed class VoiceSpec
{
    public Waveform Wave { get; set; } = Waveform.Sine;

    public float Frequency { get; set; } = 440f;

    /// <summary>Where the pitch ends, swept exponentially over the voice (or each note); null holds the pitch.</summary>
    public float? ToFrequency { get; set; }

    /// <summary>Share of each square cycle spent high.</summary>
    public float Duty { get; set; } = 0.5f;

    public float Start { get; set; }

    public float Duration { get; set; } = 0.25f;

    public float Volume { get; set; } = 1f;

    public float Attack { get; set; } = 0.005f;

    public float Decay { get; set; }

    public float Sustain { get; set; } = 1f;

    public float Release { get; set; } = 0.05f;

    /// <summary>Cut-off of a gentle low-pass filter in Hz; 0 leaves the wave as it is.</summary>
    public float Lowpass { get; set; }

    public int Seed { get; set; } = 1;

    /// <summary>A note sequence instead of one pitch; each note gets its own envelope.</summary>
    public List<SoundNote>? Notes { get; set; }

    /// <summary>Seconds per step of the sequence.</summary>
    public float Step { get; set; } = 0.125f;

    public int Repeat { get; set; } = 1;

    /// <summary>Seconds the voice lasts, all repeats included.</summary>
    public float Length
    {
        get
        {
            if (Notes is null)
            {
                return Duration;
            }

            var steps = 0;
            foreach (var n in Notes)
            {
                steps += n.Steps;
            }

            return steps * Step * Repeat;
        }
    }
}

/// <summary>A synthesised sound as its file describes it.</summary>
internal sealed class SoundRecipe
{
    public int SampleRate { get; set; } = 22050;

    public float Volume { get; set; } = 1f;

    public List<VoiceSpec> Voices { get; } = new();

    public float Length
    {
        get
        {
            var end = 0f;
            foreach (var v in Voices)
            {
                end = MathF.Max(end, v.Start + v.Length);
            }

            return end;
        }
    }
}
