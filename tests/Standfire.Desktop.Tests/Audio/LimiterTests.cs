/*
 * Checks the audio limiter on interleaved stereo at 48 kHz: a sum far above full scale must come
 * out under the ceiling, the gain must recover afterwards, and samples that are not finite must be
 * silenced. Mix builds the sine signals, and Process rewrites its buffer in place, so the
 * assertions read the same arrays that were handed in.
 */
using Standfire.Desktop.Audio;

namespace Standfire.Desktop.Tests.Audio;

public class LimiterTests
{
    private const int Rate = 48000;

    // Interleaved stereo: several voices summed, as the device mixes them, at the given amplitude each.
    private static float[] Mix(int voices, float amplitude, double seconds)
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var sum = 0.0;
            for (var v = 0; v < voices; v++)
            {
                sum += amplitude * Math.Sin(2 * Math.PI * (220 + (v * 97)) * i / Rate);
            }

            samples[2 * i] = (float)sum;
            // The right channel mirrors the left, so both reach the same peak with opposite signs.
            samples[(2 * i) + 1] = (float)(-sum);
        }

        return samples;
    }

    [Fact]
    public void Many_loud_sounds_at_once_stay_under_the_ceiling_and_a_quiet_one_afterwards_passes_unchanged()
    {
        var limiter = new Limiter(Rate);
        var loud = Mix(voices: 12, amplitude: 0.6f, seconds: 0.5);
        Assert.True(loud.Max(MathF.Abs) > 3f);

        // Handed over in device-sized blocks.
        for (var at = 0; at < loud.Length; at += 1024)
        {
            // Half a second is 24,000 frames or 48,000 floats, so blocks of 1,024 leave a last one
            // of 896, which Math.Min sizes.
            limiter.Process(loud.AsSpan(at, Math.Min(1024, loud.Length - at)), 2);
        }

        Assert.True(loud.Max(MathF.Abs) <= Limiter.Ceiling);
        Assert.True(Limiter.Ceiling < 0.95f);

        // After the release the gain is back: a quiet sound is left as it was.
        limiter.Process(new float[Rate * 2 * 2], 2);
        var quiet = Mix(voices: 1, amplitude: 0.3f, seconds: 0.1);
        var original = (float[])quiet.Clone();
        limiter.Process(quiet, 2);
        Assert.Equal(original, quiet, (a, b) => MathF.Abs(a - b) < 1e-3f);
    }

    [Fact]
    public void Samples_that_are_not_numbers_come_out_silent_and_leave_the_gain_alone()
    {
        var limiter = new Limiter(Rate);
        // Frame 0 holds the two bad values and frame 1 the good ones, so a gain upset by the first
        // would show in the second.
        var samples = new[] { float.NaN, float.PositiveInfinity, 0.5f, -0.5f };
        limiter.Process(samples, 2);
        Assert.Equal(new[] { 0f, 0f, 0.5f, -0.5f }, samples);
        Assert.Equal(1f, limiter.Gain, 4);
    }
}
