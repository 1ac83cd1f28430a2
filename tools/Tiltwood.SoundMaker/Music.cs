namespace Tiltwood.SoundMaker;

/// <summary>
/// The background music: three pieces played one after another, each in its own key, tempo and
/// chords, with a chime melody that a seeded walk over the pentatonic writes afresh for every bar,
/// so two and a half minutes pass before anything comes round again. The three are played
/// into one buffer, as one long loop, and its tail (where the last notes ring out) is folded back
/// onto its start; cut at the pieces' boundaries, each piece's end runs straight into the next one's
/// beginning, and the third's into the first's. Written at a quarter of the effects' rate: the music
/// is low-passed well below that rate's limit, and the files and the mixer hold a quarter as much.
/// </summary>
internal static class Music
{
    /// <summary>The pieces' sample rate; the mixer resamples them to the device's.</summary>
    public const int SampleRate = Dsp.SampleRate / Decimation;

    private const int Decimation = 4;
    private const int BeatsPerBar = 4;

    // Pitches, in semitones from A4.
    private const int D2 = -31, E2 = -29, F2 = -28, G2 = -26, A2 = -24, B2 = -22, C3 = -21, D3 = -19;
    private const int E3 = -17, Fs3 = -15, G3 = -14, A3 = -12, B3 = -10, C4 = -9, D4 = -7, E4 = -5, Fs4 = -3, F4 = -4, G4 = -2, A4 = 0;

    /// <summary>One piece: its tempo, its chords (bass root and the chord above it), its melody's scale and seed.</summary>
    private sealed record Piece(double Beat, int Bars, (int Bass, int[] Chord)[] Chords, int[] Scale, ulong Seed);

    private static readonly Piece[] Pieces =
    [
        // C major at 80 a minute: I - vi - IV - V, then I - iii - IV - V.
        new(0.75, 16,
            [(C3, [E3, G3, C4, E4]), (A2, [E3, A3, C4, E4]), (F2, [A3, C4, F4, A4]), (G2, [G3, B3, D4, G4]),
             (C3, [E3, G3, C4, E4]), (E2, [E3, G3, B3, E4]), (F2, [A3, C4, F4, A4]), (G2, [G3, B3, D4, G4])],
            [3, 5, 7, 10, 12, 15], 0x3A51C1),
        // A minor at 70 a minute, slower and darker: i - VI - III - VII, then iv - i - VI - V.
        new(60.0 / 70, 14,
            [(A2, [E3, A3, C4, E4]), (F2, [A3, C4, F4, A4]), (C3, [E3, G3, C4, E4]), (G2, [G3, B3, D4, G4]),
             (D3, [F4 - 12, A3, D4, F4]), (A2, [E3, A3, C4, E4]), (F2, [A3, C4, F4, A4]), (E2, [E3, G3 + 1, B3, E4])],
            [0, 3, 5, 7, 10, 12], 0x3A51C2),
        // G major at 88 a minute, lighter: I - V - vi - IV, then ii - V - I - IV.
        new(60.0 / 88, 20,
            [(G2, [G3, B3, D4, G4]), (D2, [Fs3, A3, D4, Fs4]), (E2, [E3, G3, B3, E4]), (C3, [E3, G3, C4, E4]),
             (A2, [E3, A3, C4, E4]), (D2, [Fs3, A3, D4, Fs4]), (G2, [G3, B3, D4, G4]), (C3, [E3, G3, C4, E4])],
            [-2, 2, 5, 7, 10, 14], 0x3A51C3),
    ];

    /// <summary>The pieces as played, in order, at <see cref="SampleRate"/>.</summary>
    public static readonly Lazy<double[][]> Made = new(Make);

    private static double[][] Make()
    {
        // Each piece's length rounded to whole output samples, so the cuts fall exactly.
        int[] lengths = [.. Pieces.Select(static p => Dsp.Samples(p.Beat * BeatsPerBar * p.Bars) / Decimation * Decimation)];
        int total = lengths.Sum();
        var buffer = new double[total + Dsp.Samples(8)];
        int start = 0;
        for (int i = 0; i < Pieces.Length; i++)
        {
            Play(buffer, Dsp.Seconds(start), Pieces[i]);
            start += lengths[i];
        }

        var loop = new double[total];
        for (int i = 0; i < buffer.Length; i++)
        {
            loop[i % total] += buffer[i];
        }

        // Warm and round: nothing sharp to compete with the effects, nothing below hearing; then
        // nothing left above the lower rate's limit to fold back when every fourth sample is kept.
        Biquad.LowPass(3200, 0.7).ProcessLooped(loop);
        Biquad.HighPass(40, 0.7).ProcessLooped(loop);
        Biquad.LowPass(4000, 0.6).ProcessLooped(loop);
        Biquad.LowPass(4000, 0.6).ProcessLooped(loop);
        var kept = new double[total / Decimation];
        for (int i = 0; i < kept.Length; i++)
        {
            kept[i] = loop[i * Decimation];
        }
        // One gain for all three, so they keep their balance and the cuts stay seamless.
        Dsp.Normalize(kept);

        var pieces = new double[Pieces.Length][];
        int at = 0;
        for (int i = 0; i < Pieces.Length; i++)
        {
            pieces[i] = kept[at..(at + lengths[i] / Decimation)];
            at += lengths[i] / Decimation;
        }
        return pieces;
    }

    private static void Play(double[] buffer, double start, Piece piece)
    {
        double bar = piece.Beat * BeatsPerBar;
        var walk = new Noise(piece.Seed);
        int step = piece.Scale.Length / 2;
        for (int b = 0; b < piece.Bars; b++)
        {
            double at = start + b * bar;
            var (bass, chord) = piece.Chords[b % piece.Chords.Length];
            Pluck(buffer, at, Dsp.Pitch(bass), level: 0.55, decay: 0.9);
            Pluck(buffer, at + 2 * piece.Beat, Dsp.Pitch(bass), level: 0.3, decay: 0.6);
            foreach (int note in chord)
            {
                Pad(buffer, at, bar, Dsp.Pitch(note), level: 0.09);
            }

            // Two to four chimes a bar on the half beats, each a step or two from the last: a
            // melody, never the same bar twice. The last bar rests, so the pieces are told apart.
            if (b == piece.Bars - 1)
            {
                continue;
            }
            for (int half = 0; half < 2 * BeatsPerBar; half++)
            {
                bool sounds = half == 0 || walk.Next() > (half % 2 == 0 ? 0.1 : 0.6);
                if (!sounds)
                {
                    continue;
                }
                step = Math.Clamp(step + (int)Math.Round(walk.Next() * 2), 0, piece.Scale.Length - 1);
                Voices.Bell(buffer, at + half * piece.Beat / 2, Dsp.Pitch(piece.Scale[step]), level: 0.2, ring: 0.45);
            }
        }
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
