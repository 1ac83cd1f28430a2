namespace Tiltwood.SoundMaker;

/// <summary>Writes 16-bit mono PCM WAV files, the one format every audio backend reads.</summary>
internal static class Wav
{
    public static void Write(string path, double[] samples, int sampleRate = Dsp.SampleRate)
    {
        var dataBytes = samples.Length * sizeof(short);

        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream);

        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);

        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1); // integer PCM
        writer.Write((short)1); // mono
        writer.Write(sampleRate);
        writer.Write(sampleRate * sizeof(short));
        writer.Write((short)sizeof(short));
        writer.Write((short)16);

        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var sample in samples)
        {
            writer.Write(ToPcm(sample));
        }
    }

    public static short ToPcm(double sample) =>
        (short)Math.Clamp(Math.Round(sample * short.MaxValue), short.MinValue, short.MaxValue);

    /// <summary>Peak of the samples as they land in the file, after rounding to 16 bits.</summary>
    public static double PeakOf(double[] samples)
    {
        var peak = 0;
        foreach (var sample in samples)
        {
            peak = Math.Max(peak, Math.Abs((int)ToPcm(sample)));
        }

        return (double)peak / short.MaxValue;
    }
}
