using Tiltwood.Engine.Hosting.Window.Audio;

namespace Tiltwood.Engine.Tests;

/// <summary>The last stage of the window's mix: louder by one gain, never over the ceiling.</summary>
public sealed class MixLimiterTests
{
    private static float[] Tone(int frames, float level, int channels = 2)
    {
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = level * MathF.Sin(2 * MathF.PI * 440 * (i / channels) / 44100f);
        }
        return samples;
    }

    [Fact]
    public void A_quiet_mix_is_lifted_by_the_gain_alone_and_a_loud_one_is_held_under_the_ceiling_then_lets_go()
    {
        var limiter = new MixLimiter(2f, 44100);

        // Quiet: exactly twice as loud, shape untouched.
        var quiet = Tone(4410, 0.2f);
        var lifted = (float[])quiet.Clone();
        limiter.Process(lifted, 2);
        for (int i = 0; i < quiet.Length; i++)
        {
            Assert.Equal(2 * quiet[i], lifted[i], 1e-6f);
        }

        // A fanfare over the music: twice 0.8 would clip; no sample passes the ceiling.
        var loud = Tone(4410, 0.8f);
        limiter.Process(loud, 2);
        Assert.InRange(loud.Max(MathF.Abs), 0.8f, MixLimiter.Ceiling + 1e-6f);

        // Quiet again: within a second the gain is back to the full lift.
        var after = Tone(44100, 0.2f);
        limiter.Process(after, 2);
        float peak = after[^4410..].Max(MathF.Abs);
        Assert.InRange(peak, 0.39f, 0.401f);
    }
}
