using Tiltwood.Engine.Hosting.Window.Rendering;

namespace Tiltwood.Engine.Tests;

public sealed class WoodNoiseTests
{
    // The wood grain repeats across the board, so its noise must repeat without a seam: a point
    // and the same point whole periods away (either side) have the same value, and the value
    // does not jump where one period meets the next.
    [Theory]
    [InlineData(0.25f, 0.75f, 4, 2)]
    [InlineData(3.5f, 1.5f, 4, 2)]
    [InlineData(63.9f, 479.2f, 64, 480)]
    [InlineData(15.01f, 139.99f, 16, 140)]
    [InlineData(-0.5f, -0.5f, 8, 4)]
    [InlineData(31.75f, 15.25f, 32, 16)]
    public void The_noise_repeats_every_period_without_a_seam(float x, float y, int px, int py)
    {
        float value = Artwork.Noise(x, y, px, py);
        Assert.InRange(value, 0f, 1f);
        foreach (var (across, down) in new[] { (1, 0), (0, 1), (-1, 0), (0, -1), (2, -3) })
        {
            Assert.Equal(value, Artwork.Noise(x + (across * px), y + (down * py), px, py), 3);
        }
        const float Step = 1e-3f;
        Assert.Equal(Artwork.Noise(px - Step, y, px, py), Artwork.Noise(px + Step, y, px, py), 2);
        Assert.Equal(Artwork.Noise(x, py - Step, px, py), Artwork.Noise(x, py + Step, px, py), 2);
    }
}
