namespace Tiltwood.SoundMaker;

internal sealed record Sound(string FileName, Func<double[]> Make, int SampleRate = Dsp.SampleRate);

/// <summary>The game's sounds, one recipe each.</summary>
internal static class Sounds
{
    public static readonly IReadOnlyList<Sound> All =
    [
        new("death.wav", Death),
        new("win.wav", Win),
        new("fanfare.wav", Fanfare),
        new("click.wav", Click),
        new("roll.wav", Roll),
        new("knock1.wav", () => Knock(0x0C01, body: 410, click: 1900)),
        new("knock2.wav", () => Knock(0x0C02, body: 455, click: 2250)),
        new("knock3.wav", () => Knock(0x0C03, body: 380, click: 1650)),
        new("knock4.wav", () => Knock(0x0C04, body: 495, click: 2500)),
        new("music1.wav", () => Music.Made.Value[0], Music.SampleRate),
        new("music2.wav", () => Music.Made.Value[1], Music.SampleRate),
        new("music3.wav", () => Music.Made.Value[2], Music.SampleRate),
    ];

    // Pitches, in semitones from A4.
    private const int C4 = -9, E4 = -5, G4 = -2, C5 = 3, E5 = 7, G5 = 10, C6 = 15, E6 = 19, G6 = 22;

    /// <summary>The ball drops into a hole: a falling bloop, then a soft thud below.</summary>
    public static double[] Death()
    {
        var buffer = Dsp.Silence(0.7);

        Voices.Glide(buffer, 0.0, from: 640, to: 95, glide: 0.38, level: 0.8, decay: 0.16, secondHarmonic: 0.25);
        Voices.Glide(buffer, 0.34, from: 88, to: 44, glide: 0.2, level: 0.9, decay: 0.09, secondHarmonic: 0.3);
        Voices.Burst(buffer, 0.34, Biquad.LowPass(260, 0.7), new Noise(0xD0DE), level: 1.2, decay: 0.035);

        // Nothing below hearing: it only eats headroom and speaker travel.
        Biquad.HighPass(30, 0.7).Process(buffer);
        return Master(buffer, fadeOut: 0.06);
    }

    /// <summary>A level is done: three chimes rising up a major chord.</summary>
    public static double[] Win()
    {
        var buffer = Dsp.Silence(1.2);

        Voices.Bell(buffer, 0.00, Dsp.Pitch(C6), level: 0.80, ring: 0.28);
        Voices.Bell(buffer, 0.11, Dsp.Pitch(E6), level: 0.85, ring: 0.30);
        Voices.Bell(buffer, 0.22, Dsp.Pitch(G6), level: 1.00, ring: 0.42);

        return Master(buffer, fadeOut: 0.15);
    }

    /// <summary>Level 1 is done: a little tune up to the top C, then a soft chord under it.</summary>
    public static double[] Fanfare()
    {
        var buffer = Dsp.Silence(2.0);

        Voices.Horn(buffer, 0.00, 0.12, Dsp.Pitch(G4), 0.5);
        Voices.Horn(buffer, 0.14, 0.12, Dsp.Pitch(C5), 0.5);
        Voices.Horn(buffer, 0.28, 0.12, Dsp.Pitch(E5), 0.5);
        Voices.Horn(buffer, 0.42, 0.24, Dsp.Pitch(G5), 0.5);
        Voices.Horn(buffer, 0.72, 0.10, Dsp.Pitch(E5), 0.45);
        Voices.Horn(buffer, 0.86, 0.60, Dsp.Pitch(C6), 0.5, release: 0.12);

        foreach (var note in (int[])[C4, E4, G4, C5])
        {
            Voices.Horn(buffer, 1.0, 0.55, Dsp.Pitch(note), 0.22, attack: 0.06, release: 0.14);
        }

        return Master(buffer, fadeOut: 0.25);
    }

