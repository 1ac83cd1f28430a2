/*
 * Decodes each shipped WAV file with a small chunk reader and checks its size, peak, mean and
 * ends. Which end check applies depends on the soundscape in the content library: the rolling and
 * music clips loop, so their seam is measured, while other clips must begin and end near zero. A
 * separate test checks that the soundscape itself has its music, buttons, rolling and knock
 * entries.
 */
using System.Buffers.Binary;
using Tiltwood.Content.Tests.Support;

namespace Tiltwood.Content.Tests;

/// <summary>The shipped sounds as they are in the files: small, clean, and free of clicks.</summary>
public sealed class SoundFileTests
{
    private static readonly string Folder = Path.Combine(Repository.Content, "sounds");

    /// <summary>
    /// Ordinal sorting keeps the order of the cases independent of file system and culture.
    /// </summary>
    public static TheoryData<string> Files() => [.. Directory.GetFiles(Folder, "*.wav").Select(static f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(Files))]
    public void A_sound_is_small_and_unclipped_with_no_offset_and_no_click_at_its_ends(string name)
    {
        string path = Path.Combine(Folder, name + ".wav");
        Assert.True(new FileInfo(path).Length < 1_500_000, $"{name}.wav is {new FileInfo(path).Length} bytes");
        float[] samples = Read(path);

        // Peaks sit at -3 dBFS: headroom for the mix, and nothing ever reached full scale.
        float peak = samples.Max(MathF.Abs);
        // -3 dBFS is about 0.708 of full scale, just under the upper bound; the lower bound
        // catches a sound that is too quiet.
        Assert.InRange(peak, 0.5f, 0.72f);
        // Summing as double keeps rounding error over a long clip far below the 1e-3 limit.
        double offset = samples.Average(static s => (double)s);
        Assert.True(Math.Abs(offset) < 1e-3, $"{name}.wav has a DC offset of {offset:0.00000}");

        var library = Session.OpenLibrary(Repository.Content);
        var soundscape = library.Soundscape;
        // A missing rolling or music entry yields null, which matches no file name, so the clip is
        // then held to the silent ends instead.
        bool loops = name == soundscape.Rolling?.Clip.Name || name == soundscape.Music?.Clip.Name;
        if (loops)
        {
            // The end runs into the start no harder than neighbouring samples on either side of the seam move.
            float seam = MathF.Abs(samples[0] - samples[^1]);
            float steepest = 0f;
            // Takes the 63 steps nearest each end, so a looping clip needs at least 64 samples.
            for (int i = 1; i < 64; i++)
            {
                steepest = MathF.Max(steepest, MathF.Max(MathF.Abs(samples[i] - samples[i - 1]), MathF.Abs(samples[^i] - samples[^(i + 1)])));
            }
            // With a steepest step of 0.01, a seam of 0.02 still passes.
            Assert.True(seam <= 2 * steepest, $"{name}.wav loops with a jump of {seam:0.0000}; the steepest step beside the seam is {steepest:0.0000}");
        }
        else
        {
            // Faded in and out: starts and ends on silence.
            Assert.True(MathF.Abs(samples[0]) < 2e-3 && MathF.Abs(samples[^1]) < 2e-3, $"{name}.wav starts at {samples[0]:0.0000} and ends at {samples[^1]:0.0000}");
        }
    }

    [Fact]
    public void The_soundscape_names_shipped_sounds_for_music_buttons_rolling_and_several_knocks()
    {
        var soundscape = Session.OpenLibrary(Repository.Content).Soundscape;
        Assert.NotNull(soundscape.Music);
        Assert.NotNull(soundscape.Buttons);
        Assert.Equal("Ball", soundscape.Rolling?.Object);
        Assert.True(soundscape.Impacts?.Clips.Length >= 3, "a few knock variants, so repeats do not sound mechanical");
    }

    /// <summary>The samples of a 16-bit mono PCM file at 44100 Hz, the one format the game ships.</summary>
    private static float[] Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8), $"{path} is not a WAV file");
        // Skips the 12-byte header: "RIFF", a length and "WAVE". Chunks follow, each with a
        // four-byte name and a four-byte size.
        int at = 12;
        short format = 0, channels = 0, bits = 0;
        int rate = 0;
        while (at + 8 <= bytes.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            // The size is cut to the bytes left in the file, so a data chunk that declares too
            // much yields the samples present.
            var body = bytes.AsSpan(at + 8, Math.Min(size, bytes.Length - at - 8));
            if (bytes.AsSpan(at, 4).SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (bytes.AsSpan(at, 4).SequenceEqual("data"u8))
            {
                // The format fields stay zero until a "fmt " chunk is read, so a data chunk that
                // comes first fails here.
                Assert.Equal((1, 1, 44100, 16), ((int)format, (int)channels, rate, (int)bits));
                var samples = new float[body.Length / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    // Dividing by 32768 maps -32768 to -1 and 32767 to just under 1.
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32768f;
                }
                return samples;
            }
            // Chunks are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }
}
