using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Text;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>Texts in the window: each language's glyphs, loaded as needed, and every panel's texts inside the panel.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextWindowTests(XServer x) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-text-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string Content = Path.Combine(Repository.Root, "content");

    [WindowFact]
    public void Japanese_is_drawn_from_its_cut_font_and_a_character_no_font_holds_is_logged_once()
    {
        // The same menu in Japanese, once with the table's fonts and once in a copy whose table names none.
        var (withFont, logWith) = Shoot("ja", Content, "with-font");
        string copy = Path.Combine(_dir, "content");
        CopyFolder(Content, copy);
        string ja = Path.Combine(copy, "text", "ja.json");
        File.WriteAllText(ja, File.ReadAllText(ja).Replace("\"fonts\": [\"NotoSansCJKjp-Tiltwood.otf\"],", ""));
        var (without, logWithout) = Shoot("ja", copy, "without-font");

        Assert.DoesNotContain("no font holds", logWith, StringComparison.Ordinal);
        Assert.Contains("glyphs: ", logWith, StringComparison.Ordinal);
        // ス of スタート, on the Start button and in the tagline and elsewhere: one line all the same.
        Assert.Single(logWithout.Split('\n'), static l => l.Contains("no font holds the character U+30B9", StringComparison.Ordinal));

        // Drawn, the caption differs from the question marks the missing font leaves.
        var scene = new SceneLibrary(Content, Tiltwood.Game.Platform.GamePlatform.CreateRegistry()).Get("MainMenu");
        var start = scene.Objects.Single(static o => o.Name == "StartButton");
        var map = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);
        var at = map.ToPixels(new Vector2(start.Position.X, start.Position.Y));
        var half = new Vector2(1.5f, 0.25f) * map.PixelsPerUnit;
        using var a = new Picture(withFont);
        using var b = new Picture(without);
        static bool Ink(Color c) => c.R + c.G + c.B < 300;
        double inkWith = a.Share(at - half, at + half, Ink);
        double inkWithout = b.Share(at - half, at + half, Ink);
        Assert.True(inkWith > 0.01 && Math.Abs(inkWith - inkWithout) > 0.01, $"caption ink {inkWith} with the font, {inkWithout} without");
    }

    /// <summary>
    /// Arabic in the window: its texts shaped, right to left, and the shaper's native library mapped
    /// into the game only while a right-to-left language is in use (looked at in /proc while each
    /// game plays, beside raylib's, which is always there).
    /// </summary>
    [WindowFact]
    public void Arabic_is_shaped_and_the_shaper_is_loaded_only_while_it_is_in_use()
    {
        var seen = new Dictionary<string, (bool Raylib, bool Shaper, string Log)>();
        foreach (string language in new[] { "en", "ar" })
        {
            string data = Path.Combine(_dir, "maps-" + language);
            string script = Path.Combine(_dir, "maps-" + language + ".input.json");
            File.WriteAllText(script, """{ "format": 1, "scene": "MainMenu", "events": [ { "frame": 3, "press": "OptionsButton" } ] }""");
            using var game = GameProcess.StartGame(x, "play", "--input", script, "--frames", "90", "--screenshot", Path.Combine(_dir, "options-" + language + ".png"),
                "--content", Content, "--data-dir", data, "--no-ads", "--language", language, "--log-level", "debug");
            bool raylib = false;
            bool shaper = false;
            while (!game.EndsWithin(TimeSpan.FromMilliseconds(20)))
            {
                try
                {
                    string maps = File.ReadAllText($"/proc/{game.Id}/maps");
                    raylib |= maps.Contains("libraylib", StringComparison.Ordinal);
                    shaper |= maps.Contains("libHarfBuzzSharp", StringComparison.Ordinal);
                }
                catch (IOException)
                {
                    // The game ended between two looks.
                }
            }
            Assert.Equal(0, game.WaitForExit());
            seen[language] = (raylib, shaper, File.ReadAllText(Path.Combine(data, "tiltwood.log")));
        }
        Assert.Equal((true, false), (seen["en"].Raylib, seen["en"].Shaper));
        Assert.Equal((true, true), (seen["ar"].Raylib, seen["ar"].Shaper));
        Assert.Contains("texts are shaped right to left", seen["ar"].Log, StringComparison.Ordinal);
        Assert.DoesNotContain("texts are shaped", seen["en"].Log, StringComparison.Ordinal);
        Assert.DoesNotContain("no font holds", seen["ar"].Log, StringComparison.Ordinal);
    }

    /// <summary>
    /// A language the Latin faces hold is rasterized with them while the window opens: the first
    /// frame waits for no second rasterizing of both faces (CJK languages, whose letters come from a
    /// font of their own, are rasterized again, as the Japanese test sees).
    /// </summary>
    [WindowFact]
    public void A_latin_or_cyrillic_language_starts_with_its_letters_already_in_the_faces()
    {
        var failures = new List<string>();
        foreach (string language in new[] { "en", "de", "fr", "es", "pl", "ru" })
        {
            var (_, log) = Shoot(language, Content, "start-" + language);
            foreach (string line in log.Split('\n').Where(static l => l.Contains("glyphs: ", StringComparison.Ordinal) || l.Contains("no font holds", StringComparison.Ordinal)))
            {
                failures.Add($"{language}: {line}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>A panel, the presses that open it and its card's size in board units.</summary>
    public sealed record PanelCase(string Name, string Scene, string Events, float Width, float Height);

    private static readonly PanelCase[] Panels =
    [
        new("options", "MainMenu", """{ "frame": 3, "press": "OptionsButton" }""", 15f, 9.4f),
        new("accessibility", "MainMenu", """{ "frame": 3, "press": "OptionsButton" }, { "frame": 6, "press": "Accessibility" }""", 15f, 7.4f),
        new("keys", "MainMenu", """{ "frame": 3, "press": "OptionsButton" }, { "frame": 6, "press": "Keys" }""", 15f, 9.6f),
        new("boards", "MainMenu", """{ "frame": 3, "press": "BoardsButton" }""", 17f, 9.7f),
        new("card", "MainMenu", """{ "frame": 3, "press": "BoardsButton" }, { "frame": 6, "press": "Scene01" }""", 11f, 8f),
        new("howtoplay", "MainMenu", """{ "frame": 3, "press": "HowToPlayButton" }""", 15f, 7.6f),
        // A wall from rim to rim: the editor names the rule it breaks.
        new("editor", "MainMenu", """{ "frame": 3, "press": "MakeBoardButton" }, { "frame": 5, "press": "Tool-Wall" }, { "frame": 6, "press": "Fill" }, { "frame": 7, "press": "Cell-1-18" }, { "frame": 8, "press": "Cell-18-18" }""", 17.4f, 9.8f),
        new("pause", "Scene01", """{ "frame": 3, "key": "pause", "held": true }, { "frame": 4, "key": "pause", "held": false }""", 8f, 9f),
    ];

    /// <summary>
    /// Every panel in every language and the pseudo-language, as the player sees it: a screenshot
    /// each (kept beside the test's output), and none may have a letter outside its card, where
    /// only the dimmed board lies; nor may a character be missing from the fonts.
    /// </summary>
    [WindowFact]
    public void Every_panel_in_every_language_keeps_its_texts_inside_its_card()
    {
        var languages = TextLibrary.Of(Content).Languages.Select(static l => l.Code).Append(TextLibrary.PseudoCode).ToList();
        var cases = languages.SelectMany(l => Panels.Select(p => (Language: l, Panel: p))).ToList();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        string shots = Path.Combine(AppContext.BaseDirectory, "panel-shots");
        Directory.CreateDirectory(shots);
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 4 }, c =>
        {
            string name = $"{c.Panel.Name}-{c.Language}";
            string data = Path.Combine(_dir, name);
            Directory.CreateDirectory(data);
            string script = Path.Combine(_dir, name + ".input.json");
            File.WriteAllText(script, $$"""{ "format": 1, "scene": "{{c.Panel.Scene}}", "events": [ {{c.Panel.Events}} ] }""");
            string shot = Path.Combine(shots, name + ".png");
            using var game = GameProcess.StartGame(x, "play", "--input", script, "--frames", "14", "--screenshot", shot,
                "--content", Content, "--data-dir", data, "--no-ads", "--language", c.Language);
            if (game.WaitForExit() != 0)
            {
                failures.Add($"{name}: the game ended with {game.Stderr}");
                return;
            }
            string log = File.ReadAllText(Path.Combine(data, "tiltwood.log"));
            foreach (string line in log.Split('\n').Where(static l => l.Contains("no font holds", StringComparison.Ordinal) || l.Contains("no text for", StringComparison.Ordinal)))
            {
                failures.Add($"{name}: {line}");
            }
            using var picture = new Picture(shot);
            var map = ScreenMapping.Fit(picture.Width, picture.Height, SceneDefinition.DefaultSize);
            var min = map.ToPixels(new Vector2(-c.Panel.Width / 2f, c.Panel.Height / 2f));
            var max = map.ToPixels(new Vector2(c.Panel.Width / 2f, -c.Panel.Height / 2f));
            // Under the dimming nothing is this light; a letter past the card's edge is.
            int outside = 0;
            for (int py = 0; py < picture.Height; py++)
            {
                for (int px = 0; px < picture.Width; px++)
                {
                    bool inCard = px >= min.X - 2 && px <= max.X + 2 && py >= min.Y - 2 && py <= max.Y + 2;
                    if (!inCard && picture[px, py] is { R: > 170, G: > 150 })
                    {
                        outside++;
                    }
                }
            }
            if (outside > 0)
            {
                failures.Add($"{name}: {outside} light pixels outside the card (see {shot})");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Order(StringComparer.Ordinal)));
    }

    private (string Shot, string Log) Shoot(string language, string content, string name)
    {
        string data = Path.Combine(_dir, name);
        string shot = Path.Combine(_dir, name + ".png");
        XDo.Run(x, "mousemove", "0", "0");
        using var game = GameProcess.StartGame(x, "play", "--scene", "MainMenu", "--frames", "8", "--screenshot", shot,
            "--content", content, "--data-dir", data, "--no-ads", "--language", language, "--log-level", "debug");
        Assert.Equal(0, game.WaitForExit());
        return (shot, File.ReadAllText(Path.Combine(data, "tiltwood.log")));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