    /// <summary>A button press: a short woody tap with a little tick on top.</summary>
    public static double[] Click()
    {
        var buffer = Dsp.Silence(0.08);

        Voices.Glide(buffer, 0.0, from: 950, to: 820, glide: 0.02, level: 0.6, decay: 0.012);
        Voices.Glide(buffer, 0.0, from: 2400, to: 2400, glide: 1, level: 0.3, decay: 0.004);
        Voices.Burst(buffer, 0.0, Biquad.BandPass(3000, 1.2), new Noise(0xC11C), level: 0.4, decay: 0.002);

        return Master(buffer, fadeOut: 0.02, fadeIn: 0.0005);
    }

    /// <summary>
    /// The ball rolling over the wooden board: low noise through two body
    /// resonances, swelling gently. Exactly one second, and every part of it
    /// repeats within that second, so it loops without a seam.
    /// </summary>
    public static double[] Roll()
    {
        var noise = new Noise(0x2011);
        var source = new double[Dsp.SampleRate];
        for (var i = 0; i < source.Length; i++)
        {
            source[i] = noise.Next();
        }

        var rumble = (double[])source.Clone();
        Biquad.LowPass(240, 0.7).ProcessLooped(rumble);

        var lowBody = (double[])source.Clone();
        Biquad.BandPass(140, 4).ProcessLooped(lowBody);

        var highBody = (double[])source.Clone();
        Biquad.BandPass(330, 5).ProcessLooped(highBody);

        var buffer = new double[source.Length];
        for (var i = 0; i < buffer.Length; i++)
        {
            // Whole numbers of cycles per second keep the swell inside the loop.
            var t = Dsp.Seconds(i);
            var swell = 0.75 + 0.15 * Math.Sin(2 * Math.PI * 6 * t) + 0.10 * Math.Sin(2 * Math.PI * 11 * t + 1.3);
            buffer[i] = swell * (rumble[i] + 0.8 * lowBody[i] + 0.4 * highBody[i]);
        }

        // Trim what hiss the first low-pass lets through, and the inaudible bottom.
        Biquad.LowPass(900, 0.7).ProcessLooped(buffer);
        Biquad.HighPass(35, 0.7).ProcessLooped(buffer);

        // No fades: they would put a dip in every loop. Starting on a quiet zero
        // crossing does their job for the first play instead.
        buffer = Dsp.RotateToQuietCrossing(buffer);
        Dsp.Normalize(buffer);
        return buffer;
    }

    /// <summary>
    /// The steel ball knocking into a wooden wall: a hard tick where the two meet, then the
    /// wall's body ringing briefly below it. The variants differ in pitch and grain, so a run of
    /// knocks never sounds like one sample repeated.
    /// </summary>
    public static double[] Knock(ulong seed, double body, double click)
    {
        var buffer = Dsp.Silence(0.16);

        Voices.Burst(buffer, 0.0, Biquad.BandPass(click, 1.4), new Noise(seed), level: 1.0, decay: 0.003);
        Voices.Glide(buffer, 0.0, from: body * 1.08, to: body, glide: 0.015, level: 0.9, decay: 0.026, secondHarmonic: 0.15);
        Voices.Glide(buffer, 0.0, from: body * 2.76, to: body * 2.7, glide: 0.01, level: 0.35, decay: 0.012);
        Voices.Burst(buffer, 0.0, Biquad.LowPass(700, 0.7), new Noise(seed ^ 0xFFFF), level: 0.8, decay: 0.012);

        Biquad.HighPass(60, 0.7).Process(buffer);
        return Master(buffer, fadeOut: 0.03, fadeIn: 0.0005);
    }

    private static double[] Master(double[] buffer, double fadeOut, double fadeIn = 0.002)
    {
        Dsp.Normalize(buffer);
        Dsp.FadeIn(buffer, fadeIn);
        Dsp.FadeOut(buffer, fadeOut);
        return buffer;
    }
}
