namespace Tiltwood.SoundMaker;

/// <summary>The instruments: each adds one note into a buffer.</summary>
internal static class Voices
{
    // A small struck metal bar: ratio to the fundamental, level, and how long the
    // partial rings relative to the fundamental. The soft hum an octave down gives
    // the chime some body; the slightly stretched top partial makes it sound struck
    // rather than played.
    private static readonly (double Ratio, double Level, double Ring)[] BellPartials =
    [
        (0.5, 0.12, 1.4),
        (1.0, 1.00, 1.0),
        (2.0, 0.45, 0.6),
        (3.0, 0.20, 0.4),
        (4.2, 0.10, 0.25),
    ];

    // Below this a note has faded to nothing worth computing.
    private const double Inaudible = 1e-5;

    /// <summary>A chime struck at <paramref name="start"/>, ringing away with time constant <paramref name="ring"/>.</summary>
    public static void Bell(double[] buffer, double start, double frequency, double level, double ring)
    {
        var first = Dsp.Samples(start);
        var last = Math.Min(buffer.Length, first + Dsp.Samples(ring * 1.4 * -Math.Log(Inaudible)));
        for (var i = first; i < last; i++)
        {
            var t = Dsp.Seconds(i - first);
            var sum = 0.0;
            foreach (var (ratio, partLevel, partRing) in BellPartials)
            {
                var f = frequency * ratio;
                if (f < Dsp.SampleRate * 0.4)
                {
                    sum += partLevel * Math.Exp(-t / (ring * partRing)) * Math.Sin(2 * Math.PI * f * t);
                }
            }

            // A 2 ms strike: quick enough to sound struck, slow enough not to pop.
            buffer[i] += level * Dsp.Rise(t, 0.002) * sum;
        }
    }

    /// <summary>
    /// A soft brass-like note: held for <paramref name="length"/> seconds, then let
    /// go with time constant <paramref name="release"/>. Long notes get a touch of
    /// vibrato so they do not sound like a test tone.
    /// </summary>
    public static void Horn(
        double[] buffer, double start, double length, double frequency, double level,
        double attack = 0.012, double release = 0.06)
    {
        var first = Dsp.Samples(start);
        var last = Math.Min(buffer.Length, first + Dsp.Samples(length + release * -Math.Log(Inaudible)));
        var phase = 0.0;
        for (var i = first; i < last; i++)
        {
            var t = Dsp.Seconds(i - first);

            var vibrato = 0.004 * Dsp.Rise(t - 0.15, 0.15) * Math.Sin(2 * Math.PI * 5.5 * t);
            phase += 2 * Math.PI * frequency * (1 + vibrato) / Dsp.SampleRate;

            // Harmonics falling off quickly: bright, but round.
            var sum = 0.0;
            for (var n = 1; n <= 6 && frequency * n < Dsp.SampleRate * 0.4; n++)
            {
                sum += Math.Sin(n * phase) / Math.Pow(n, 1.6);
            }

            var envelope = Dsp.Rise(t, attack) * (0.75 + 0.25 * Math.Exp(-t / 0.08));
            if (t > length)
            {
                envelope *= Math.Exp(-(t - length) / release);
            }

            buffer[i] += level * envelope * sum;
        }
    }

    /// <summary>
    /// A tone whose pitch glides exponentially from <paramref name="from"/> to
    /// <paramref name="to"/> over <paramref name="glide"/> seconds, then decays away.
    /// </summary>
    public static void Glide(
        double[] buffer, double start, double from, double to, double glide, double level, double decay,
        double secondHarmonic = 0.0)
    {
        var first = Dsp.Samples(start);
        var last = Math.Min(buffer.Length, first + Dsp.Samples(decay * -Math.Log(Inaudible)));
        var phase = 0.0;
        for (var i = first; i < last; i++)
        {
            var t = Dsp.Seconds(i - first);
            var frequency = from * Math.Pow(to / from, Math.Min(t / glide, 1.0));
            phase += 2 * Math.PI * frequency / Dsp.SampleRate;

            var envelope = Dsp.Rise(t, 0.004) * Math.Exp(-t / decay);
            buffer[i] += level * envelope * (Math.Sin(phase) + secondHarmonic * Math.Sin(2 * phase));
        }
    }

    /// <summary>A burst of filtered noise that dies away with time constant <paramref name="decay"/>.</summary>
    public static void Burst(double[] buffer, double start, Biquad filter, Noise noise, double level, double decay)
    {
        var first = Dsp.Samples(start);
        var last = Math.Min(buffer.Length, first + Dsp.Samples(decay * -Math.Log(Inaudible)));
        for (var i = first; i < last; i++)
        {
            var t = Dsp.Seconds(i - first);
            buffer[i] += level * Dsp.Rise(t, 0.001) * Math.Exp(-t / decay) * filter.Process(noise.Next());
        }
    }
}
