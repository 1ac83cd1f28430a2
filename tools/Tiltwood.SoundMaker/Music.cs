namespace Tiltwood.SoundMaker;

/// <summary>
/// The background piece for menus and boards: four bars of soft chords with a bass note and a
/// few chimes on top, quiet enough to play under everything. It loops without a seam: it is
/// played into a buffer twice its length and the second half, where the last notes ring out,
/// is folded back onto the start, so the end runs straight into the beginning.
/// </summary>
internal static class Music
{
    private const double Beat = 0.75; // 80 beats a minute
    private const int BeatsPerBar = 4;

    // Pitches, in semitones from A4.
    private const int A2 = -24, C3 = -21, F2 = -28, G2 = -26;
    private const int E3 = -17, G3 = -14, A3 = -12, B3 = -10, C4 = -9, D4 = -7, E4 = -5, F4 = -4, G4 = -2, A4 = 0;
    private const int C5 = 3, D5 = 5, E5 = 7, G5 = 10, A5 = 12;

    // I - vi - IV - V: bass root and the chord above it.
    private static readonly (int Bass, int[] Chord)[] Bars =
    [
        (C3, [E3, G3, C4, E4]),
        (A2, [E3, A3, C4, E4]),
        (F2, [A3, C4, F4, A4]),
        (G2, [G3, B3, D4, G4]),
    ];

    // The chimes: bar, beat, pitch. Sparse, on the major pentatonic, so nothing clashes with the ball.
    private static readonly (int Bar, double Beat, int Pitch)[] Chimes =
    [
        (0, 0.0, E5), (0, 2.0, G5), (0, 3.0, E5),
        (1, 0.5, C5), (1, 2.0, E5),
        (2, 0.0, A5), (2, 1.5, G5), (2, 3.0, E5),
        (3, 0.0, D5), (3, 2.0, G5), (3, 3.5, D5),
    ];

    public static double[] Make()
    {
        double bar = Beat * BeatsPerBar;
        int length = Dsp.Samples(bar * Bars.Length);
        var buffer = new double[2 * length];

        for (int i = 0; i < Bars.Length; i++)
        {
            double start = i * bar;
            var (bass, chord) = Bars[i];
            Pluck(buffer, start, Dsp.Pitch(bass), level: 0.55, decay: 0.9);
            Pluck(buffer, start + 2 * Beat, Dsp.Pitch(bass), level: 0.3, decay: 0.6);
            foreach (int note in chord)
            {
                Pad(buffer, start, bar, Dsp.Pitch(note), level: 0.09);
            }
        }
        foreach (var (barIndex, beat, pitch) in Chimes)
        {
            Voices.Bell(buffer, barIndex * bar + beat * Beat, Dsp.Pitch(pitch), level: 0.22, ring: 0.45);
        }

        var loop = new double[length];
        for (int i = 0; i < length; i++)
        {
            loop[i] = buffer[i] + buffer[i + length];
        }

        // Warm and round: nothing sharp to compete with the effects, nothing below hearing.
        Biquad.LowPass(3200, 0.7).ProcessLooped(loop);
        Biquad.HighPass(40, 0.7).ProcessLooped(loop);
        Dsp.Normalize(loop);
        return loop;
    }

    /// <summary>A soft pad note: two slightly detuned tones, swelling in and out over the bar.</summary>
    private static void Pad(double[] buffer, double start, double length, double frequency, double level)
    {
        const double attack = 0.6, release = 1.2;
        int first = Dsp.Samples(start);
        int last = Math.Min(buffer.Length, first + Dsp.Samples(length + release));
        for (int i = first; i < last; i++)
        {
            double t = Dsp.Seconds(i - first);
            double envelope = Dsp.Rise(t, attack) * (1 - Dsp.Rise(t - length, release));
            double tone = Math.Sin(2 * Math.PI * frequency * 0.997 * t) + Math.Sin(2 * Math.PI * frequency * 1.003 * t)
                + 0.3 * Math.Sin(2 * Math.PI * frequency * 2 * t);
            buffer[i] += level * envelope * tone;
        }
    }

    /// <summary>A round bass note, like a softly plucked string.</summary>
    private static void Pluck(double[] buffer, double start, double frequency, double level, double decay)
    {
        int first = Dsp.Samples(start);
        int last = Math.Min(buffer.Length, first + Dsp.Samples(decay * 12));
        for (int i = first; i < last; i++)
        {
            double t = Dsp.Seconds(i - first);
            double envelope = Dsp.Rise(t, 0.01) * Math.Exp(-t / decay);
            buffer[i] += level * envelope * (Math.Sin(2 * Math.PI * frequency * t) + 0.25 * Math.Sin(4 * Math.PI * frequency * t));
        }
    }
}
