using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>
/// The painting under everything is copied straight onto the window where it can be, and drawn
/// over a cleared window where it cannot (a drawing surface of another size than the window's);
/// both ways show the same frame. The first frame draws the board straight onto the window, at the
/// shown size; the next paints it at twice that.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PaintingCopyWindowTests(XServer x) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-copy-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(900, 720)]
    public void A_copied_bottom_painting_shows_the_same_frame_as_a_drawn_one(int width, int height)
    {
        string copied = Shot(width, height, copy: true);
        string drawn = Shot(width, height, copy: false);

        using var a = new Picture(copied);
        using var b = new Picture(drawn);
        Assert.Equal((width, height), (a.Width, a.Height));
        Assert.Equal((width, height), (b.Width, b.Height));
        // The two ways blend the letterbox in before or after filtering the painting down, which
        // may round a pixel's colour a step apart at an edge; nothing more.
        int apart = 0;
        int worst = 0;
        for (int y = 0; y < height; y++)
        {
            for (int px = 0; px < width; px++)
            {
                var p = a[px, y];
                var q = b[px, y];
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                worst = Math.Max(worst, d);
                apart += d > 2 ? 1 : 0;
            }
        }
        Assert.True(apart == 0, $"{apart} pixels differ by more than 2 (worst {worst}) at {width}x{height}");
    }

    /// <summary>
    /// The first frame draws the board straight onto the window, so the window shows sooner; the
    /// next paints it at twice the size: smoother at the edges, otherwise the same picture.
    /// </summary>
    [WindowFact]
    public void The_first_frame_is_drawn_straight_and_the_next_paints_it_at_twice_the_size()
    {
        using var first = new Picture(FrameShot(1));
        using var later = new Picture(FrameShot(4));
        int apart = 0;
        for (int y = 0; y < first.Height; y++)
        {
            for (int px = 0; px < first.Width; px++)
            {
                var p = first[px, y];
                var q = later[px, y];
                apart += Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 2 ? 1 : 0;
            }
        }
        int all = first.Width * first.Height;
        Assert.True(apart > 1000, $"only {apart} pixels changed from the first frame to the fourth: the board was not painted at twice the size");
        Assert.True(apart < all / 10, $"{apart} of {all} pixels changed from the first frame to the fourth: not the same picture");
    }

    /// <summary>
    /// Drawing is gathered in a batch far smaller than raylib's own, sent off to GL whenever it is
    /// full: batches of 16 quads, which split every text and every shape of a board's painting, show
    /// the same frames as raylib's batch of 8192, and raylib's own buffers are let go of.
    /// </summary>
    [WindowTheory]
    [InlineData("Scene32")]
    [InlineData("MainMenu")]
    public void Drawing_sent_off_in_small_batches_shows_the_same_frame_as_in_raylibs_own(string scene)
    {
        using var small = new Picture(BatchShot(scene, 16));
        using var raylibs = new Picture(BatchShot(scene, 0));
        int apart = 0;
        for (int y = 0; y < small.Height; y++)
        {
            for (int px = 0; px < small.Width; px++)
            {
                var p = small[px, y];
                var q = raylibs[px, y];
                apart += p.R != q.R || p.G != q.G || p.B != q.B ? 1 : 0;
            }
        }
        Assert.True(apart == 0, $"{apart} pixels of {scene} differ between batches of 16 quads and raylib's own");
    }

    private string BatchShot(string scene, int quads)
    {
        string shot = Path.Combine(_dir, $"{scene}-batch{quads}.png");
        using var game = GameProcess.StartOn(x, Path.Combine(Repository.Root, "content"), scene,
            "--data", Path.Combine(_dir, $"data-{quads}"), "--frames", "8", "--fixed-step", "0.0166667", "--screenshot", shot, "--size", "1280x720", "--title", "Batch test",
            "--batch-quads", quads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, game.WaitForExit());
        Assert.True(quads > 0 == game.Stderr.Contains($"drawing is gathered in batches of {quads} quads; raylib's own batch's buffers are let go of.", StringComparison.Ordinal), game.Stderr);
        return shot;
    }

    private string FrameShot(int frame)
    {
        string shot = Path.Combine(_dir, $"scene01-frame{frame}.png");
        // A step so short that nothing moves between the frames.
        using var game = GameProcess.StartOn(x, Path.Combine(Repository.Root, "content"), "Scene01",
            "--data", Path.Combine(_dir, "data"), "--frames", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-step", "0.0001", "--screenshot", shot, "--size", "1280x720", "--title", "Refine test");
        Assert.Equal(0, game.WaitForExit());
        return shot;
    }

    private string Shot(int width, int height, bool copy)
    {
        string shot = Path.Combine(_dir, $"scene32-{width}x{height}-{(copy ? "copied" : "drawn")}.png");
        string[] options = ["--data", Path.Combine(_dir, "data"), "--frames", "8", "--fixed-step", "0.0166667", "--screenshot", shot, "--size", $"{width}x{height}", "--title", "Copy test"];
        using var game = GameProcess.StartOn(x, Path.Combine(Repository.Root, "content"), "Scene32", copy ? options : [.. options, "--no-copy"]);
        Assert.Equal(0, game.WaitForExit());
        // The log says when the painting is copied, so each run is known to have gone its own way.
        Assert.Equal(copy, game.Stderr.Contains("the bottom painting is copied onto the window.", StringComparison.Ordinal));
        return shot;
    }
}
