namespace Standfire.Desktop.Audio;

/// <summary>
/// The last stage of the mix: many sounds at once add up past full scale and would clip, so the gain drops at once
/// to hold every sample at or under <see cref="Ceiling"/> and comes back over <see cref="ReleaseSeconds"/>.
/// Runs on the sound device's thread; it allocates nothing.
/// </summary>
public sealed class Limiter
{
    /// <summary>The loudest sample let through, as a fraction of full scale.</summary>
    public const float Ceiling = 0.9f;

    public const float ReleaseSeconds = 0.2f;

    private readonly float _release;
    private float _gain = 1f;

    public Limiter(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>The gain applied to the last frame (1 when nothing was too loud).</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved float samples in place, one frame (all channels) at a time.</summary>
    public void Process(Span<float> samples, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        for (var frame = 0; frame + channels <= samples.Length; frame += channels)
        {
            var peak = 0f;
            for (var c = 0; c < channels; c++)
            {
                var s = samples[frame + c];
                if (float.IsNaN(s) || float.IsInfinity(s))
                {
                    samples[frame + c] = s = 0f;
                }

                peak = MathF.Max(peak, MathF.Abs(s));
            }

            _gain += (1f - _gain) * _release;
            if (peak * _gain > Ceiling)
            {
                _gain = Ceiling / peak;
            }

            for (var c = 0; c < channels; c++)
            {
                samples[frame + c] = Math.Clamp(samples[frame + c] * _gain, -Ceiling, Ceiling);
            }
        }
    }
}
