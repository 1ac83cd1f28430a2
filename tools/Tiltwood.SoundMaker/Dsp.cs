namespace Tiltwood.SoundMaker;

/// <summary>Buffers, envelopes and mastering shared by every sound.</summary>
internal static class Dsp
{
    public const int SampleRate = 44100;

    /// <summary>Where every sound's peak lands: loud enough, with room left for the mixer.</summary>
    public const double PeakDecibels = -3.0;

    public static double[] Silence(double seconds) => new double[Samples(seconds)];

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double Seconds(int samples) => (double)samples / SampleRate;

    /// <summary>Raised-cosine rise from 0 to 1 over <paramref name="length"/> seconds; flat at both ends, so it never clicks.</summary>
    public static double Rise(double t, double length) =>
        t >= length ? 1.0 : t <= 0 ? 0.0 : 0.5 - 0.5 * Math.Cos(Math.PI * t / length);

    public static void FadeIn(double[] buffer, double seconds)
    {
        var length = Math.Min(Samples(seconds), buffer.Length);
        for (var i = 0; i < length; i++)
        {
            buffer[i] *= Rise(i, length);
        }
    }

    public static void FadeOut(double[] buffer, double seconds)
    {
        var length = Math.Min(Samples(seconds), buffer.Length);
        for (var i = 0; i < length; i++)
        {
            // The last sample lands on exactly zero.
            buffer[buffer.Length - 1 - i] *= Rise(i, length - 1);
        }
    }

    public static double Peak(double[] buffer)
    {
        var peak = 0.0;
        foreach (var sample in buffer)
        {
            peak = Math.Max(peak, Math.Abs(sample));
        }

        return peak;
    }

    public static void Normalize(double[] buffer, double peakDecibels = PeakDecibels)
    {
        var peak = Peak(buffer);
        if (peak == 0)
        {
            return;
        }

        var gain = FromDecibels(peakDecibels) / peak;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= gain;
        }
    }

    public static double FromDecibels(double decibels) => Math.Pow(10, decibels / 20);

    public static double ToDecibels(double amplitude) =>
        amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);

    /// <summary>Equal-tempered pitch, A4 = 440 Hz, counted in semitones from A4.</summary>
    public static double Pitch(int semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);

    /// <summary>
    /// Turns a loop so it starts at its gentlest zero crossing. A loop is still the
    /// same loop after turning, but now the first play starts from silence.
    /// </summary>
    public static double[] RotateToQuietCrossing(double[] loop)
    {
        var best = 0;
        var bestStep = double.MaxValue;
        for (var i = 1; i < loop.Length; i++)
        {
            var before = loop[i - 1];
            var after = loop[i];
            if (before < 0 && after >= 0)
            {
                var step = Math.Max(Math.Abs(before), Math.Abs(after));
                if (step < bestStep)
                {
                    bestStep = step;
                    best = i;
                }
            }
        }

        return [.. loop[best..], .. loop[..best]];
    }
}
