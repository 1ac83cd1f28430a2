namespace Tiltwood.SoundMaker;

/// <summary>Second-order filter with the usual audio-cookbook coefficients.</summary>
internal sealed class Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }

    public static Biquad LowPass(double cutoff, double q)
    {
        var (cos, alpha) = Prewarp(cutoff, q);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double cutoff, double q)
    {
        var (cos, alpha) = Prewarp(cutoff, q);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre, so resonances mix at a predictable level.</summary>
    public static Biquad BandPass(double centre, double q)
    {
        var (cos, alpha) = Prewarp(centre, q);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    public void Process(double[] buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Process(buffer[i]);
        }
    }

    /// <summary>
    /// Filters a buffer that is meant to loop. One pass over the buffer first lets
    /// the filter settle on the buffer's own tail, so the real pass starts exactly
    /// where it will end and the loop has no seam.
    /// </summary>
    public void ProcessLooped(double[] buffer)
    {
        foreach (var sample in buffer)
        {
            Process(sample);
        }

        Process(buffer);
    }

    private static (double Cos, double Alpha) Prewarp(double frequency, double q)
    {
        var w = 2 * Math.PI * frequency / Dsp.SampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }
}
