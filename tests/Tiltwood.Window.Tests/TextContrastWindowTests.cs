using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.UI;
using Tiltwood.Game.Platform;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>
/// Every text the player reads, measured on the window's pictures as the game walks through the
/// main menu, every panel, a board's interface and its pause: the darkest or lightest ink of a
/// text (its 1 % farthest from the ground) against the ground round it (the median), at least
/// 4.5:1, a dimmed button's caption at least 3:1. At the largest text size no text runs off its
/// card: round the card, under the dimmed screen, nothing is lit as a text is.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextContrastWindowTests(XServer x) : IDisposable
{
    private const double Least = 4.5;
    private const double LeastDimmed = 3.0;
    private const int Gap = 100;

    // Each step presses a button of the scene or an item of the top panel (by its name), or the
    // pause key, and names what is then shown.
    private static readonly (string Press, string Shows)[] Walk =
    [
        ("", "main menu"),
        ("OptionsButton", "options"),
        ("Accessibility", "accessibility"),
        ("Back", "options"),
        ("Keys", "keys"),
        ("Back", "options"),
        ("Back", "main menu"),
        ("BoardsButton", "boards"),
        ("Scene01", "board card"),
        ("Back", "boards"),
        ("Back", "main menu"),
        ("HowToPlayButton", "how to play"),
        ("Back", "main menu"),
        ("StartButton", "board"),
        ("pause", "pause"),
    ];

    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-text-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact(needsXdotool: true)]
    public void Every_text_reads_against_what_lies_behind_it_and_the_largest_size_keeps_within_its_card()
    {
        var normal = Play(1f);
        var large = Play(1.5f);
        var failures = new List<string>();
        var library = new SceneLibrary(Path.Combine(Repository.Root, "content"), GamePlatform.CreateRegistry());
        foreach (var (size, shots) in new[] { (1f, normal), (1.5f, large) })
        {
            for (int i = 0; i < Walk.Length; i++)
            {
                using var picture = new Picture(shots[i].Shot);
                var scene = library.Get(Walk[i].Shows is "board" or "pause" ? "Scene01" : "MainMenu");
                var map = ScreenMapping.Fit(picture.Width, picture.Height, scene.Size);
                foreach (var (what, min, max, least) in Texts(shots[i].Panel, scene, size))
                {
                    var (ratio, ink, ground) = Contrast.Text(picture, map, min, max);
                    if (ratio < least)
                    {
                        failures.Add(string.Create(CultureInfo.InvariantCulture, $"{size:P0} {Walk[i].Shows}: {what} {ratio:0.00}:1 (ink {ink:0.000} on {ground:0.000})"));
                    }
                }
            }
        }
        // At 150 % nothing runs off a card: round it the screen is dimmed, and no text is.
        for (int i = 0; i < Walk.Length; i++)
        {
            if (large[i].Panel is not { } panel)
            {
                continue;
            }
            using var b = new Picture(large[i].Shot);
            var map = ScreenMapping.Fit(b.Width, b.Height, SceneDefinition.DefaultSize);
            var topLeft = map.ToPixels(new Vector2(-panel.Card.X / 2f, panel.Card.Y / 2f)) - new Vector2(4f);
            var bottomRight = map.ToPixels(new Vector2(panel.Card.X / 2f, -panel.Card.Y / 2f)) + new Vector2(4f);
            var bands = new[]
            {
                (new Vector2(0, 0), new Vector2(b.Width, topLeft.Y)),
                (new Vector2(0, bottomRight.Y), new Vector2(b.Width, b.Height)),
                (new Vector2(0, topLeft.Y), new Vector2(topLeft.X, bottomRight.Y)),
                (new Vector2(bottomRight.X, topLeft.Y), new Vector2(b.Width, bottomRight.Y)),
            };
            foreach (var (min, max) in bands.Where(static band => band.Item2.X - band.Item1.X > 1 && band.Item2.Y - band.Item1.Y > 1))
            {
                // The dimming leaves the brightest thing round the card far darker than a text's ink.
                double lit = b.Share(min, max, static c => Contrast.Luminance(c) > 0.3);
                if (lit > 0)
                {
                    failures.Add(string.Create(CultureInfo.InvariantCulture, $"150 % {Walk[i].Shows}: {lit:P2} of {min}-{max} round the card is lit as a text"));
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Walks the game at a text size with an input script and takes a picture after each step, with the top panel's layout.</summary>
    private List<(string Shot, PanelLayout? Panel)> Play(float textSize)
    {
        string name = string.Create(CultureInfo.InvariantCulture, $"size{textSize * 100:0}");
        string data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        // The exit's glow stands still, so that two sizes draw the same picture round the cards;
        // board 1 is won, so board select shows a time, an open board and locked ones.
        File.WriteAllText(Path.Combine(data, "options.json"), string.Create(CultureInfo.InvariantCulture, $$"""{ "format": 1, "textSize": {{textSize}}, "reducedMotion": true, "howToPlaySeen": true }"""));
        File.WriteAllText(Path.Combine(data, "progress.json"), """{ "format": 2, "boards": { "Scene01": { "won": true, "bestSeconds": 14.2, "attempts": 3, "medal": "silver" } } }""");
        var events = new List<string>();
        for (int i = 1; i < Walk.Length; i++)
        {
            int frame = 30 + (i * Gap);
            events.Add(Walk[i].Press == "pause"
                ? $$"""{ "frame": {{frame}}, "key": "pause", "held": true }, { "frame": {{frame + 2}}, "key": "pause", "held": false }"""
                : $$"""{ "frame": {{frame}}, "press": "{{Walk[i].Press}}" }""");
        }
        string script = Path.Combine(_dir, name + ".input.json");
        File.WriteAllText(script, $$"""{ "format": 1, "scene": "MainMenu", "events": [ {{string.Join(", ", events)}} ] }""");
        string trace = Path.Combine(_dir, name + ".jsonl");
        string panels = Path.Combine(_dir, name + ".panels.jsonl");
        string title = "Text test " + name;
        var shots = new List<(string, PanelLayout?)>();
        using var game = GameProcess.StartOn(x, Path.Combine(Repository.Root, "content"), "MainMenu", "--data", data, "--input", script, "--trace", trace, "--panels", panels,
            "--frames", (30 + (Walk.Length * Gap)).ToString(CultureInfo.InvariantCulture), "--title", title);
        string window = XDo.FindWindow(x, title);
        int presses = 0;
        for (int i = 0; i < Walk.Length; i++)
        {
            if (i > 0)
            {
                if (Walk[i].Press == "pause")
                {
                    TraceFile.WaitFor(trace, "game.paused", 1);
                }
                else
                {
                    presses++;
                    WaitForPresses(trace, presses);
                }
            }
            // Time for the step's frame to be drawn (the boards' pictures are painted one a frame).
            Thread.Sleep(Walk[i].Shows == "boards" ? 1200 : 700);
            string shot = XDo.Screenshot(x, window, Path.Combine(_dir, $"{name}-{i:00}.png"));
            shots.Add((shot, PanelLayout.Last(panels)));
        }
        game.WaitForExit();
        return shots;
    }

    private static void WaitForPresses(string trace, int count)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (TraceFile.Events(trace, "panel.press").Count + TraceFile.Events(trace, "button.press").Count < count)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"press {count} never came");
            Thread.Sleep(20);
        }
    }

    /// <summary>Where each text of the picture lies, in board units, and the contrast it needs.</summary>
    private static IEnumerable<(string What, Vector2 Min, Vector2 Max, double Least)> Texts(PanelLayout? panel, SceneDefinition scene, float size)
    {
        if (panel is null)
        {
            foreach (var o in scene.Objects.Where(static o => o.Active))
            {
                var at = new Vector2(o.Position.X, o.Position.Y);
                if (o.Button is { } button)
                {
                    var half = button.Size / 2f * new Vector2(0.75f, 0.55f);
                    // Continue is dimmed while no board is saved.
                    yield return (o.Name, at - half, at + half, o.Name == "ContinueButton" ? LeastDimmed : Least);
                }
                else if (o.Text is { } text && text.Value.Length > 0 && o.Parent is null && !o.Name.StartsWith("Win", StringComparison.Ordinal))
                {
                    float h = text.Size * MathF.Min(size, MathF.Max(1f, 0.6f / text.Size)) / 2f;
                    float w = text.Value.Length * text.Size * size * 0.3f;
                    float left = text.Align == TextAlign.Left ? at.X : at.X - w;
                    yield return (o.Name, new Vector2(left, at.Y - h), new Vector2(left + (text.Align == TextAlign.Left ? w : 2 * w), at.Y + h), Least);
                }
            }
            if (scene.Interface.TiltIndicator is { } spot)
            {
                // The clock right of the tilt level, moved further right at a larger size.
                var from = spot + new Vector2(0.45f, 0f);
                yield return ("clock", from - new Vector2(0f, 0.2f * size), from + new Vector2(4f * size, 0.2f * size), Least);
            }
            yield break;
        }
        float top = (panel.Card.Y / 2f) - 0.7f;
        yield return ("title", new Vector2(-panel.Card.X / 2f + 0.4f, top - 0.4f), new Vector2(panel.Card.X / 2f - 0.4f, top + 0.4f), Least);
        foreach (var item in panel.Items)
        {
            switch (item.Kind)
            {
                case PanelItemKind.Text when item.Label.Length > 0:
                    float room = MathF.Min(Room(panel, item), (item.Label.Length * item.Size.Y * size * 0.62f) + 0.2f);
                    float h = item.Size.Y * size / 2f;
                    float left = item.Align == TextAlign.Left ? item.Centre.X : item.Align == TextAlign.Right ? item.Centre.X - room : item.Centre.X - (room / 2f);
                    yield return (item.Id, new Vector2(left, item.Centre.Y - h), new Vector2(left + room, item.Centre.Y + h), Least);
                    break;
                case PanelItemKind.Button when item.Label.Length > 0:
                    var half = new Vector2(MathF.Min(item.Size.X * 0.4f, (item.Label.Length * item.Size.Y * 0.3f) + 0.1f), item.Size.Y * 0.3f);
                    yield return (item.Id, item.Centre - half, item.Centre + half, item.Enabled ? Least : LeastDimmed);
                    break;
                case PanelItemKind.Tile:
                    // The name and detail under the picture.
                    var tile = item.Size / 2f;
                    yield return (item.Id, new Vector2(item.Centre.X - (tile.X * 0.9f), item.Centre.Y - (tile.Y * 0.95f)), new Vector2(item.Centre.X + (tile.X * 0.9f), item.Centre.Y - (tile.Y * 0.15f)), Least);
                    break;
            }
        }
    }

    /// <summary>A text's room as the panels give it: to the card's edge and the nearest item beside it.</summary>
    private static float Room(PanelLayout panel, PanelLayout.Item item)
    {
        float half = (panel.Card.X / 2f) - 0.35f;
        float left = -half;
        float right = half;
        foreach (var other in panel.Items)
        {
            if (other == item || other.Kind == PanelItemKind.Text || MathF.Abs(other.Centre.Y - item.Centre.Y) > (item.Size.Y / 2f) + (other.Size.Y / 2f))
            {
                continue;
            }
            float near = other.Centre.X - (other.Size.X / 2f) - 0.15f;
            float far = other.Centre.X + (other.Size.X / 2f) + 0.15f;
            if (near >= item.Centre.X)
            {
                right = MathF.Min(right, near);
            }
            else if (far <= item.Centre.X)
            {
                left = MathF.Max(left, far);
            }
        }
        return item.Align switch
        {
            TextAlign.Left => right - item.Centre.X,
            TextAlign.Right => item.Centre.X - left,
            _ => 2f * MathF.Min(right - item.Centre.X, item.Centre.X - left),
        };
    }
}
