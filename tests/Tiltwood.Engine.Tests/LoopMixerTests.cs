using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Hosting.Window.Audio;

namespace Tiltwood.Engine.Tests;

/// <summary>The window's loop mixer, pulled by hand instead of by the sound device: pieces that follow each other.</summary>
public sealed class LoopMixerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tiltwood-mixer-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A clip of <paramref name="count"/> samples all at <paramref name="level"/>, at <paramref name="rate"/>.</summary>
    private AudioClip Clip(string name, int rate, int count, float level)
    {
        string path = Path.Combine(_folder, name + ".wav");
        using (var writer = new BinaryWriter(File.Create(path)))
        {
            writer.Write("RIFF"u8);
            writer.Write(36 + 2 * count);
            writer.Write("WAVEfmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)1);
            writer.Write(rate);
            writer.Write(rate * 2);
            writer.Write((short)2);
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(2 * count);
            for (int i = 0; i < count; i++)
            {
                writer.Write((short)(level * 32767));
            }
        }
        return AudioClip.Load(name, path);
    }

    [Fact]
    public void Pieces_follow_each_other_without_a_gap_each_at_its_own_rate_and_come_round_again()
    {
        // 1000 samples at a quarter of the device's rate last 4000 output samples; at half, 2000.
        var first = Clip("first", 11025, 1000, 0.5f);
        var second = Clip("second", 22050, 1000, -0.25f);
        var mixer = LoopMixer.Detached();
        mixer.SetBuses(effects: 0f, music: 1f);
        Assert.True(mixer.Start([first, second], 1f, AudioBus.Music));
        mixer.Commit();
        var output = new float[13_000];
        mixer.Mix(output);

        // Past the fade-in (10 ms), each stretch holds its piece's level up to one of its samples
        // (where the mixer glides into the next): no silence between them, none skipped or cut short.
        foreach (var (from, to, level) in new[] { (3000, 4000, 0.5f), (4000, 6000, -0.25f), (6000, 10_000, 0.5f), (10_000, 12_000, -0.25f), (12_000, 13_000, 0.5f) })
        {
            for (int i = from + 4; i < to - 4; i++)
            {
                Assert.True(MathF.Abs(output[i] - level) < 0.01f, $"sample {i} is {output[i]:0.000}, expected {level} ({from} to {to})");
            }
        }
    }

    [Fact]
    public void A_chain_already_playing_takes_the_new_volume_instead_of_starting_twice()
    {
        var first = Clip("first", 44100, 500, 0.5f);
        var second = Clip("second", 44100, 500, 0.5f);
        var mixer = LoopMixer.Detached();
        mixer.SetBuses(effects: 0f, music: 1f);
        mixer.Start([first, second], 1f, AudioBus.Music);
        mixer.Start([first, second], 0.5f, AudioBus.Music);
        mixer.Commit();
        var output = new float[4000];
        mixer.Mix(output);
        Assert.InRange(output[^1], 0.24f, 0.26f);
    }
}
