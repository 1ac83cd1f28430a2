using System.Numerics;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>
/// The wood grain is kept block-compressed on the graphics card, at an eighth of its memory; the
/// board looks no different for it, at the window's size and below it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CompressedWoodWindowTests(XServer x) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-wood-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(480, 270)]
    public void A_board_in_compressed_wood_looks_as_in_plain_wood(int width, int height)
    {
        using var compressed = new Picture(Shot(width, height, compress: true));
        using var plain = new Picture(Shot(width, height, compress: false));

        double psnr = compressed.Psnr(plain, Vector2.Zero, new Vector2(width, height));
        Assert.True(psnr > 44, $"the compressed wood's board differs from the plain one's by {psnr:0.0} dB PSNR at {width}x{height}");
    }

    private string Shot(int width, int height, bool compress)
    {
        string shot = Path.Combine(_dir, $"scene32-{width}x{height}-{(compress ? "compressed" : "plain")}.png");
        string[] options = ["--data", Path.Combine(_dir, "data"), "--frames", "8", "--fixed-step", "0.0166667", "--screenshot", shot, "--size", $"{width}x{height}", "--title", "Wood test"];
        using var game = GameProcess.StartOn(x, Path.Combine(Repository.Root, "content"), "Scene32", compress ? options : [.. options, "--no-compress"]);
        Assert.Equal(0, game.WaitForExit());
        // The log says how the wood is kept, so each run is known to have gone its own way.
        Assert.Contains(compress ? "the wood grain is kept compressed." : "the wood grain is kept as plain colour.", game.Stderr, StringComparison.Ordinal);
        return shot;
    }
}
