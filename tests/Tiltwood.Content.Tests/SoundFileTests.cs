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
        var soundscape = Session.OpenLibrary(Repository.Content).Soundscape;
        var pieces = soundscape.Music?.Pieces.Select(static p => p.Name).ToList() ?? [];
        bool music = pieces.Contains(name);
        float[] samples = Read(path, music ? 11025 : 44100);

        // Peaks sit at -3 dBFS: headroom for the mix, and nothing ever reached full scale.
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 0.72f);
        double offset = samples.Average(static s => (double)s);
        Assert.True(Math.Abs(offset) < 1e-3, $"{name}.wav has a DC offset of {offset:0.00000}");

        if (name == soundscape.Rolling?.Clip.Name || music)
        {
            // The end runs into what follows it (its own start, or the next piece's) no harder than
            // neighbouring samples on either side of the seam move.
            string following = music ? pieces[(pieces.IndexOf(name) + 1) % pieces.Count] : name;
            float[] next = following == name ? samples : Read(Path.Combine(Folder, following + ".wav"), 11025);
            float seam = MathF.Abs(next[0] - samples[^1]);
            float steepest = 0f;
            for (int i = 1; i < 64; i++)
            {
                steepest = MathF.Max(steepest, MathF.Max(MathF.Abs(next[i] - next[i - 1]), MathF.Abs(samples[^i] - samples[^(i + 1)])));
            }
            Assert.True(seam <= 2 * steepest, $"{name}.wav runs into {following}.wav with a jump of {seam:0.0000}; the steepest step beside the seam is {steepest:0.0000}");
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

    [Fact]
    public void The_music_plays_two_minutes_and_more_before_it_repeats_in_pieces_that_differ()
    {
        var music = Session.OpenLibrary(Repository.Content).Soundscape.Music!;
        Assert.True(music.Pieces.Length >= 3, $"the music has {music.Pieces.Length} pieces");
        double seconds = music.Pieces.Sum(static p => p.Seconds);
        Assert.True(seconds >= 120, $"the music repeats after {seconds:0.0} s");

        // No piece is another again, nor a stretch of another: their first ten seconds differ.
        var openings = music.Pieces.Select(static p => Read(p.Path, 11025)[..110_250]).ToList();
        for (int a = 0; a < openings.Count; a++)
        {
            for (int b = a + 1; b < openings.Count; b++)
            {
                double difference = Math.Sqrt(openings[a].Zip(openings[b]).Average(static s => (double)(s.First - s.Second) * (s.First - s.Second)));
                Assert.True(difference > 0.05, $"{music.Pieces[a].Name} and {music.Pieces[b].Name} open alike (RMS difference {difference:0.000})");
            }
        }
    }

    /// <summary>
    /// The samples of a 16-bit mono PCM file: the effects at 44100 Hz, the music at a quarter of
    /// that (it holds nothing above 4 kHz, and the mixer resamples it; the game reads any rate).
    /// </summary>
    private static float[] Read(string path, int rate)
    {
        byte[] bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8), $"{path} is not a WAV file");
        int at = 12;
        short format = 0, channels = 0, bits = 0;
        int fileRate = 0;
        while (at + 8 <= bytes.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            var body = bytes.AsSpan(at + 8, Math.Min(size, bytes.Length - at - 8));
            if (bytes.AsSpan(at, 4).SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                fileRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (bytes.AsSpan(at, 4).SequenceEqual("data"u8))
            {
                Assert.Equal((1, 1, rate, 16), ((int)format, (int)channels, fileRate, (int)bits));
                var samples = new float[body.Length / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32768f;
                }
                return samples;
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }
}
