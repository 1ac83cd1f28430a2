using System.Globalization;
using System.Numerics;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Game.Platform;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>
/// What a player must tell apart on every board, measured on the pictures the game draws: each
/// wall, bar, ball, hole and exit against the floor round it, as the median luminance of its
/// middle against that of the floor a little way off (clear of every piece, shadow and the
/// interface), at least 3:1 in the normal looks and in the high-contrast ones.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BoardContrastWindowTests(XServer x) : IDisposable
{
    private const double Least = 3.0;

    // The looks a player must tell from the floor; the frame and the floor itself are the board.
    private static readonly string[] Pieces = ["wall", "obstacle", "ball", "hole", "exit"];

    private readonly string _out = Directory.CreateTempSubdirectory("tiltwood-contrast-").FullName;

    public void Dispose() => Directory.Delete(_out, recursive: true);

    [WindowFact]
    public void High_contrast_chosen_during_play_draws_the_board_as_when_chosen_before_the_game()
    {
        string content = Path.Combine(Repository.Root, "content");
        const string Still = """ "format": 1, "howToPlaySeen": true, "showTimer": false, "reducedMotion": true """;
        // Paused on board 1, through the options to the accessibility panel, high contrast on, back to the board.
        string chosen = Shot(content, "chosen", $"{{{Still}}}",
            """{ "frame": 3, "key": "pause", "held": true }, { "frame": 4, "key": "pause", "held": false }, { "frame": 10, "press": "Options" }, { "frame": 20, "press": "Accessibility" }, { "frame": 30, "press": "HighContrast" }, { "frame": 40, "press": "Back" }, { "frame": 50, "press": "Back" }, { "frame": 60, "press": "Resume" }""");
        string before = Shot(content, "before", $"{{{Still}, \"highContrast\": true }}", "");
        string never = Shot(content, "never", $"{{{Still}}}", "");

        using var a = new Picture(chosen);
        using var b = new Picture(before);
        using var c = new Picture(never);
        var (apart, worst) = Picture.Difference(a, b, step: 2);
        Assert.True(apart == 0, $"{apart} pixels differ by more than 2 (worst {worst}) from the board started in high contrast: see {chosen} and {before}");
        Assert.True(Picture.Difference(b, c, step: 2).Apart > 1000, "high contrast draws the board as the normal looks do");
    }

    /// <summary>Frame 150 of board 1 with <paramref name="options"/>, the script's <paramref name="events"/> played, the ball untouched.</summary>
    private string Shot(string content, string name, string options, string events)
    {
        string data = Path.Combine(_out, "data-" + name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "options.json"), options);
        string script = Path.Combine(_out, name + ".input.json");
        File.WriteAllText(script, $$"""{ "format": 1, "scene": "Scene01", "frameTime": 0.016666668, "events": [ {{events}} ] }""");
        string shot = Path.Combine(_out, name + ".png");
        using var game = GameProcess.StartOn(x, content, "Scene01", "--data", data, "--input", script, "--frames", "150", "--screenshot", shot, "--title", "Contrast " + name);
        Assert.True(game.WaitForExit() == 0, game.Stderr);
        return shot;
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_piece_of_every_board_stands_out_from_the_floor(bool highContrast)
    {
        string content = Path.Combine(Repository.Root, "content");
        using (var render = GameProcess.StartGame(x, highContrast ? ["render-levels", "--out", _out, "--high-contrast"] : ["render-levels", "--out", _out]))
        {
            Assert.True(render.WaitForExit() == 0, render.Stderr);
        }
        var library = new SceneLibrary(content, GamePlatform.CreateRegistry());
        var failures = new List<string>();
        double least = double.MaxValue;
        foreach (string name in library.Build.Scenes.Skip(1))
        {
            var scene = library.Get(name);
            using var picture = new Picture(Path.Combine(_out, name + ".png"));
            var map = ScreenMapping.Fit(picture.Width, picture.Height, scene.Size);
            var pieces = scene.Objects.Where(static o => o.Sprite?.Look is { } look && look.Name != "board").ToList();
            var hud = Interface(scene).ToList();
            var keepOff = pieces.Select(Bounds).Concat(hud).ToList();
            var inner = (scene.Size / 2f) - new Vector2(0.3f);
            foreach (var piece in pieces.Where(static o => Pieces.Contains(o.Sprite!.Look!.Name)))
            {
                var (min, max) = Bounds(piece);
                var centre = (min + max) / 2f;
                var half = (max - min) / 2f;
                // The middle third of a piece, clear of its bevel or rim; a bar's middle stays under it as it turns.
                var core = new Vector2(MathF.Min(half.X, half.Y) * 0.45f);
                if (piece.Sprite!.Shape == ShapeKind.Box)
                {
                    core = half.X > half.Y ? new Vector2(MathF.Min(half.X * 0.3f, 0.5f), half.Y * 0.4f) : new Vector2(half.X * 0.4f, MathF.Min(half.Y * 0.3f, 0.5f));
                }
                if (hud.Any(h => Overlaps(centre - core, centre + core, h)))
                {
                    // Under the interface, which is measured with the texts.
                    continue;
                }
                double? inside = Contrast.Median(picture, map, centre - core, centre + core, static _ => true);
                // The floor round it: a band a little way off, clear of every piece and its shadow.
                var near = min - new Vector2(0.9f);
                var far = max + new Vector2(0.9f);
                double? floor = Contrast.Median(picture, map, near, far, p =>
                    MathF.Abs(p.X) < inner.X && MathF.Abs(p.Y) < inner.Y && !keepOff.Any(k => Within(p, k)));
                if (inside is not { } i || floor is not { } f)
                {
                    continue;
                }
                double ratio = Contrast.Ratio(i, f);
                least = Math.Min(least, ratio);
                if (ratio < Least)
                {
                    failures.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {piece.Name} ({piece.Sprite.Look!.Name}): {ratio:0.00}:1 (luminance {i:0.000} on {f:0.000})"));
                }
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} pieces below {Least}:1 against the floor (least {least:0.00}:1):\n" + string.Join("\n", failures));
    }

    /// <summary>A piece's box on the board, with room for its shadow, which falls down and to the right.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(ObjectDefinition o)
    {
        var s = o.Sprite!;
        var half = s.Shape == ShapeKind.Circle ? new Vector2(s.Radius) : s.Size / 2f;
        half *= new Vector2(MathF.Abs(o.Scale.X), MathF.Abs(o.Scale.Y));
        if (MathF.Abs(o.Rotation % 180f) is > 45f and < 135f)
        {
            half = new Vector2(half.Y, half.X);
        }
        var at = new Vector2(o.Position.X, o.Position.Y);
        return (at - half, at + half);
    }

    private static bool Within(Vector2 p, (Vector2 Min, Vector2 Max) box) =>
        p.X > box.Min.X - 0.3f && p.X < box.Max.X + 0.45f && p.Y > box.Min.Y - 0.45f && p.Y < box.Max.Y + 0.3f;

    private static bool Overlaps(Vector2 min, Vector2 max, (Vector2 Min, Vector2 Max) box) =>
        min.X < box.Max.X && max.X > box.Min.X && min.Y < box.Max.Y && max.Y > box.Min.Y;

    /// <summary>What the interface covers: the level's name, the tilt level with the clock beside it, the menu button.</summary>
    private static IEnumerable<(Vector2, Vector2)> Interface(SceneDefinition scene)
    {
        var spots = scene.Interface;
        if (spots.LevelLabel is { } label)
        {
            yield return (label - new Vector2(0.3f, 0.4f), label + new Vector2(2.2f, 0.4f));
        }
        if (spots.TiltIndicator is { } level)
        {
            yield return (level - new Vector2(0.5f), level + new Vector2(5.5f, 0.5f));
        }
        if (spots.MenuButton is { } menu)
        {
            yield return (menu - new Vector2(1.1f, 0.5f), menu + new Vector2(1.1f, 0.5f));
        }
    }
}
