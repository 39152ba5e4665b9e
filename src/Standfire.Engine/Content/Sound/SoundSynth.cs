/*
 * Mixes the voices of a SoundRecipe into one buffer of samples. Render sizes the buffer and
 * RenderVoice splits each voice into segments, one per note or one for the whole voice. Segment
 * adds the tone to the buffer, taking the raw wave from Wave and the loudness from Held. One
 * VoiceState runs through all segments of a voice, so filter and noise carry on from note to note
 * while the phase restarts.
 */
namespace Standfire.Engine.Content;

/// <summary>
/// Renders a sound description into mono float PCM. Pure arithmetic with a seeded noise source, so the same file
/// always gives the same samples. The mix is clipped to -1..1.
/// </summary>
internal static class SoundSynth
{
    public static float[] Render(SoundRecipe recipe)
    {
        var rate = recipe.SampleRate;
        // Rounded up so a partial last sample has room: 0.25 s at 22050 Hz is 5512.5, so 5513
        // samples.
        var total = (int)MathF.Ceiling(recipe.Length * rate);
        var mix = new float[Math.Max(1, total)];
        foreach (var voice in recipe.Voices)
        {
            RenderVoice(voice, rate, mix);
        }

        for (var i = 0; i < mix.Length; i++)
        {
            // Clipped only after all voices are summed and scaled: 0.8 + 0.7 at volume 0.5 gives
            // 0.75, untouched.
            mix[i] = Math.Clamp(mix[i] * recipe.Volume, -1f, 1f);
        }

        return mix;
    }

    private static void RenderVoice(VoiceSpec v, int rate, float[] mix)
    {
        var state = new VoiceState(v.Seed);
        var start = (int)MathF.Round(v.Start * rate);
        if (v.Notes is null)
        {
            Segment(v, v.Frequency, v.ToFrequency ?? v.Frequency, start, (int)MathF.Round(v.Duration * rate), rate, mix, ref state);
            return;
        }

        // Counted in whole samples and advanced by each rounded length, so notes meet without gap
        // or overlap.
        var at = start;
        for (var r = 0; r < v.Repeat; r++)
        {
            foreach (var note in v.Notes)
            {
                var length = (int)MathF.Round(note.Steps * v.Step * rate);
                if (!note.IsRest)
                {
                    Segment(v, note.Frequency, note.Frequency, at, length, rate, mix, ref state);
                }

                at += length;
            }
        }
    }

    /// <summary>One enveloped tone from <paramref name="from"/> Hz to <paramref name="to"/> Hz; the release ends inside its length.</summary>
    private static void Segment(VoiceSpec v, float from, float to, int start, int length, int rate, float[] mix, ref VoiceState state)
    {
        // Also guards the divisions by length below.
        if (length <= 0)
        {
            return;
        }

        var seconds = (float)length / rate;
        // A release longer than the segment is cut to it. For 0.25 s with a release of 0.05 s, the
        // gate falls at 0.2 s.
        var release = MathF.Min(v.Release, seconds);
        var gate = seconds - release;
        // The release fades from the level really reached, so a gate inside the attack causes no
        // jump: attack 0.1 s and gate 0.05 s start it at 0.5.
        var gateLevel = Held(v, gate);
        var ratio = from > 0f && to > 0f ? to / from : 1f;

        // An exponential sweep is a fixed factor per sample.
        var perSample = Math.Pow(ratio, 1.0 / length);
        var frequency = (double)from;
        // Share of the gap to the new sample that the one-pole filter closes each step; 1 lets the
        // wave through unchanged. 1000 Hz at 22050 Hz gives about 0.25.
        var lowpass = v.Lowpass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * v.Lowpass / rate) : 1f;
        state.Phase = 0.0;
        for (var i = 0; i < length; i++)
        {
            var index = start + i;
            // Start and length are rounded separately, so a segment may reach past the buffer.
            if (index >= mix.Length)
            {
                break;
            }

            var t = (float)i / rate;
            var sample = Wave(v, ref state, frequency / rate);
            frequency *= perSample;
            state.Filtered += lowpass * (sample - state.Filtered);
            var level = t < gate ? Held(v, t) : release > 0f ? gateLevel * (1f - ((t - gate) / release)) : 0f;
            mix[index] += state.Filtered * level * v.Volume;
        }
    }

    /// <summary>Attack, decay and sustain while the note is held.</summary>
    private static float Held(VoiceSpec v, float t)
    {
        // With an attack of 0 this test fails, so there is no division by zero; the decay test
        // works the same way.
        if (t < v.Attack)
        {
            return t / v.Attack;
        }

        t -= v.Attack;
        if (t < v.Decay)
        {
            return 1f - ((1f - v.Sustain) * (t / v.Decay));
        }

        return v.Sustain;
    }

    private static float Wave(VoiceSpec v, ref VoiceState s, double cycles)
    {
        var phase = (float)s.Phase;
        s.Phase += cycles;
        // Must be read before the next line removes the whole cycles, or noise would never see a
        // wrap.
        var wrapped = s.Phase >= 1.0;
        s.Phase -= Math.Floor(s.Phase);
        switch (v.Wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case Waveform.Square:
                return phase < v.Duty ? 1f : -1f;
            case Waveform.Saw:
                return (2f * phase) - 1f;
            case Waveform.Triangle:
                return (4f * MathF.Abs(phase - 0.5f)) - 1f;
            default:
                // Noise holds each value for one cycle of its frequency: low frequencies rumble, high ones hiss.
                if (wrapped || !s.HasNoise)
                {
                    s.Noise = s.NextNoise();
                    s.HasNoise = true;
                }

                return s.Noise;
        }
    }

    /// <summary>
    /// A mutable struct, so it is passed by ref; a copy would lose the phase, filter and noise
    /// progress.
    /// </summary>
    private struct VoiceState
    {
        public double Phase;
        public float Filtered;
        public float Noise;
        public bool HasNoise;
        private uint _rng;

        public VoiceState(int seed)
        {
            Phase = 0.0;
            Filtered = 0f;
            Noise = 0f;
            HasNoise = false;
            // The lowest bit is forced on because xorshift never leaves zero, which seed 0 would
            // otherwise give.
            _rng = unchecked((uint)seed * 2654435761u) | 1u;
        }

        /// <summary>xorshift32: small, fast and the same everywhere.</summary>
        public float NextNoise()
        {
            var x = _rng;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _rng = x;
            // The top 24 bits divided by 2^23 give 0 up to just under 2, so the result runs from
            // -1 to just under 1.
            return ((x >> 8) / 8388608f) - 1f;
        }
    }
}
