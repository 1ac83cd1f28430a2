using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Hosting.Window.Audio;
using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Tests;

/// <summary>The window's loop mixer, pulled by hand instead of by the sound device: pieces that follow each other.</summary>
public sealed class SoundMixerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tiltwood-mixer-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A clip of <paramref name="count"/> samples all at <paramref name="level"/>, at <paramref name="rate"/>.</summary>
    private AudioClip Clip(string name, int rate, int count, float level) => Clip(name, rate, count, _ => (short)(level * 32767));

    /// <summary>A clip of <paramref name="count"/> samples, sample n at <paramref name="sample"/>(n).</summary>
    private AudioClip Clip(string name, int rate, int count, Func<int, short> sample)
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
                writer.Write(sample(i));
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
        var mixer = SoundMixer.Detached();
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

    // Two pieces too long to hold whole (the music), at the device's rate so that output sample n
    // is frame n of the loop: each frame holds where it lies, so a skip, a repeat or a stale part of
    // the ring shows as a wrong value.
    private (AudioClip First, AudioClip Second, Func<long, float> Expected) LongChain()
    {
        const int firstFrames = 50_000;
        const int secondFrames = 30_000;
        var first = Clip("long1", 44100, firstFrames, n => (short)(n % 16_000));
        var second = Clip("long2", 44100, secondFrames, n => (short)(-1 - (n % 16_000)));
        Assert.True(firstFrames + secondFrames > SoundMixer.RingFrames, "the chain must be longer than the ring to be read as it plays");
        return (first, second, frame =>
        {
            long n = frame % (firstFrames + secondFrames);
            return (n < firstFrames ? n % 16_000 : -1 - ((n - firstFrames) % 16_000)) / 32768f;
        }
        );
    }

    [Fact]
    public void A_chain_too_long_to_hold_is_read_as_it_plays_frame_for_frame_round_after_round()
    {
        var (first, second, expected) = LongChain();
        var mixer = SoundMixer.Detached();
        mixer.SetBuses(effects: 0f, music: 1f);
        Assert.True(mixer.Start([first, second], 1f, AudioBus.Music));

        // Pulled a frame's worth at a time, the game's thread topping the ring up in between, for two rounds and more.
        var output = new float[735];
        for (long at = 0; at < 200_000; at += output.Length)
        {
            mixer.Commit();
            Array.Clear(output);
            mixer.Mix(output);
            for (int i = 0; i < output.Length; i++)
            {
                // Past the fade-in, the gain is within a thousandth of 1.
                if (at + i > 5000)
                {
                    Assert.True(MathF.Abs(output[i] - expected(at + i)) < 1e-3f, $"output sample {at + i} is {output[i]:0.0000}, frame {at + i} of the loop is {expected(at + i):0.0000}");
                }
            }
        }
    }

    [Fact]
    public void A_chain_read_as_it_plays_falls_silent_past_what_was_read_and_goes_on_from_there_once_topped_up()
    {
        var (first, second, expected) = LongChain();
        var mixer = SoundMixer.Detached();
        mixer.SetBuses(effects: 0f, music: 1f);
        mixer.Start([first, second], 1f, AudioBus.Music);
        mixer.Commit();

        // Pulled for longer than the ring holds with no top-up (the game's thread stalled): what was
        // read is played, then silence, not the ring's old samples again.
        var stalled = new float[SoundMixer.RingFrames + 10_000];
        mixer.Mix(stalled);
        int heard = Array.FindLastIndex(stalled, static s => s != 0f) + 1;
        Assert.InRange(heard, SoundMixer.RingFrames - 16, SoundMixer.RingFrames);
        Assert.True(MathF.Abs(stalled[heard - 1] - expected(heard - 1)) < 1e-3f);

        mixer.Commit();
        var after = new float[2000];
        mixer.Mix(after);
        for (int i = 0; i < after.Length; i++)
        {
            Assert.True(MathF.Abs(after[i] - expected(heard + i)) < 1e-3f, $"after the stall, output sample {i} is {after[i]:0.0000}, frame {heard + i} of the loop is {expected(heard + i):0.0000}");
        }
    }

    [Fact]
    public void A_piece_removed_while_the_chain_plays_is_named_once_in_the_log_and_plays_as_silence_as_long_as_it_lasted()
    {
        var (first, second, expected) = LongChain();
        var lines = new List<string>();
        using var log = new Log(quiet: true);
        log.LineWritten += (_, line) => lines.Add(line);
        var mixer = SoundMixer.Detached(log);
        mixer.SetBuses(effects: 0f, music: 1f);
        mixer.Start([first, second], 1f, AudioBus.Music);
        File.Delete(second.Path);

        var output = new float[735];
        var heard = new List<float>();
        for (long at = 0; at < 175_000; at += output.Length)
        {
            mixer.Commit();
            Array.Clear(output);
            mixer.Mix(output);
            heard.AddRange(output);
        }
        // The file open as it was removed plays to its end; the next round, its 30,000 frames are
        // silence, and the first piece comes round again on time.
        Assert.Equal(expected(60_000), heard[60_000], 1e-3f);
        Assert.Equal(expected(90_000), heard[90_000], 1e-3f);
        Assert.All(heard.GetRange(130_010, 29_980), static s => Assert.Equal(0f, s));
        Assert.Equal(expected(165_000), heard[165_000], 1e-3f);
        Assert.Single(lines, static l => l.Contains("long2.wav", StringComparison.Ordinal) && l.Contains("no such file", StringComparison.Ordinal));
    }

    [Fact]
    public void An_effect_plays_once_from_its_first_sample_at_its_gain_and_starts_again_when_played_while_sounding()
    {
        // Frame n of the effect holds n + 1, so where it is shows in every output sample.
        var knock = Clip("knock", 44100, 3000, static n => (short)(n + 1));
        float At(int frame) => (frame + 1) / 32768f * 0.5f;
        var mixer = SoundMixer.Detached();
        Assert.True(mixer.Play(knock, 0.5f));
        var output = new float[4000];
        mixer.Mix(output.AsSpan(0, 1000));
        Assert.Equal(At(0), output[0], 1e-6f);
        Assert.Equal(At(999), output[999], 1e-6f);
        Assert.True(mixer.IsPlaying(knock));

        // Played again, it starts over at once; it ends where the clip does and is not heard again.
        mixer.Play(knock, 0.5f);
        mixer.Mix(output.AsSpan(1000));
        Assert.Equal(At(0), output[1000], 1e-6f);
        Assert.Equal(At(2999), output[3999], 1e-6f);
        var after = new float[1000];
        mixer.Mix(after);
        mixer.Commit();
        Assert.All(after, static s => Assert.Equal(0f, s));
        Assert.False(mixer.IsPlaying(knock));
    }

    [Fact]
    public void Held_effects_wait_where_they_are_an_effect_played_meanwhile_sounds_and_a_stopped_one_is_silent_at_once()
    {
        var death = Clip("death", 44100, 3000, static n => (short)(n + 1));
        var click = Clip("click", 44100, 500, static _ => 1000);
        var mixer = SoundMixer.Detached();
        mixer.Play(death, 1f);
        var output = new float[1000];
        mixer.Mix(output);

        // Paused: the death sound holds at frame 1000; the panel's click is heard.
        mixer.HoldEffects(true);
        mixer.Play(click, 1f);
        Array.Clear(output);
        mixer.Mix(output);
        Assert.Equal(1000 / 32768f, output[0], 1e-6f);
        Assert.Equal(0f, output[600]);

        // Resumed: it goes on from frame 1000; stopped, it is silent from the next sample on.
        mixer.HoldEffects(false);
        Array.Clear(output);
        mixer.Mix(output.AsSpan(0, 10));
        Assert.Equal(1001 / 32768f, output[0], 1e-6f);
        mixer.Stop(death);
        Array.Clear(output);
        mixer.Mix(output);
        Assert.All(output, static s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_chain_already_playing_takes_the_new_volume_instead_of_starting_twice()
    {
        var first = Clip("first", 44100, 500, 0.5f);
        var second = Clip("second", 44100, 500, 0.5f);
        var mixer = SoundMixer.Detached();
        mixer.SetBuses(effects: 0f, music: 1f);
        mixer.Start([first, second], 1f, AudioBus.Music);
        mixer.Start([first, second], 0.5f, AudioBus.Music);
        mixer.Commit();
        var output = new float[4000];
        mixer.Mix(output);
        Assert.InRange(output[^1], 0.24f, 0.26f);
    }
}
