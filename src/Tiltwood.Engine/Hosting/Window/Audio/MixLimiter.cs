namespace Tiltwood.Engine.Hosting.Window.Audio;

/// <summary>
/// The last stage of the sound device's mix: it lifts everything by one gain, so the game is about
/// as loud as its peers, and keeps every sample under <see cref="Ceiling"/>, so a fanfare over the
/// music never clips. A peak takes the gain down at once, on that very sample (nothing to look
/// ahead to in a device callback); the gain then comes back over <see cref="ReleaseSeconds"/>. The
/// balance between the sounds stays as the content set it.
/// </summary>
internal sealed class MixLimiter(float gain, int sampleRate)
{
    /// <summary>The highest sample let through: -1 dBFS.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>How long the gain takes to come most of the way back after a peak.</summary>
    public const float ReleaseSeconds = 0.15f;

    private readonly float _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    private float _reduction = 1f;

    /// <summary>The gain every sample gets before the peaks are held down.</summary>
    public float Gain { get; } = gain;

    /// <summary>Lifts and limits interleaved frames of <paramref name="channels"/> samples in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        float reduction = _reduction;
        for (int at = 0; at + channels <= samples.Length; at += channels)
        {
            var frame = samples.Slice(at, channels);
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                peak = MathF.Max(peak, MathF.Abs(frame[c]));
            }
            peak *= Gain;
            reduction += (1f - reduction) * _release;
            if (peak * reduction > Ceiling)
            {
                reduction = Ceiling / peak;
            }
            float scale = Gain * reduction;
            for (int c = 0; c < channels; c++)
            {
                frame[c] *= scale;
            }
        }
        _reduction = reduction;
    }
}
