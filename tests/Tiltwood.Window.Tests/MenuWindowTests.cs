using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Game.Platform;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests(XServer x) : IDisposable
{
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>Button faces are a bright amber; the board's wood, the frame and the dark panel are not.</summary>
    private static bool Amber(Color c) => c.R >= 206 && c.G >= 135 && c.B < 185 && c.R - c.B > 60;

    private static bool Dark(Color c) => c.R + c.G + c.B < 240;

    private static bool TitleColored(Color c) => c.R > 235 && c.G > 220 && c.B > 185;

    [WindowTheory(needsXdotool: true)]
    // The first frame draws the painting under everything; later ones copy it.
    [InlineData(1)]
    [InlineData(12)]
    public void The_main_menu_shows_its_title_and_buttons_where_its_scene_puts_them(int frames)
    {
        string content = Path.Combine(Repository.Root, "content");
        string shot = Path.Combine(_content.Root, $"main-menu-{frames}.png");
        // A board is saved, so Continue is drawn live like the others.
        string data = Path.Combine(_content.Root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "SavedScene": 2 }""");
        // The pointer rests off the buttons, wherever an earlier test left it, so none is drawn hovered.
        XDo.Run(x, "mousemove", "0", "0");
        using var game = GameProcess.StartGame(x, "play", "--scene", "MainMenu", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
            "--content", content, "--data-dir", data, "--no-ads");
        Assert.Equal(0, game.WaitForExit());

        var scene = new SceneLibrary(content, GamePlatform.CreateRegistry()).Get("MainMenu");
        using var picture = new Picture(shot);
        AssertDrawn(picture, scene, expectedButtons: null);
        // Letters are drawn, not the boxes their glyphs sit in: on the wood round the title nothing is black.
        var map = ScreenMapping.Fit(picture.Width, picture.Height, SceneDefinition.DefaultSize);
        var title = scene.Objects.Single(static o => o.Name == "Title");
        var at = map.ToPixels(new Vector2(title.Position.X, title.Position.Y));
        float line = title.Text!.Size * map.PixelsPerUnit;
        Assert.True(picture.Share(at - new Vector2(3 * line, line / 2), at + new Vector2(3 * line, line / 2), static c => c.R + c.G + c.B < 45) < 0.01, "black round the title's letters");
    }

    [WindowFact(needsXdotool: true)]
    public void The_focused_button_is_drawn_over_the_menus_painting_and_the_buttons_it_left_are_painted_back()
    {
        string content = Path.Combine(Repository.Root, "content");
        var quit = new SceneLibrary(content, GamePlatform.CreateRegistry()).Get("MainMenu").Objects.Single(static o => o.Name == "QuitButton");
        XDo.Run(x, "mousemove", "0", "0");
        // The d-pad walks the focus from Start over Continue to Quit; the other run leaves the pad alone.
        using var rest = new Picture(FocusShot(content, "rest", ""));
        using var walked = new Picture(FocusShot(content, "walked", "DpadDown@5,DpadDown@12,DpadDown@19"));

        var map = ScreenMapping.Fit(rest.Width, rest.Height, SceneDefinition.DefaultSize);
        var centre = new Vector2(quit.Position.X, quit.Position.Y);
        var half = quit.Button!.Size / 2;
        var min = map.ToPixels(centre + new Vector2(-half.X, half.Y));
        var max = map.ToPixels(centre + new Vector2(half.X, -half.Y));
        // Quit is drawn, ringed, over the painting it was taken out of ...
        Assert.True(walked.Share(min, max, Amber) > 0.55, "the focused Quit's face");
        // The ring is dark next to the plate and bright outside it, where the panel is dark when nothing is focused.
        static bool Ring(Color c) => c.R > 200 && c.G > 190 && c.B > 140;
        var above = (new Vector2(min.X + 20, min.Y - 6), new Vector2(max.X - 20, min.Y - 4));
        Assert.True(walked.Share(above.Item1, above.Item2, Ring) > 0.5, "the focus ring above Quit");
        Assert.True(rest.Share(above.Item1, above.Item2, Ring) < 0.05, "a focus ring above Quit never focused");
        // Where it stands out at least 3:1 from what it covers, it is at least 2 pixels thick at 720 lines.
        int x0 = (int)((min.X + max.X) / 2);
        int thick = 0;
        for (int y = (int)min.Y - 1; y > min.Y - 20; y--)
        {
            thick += Contrast.Ratio(Contrast.Luminance(walked[x0, y]), Contrast.Luminance(rest[x0, y])) >= 3 ? 1 : 0;
        }
        Assert.True(thick >= 2, $"the focus ring stands out 3:1 from what it covers over {thick} pixels");
        // ... and everywhere else, Start and Continue which had the focus before included, the frame is the one never walked.
        var margin = new Vector2(0.3f * map.PixelsPerUnit);
        int apart = 0;
        for (int y = 0; y < rest.Height; y++)
        {
            for (int px = 0; px < rest.Width; px++)
            {
                bool nearQuit = px > min.X - margin.X && px < max.X + margin.X && y > min.Y - margin.Y && y < max.Y + margin.Y;
                var p = rest[px, y];
                var q = walked[px, y];
                apart += !nearQuit && Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 2 ? 1 : 0;
            }
        }
        Assert.True(apart == 0, $"{apart} pixels away from Quit differ from the frame never walked");
    }

    private string FocusShot(string content, string name, string presses)
    {
        string shot = Path.Combine(_content.Root, $"menu-focus-{name}.png");
        var play = PadPlay.Parse($"false;0;0;0;0;0;1;0;{presses}");
        using var game = GameProcess.StartOn(x, content, "MainMenu", [.. play.Arguments(), "--data", Path.Combine(_content.Root, name), "--frames", "30", "--fixed-step", "0.0166667", "--screenshot", shot, "--title", "Menu focus test"]);
        Assert.Equal(0, game.WaitForExit());
        return shot;
    }

    [WindowFact]
    public void At_any_window_size_the_board_is_letterboxed_and_the_buttons_stay_on_their_rectangles()
    {
        var scene = _content.Definition(FixtureContent.Menu);
        // 16:9, and a squarer window with bars above and below the board.
        foreach (var (width, height) in new[] { (1280, 720), (900, 720) })
        {
            string shot = Path.Combine(_content.Root, $"menu-{width}x{height}.png");
            using var game = GameProcess.Start(x, _content, FixtureContent.Menu, "--frames", "12", "--screenshot", shot, "--size", $"{width}x{height}", "--title", "Menu test");
            Assert.Equal(0, game.WaitForExit());
            // No machine of the tests has sound here; the game says so once and carries on.
            Assert.Single(game.Stderr.Split('\n'), static line => line.Contains("no audio device", StringComparison.Ordinal));

            using var picture = new Picture(shot);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            // Where the window is squarer than the board, plain dark bars fill above and below it.
            float bar = (height - (width * SceneDefinition.DefaultSize.Y / SceneDefinition.DefaultSize.X)) / 2;
            if (bar > 2)
            {
                Assert.True(picture.Share(new Vector2(0, 0), new Vector2(width, bar - 1), Dark) > 0.99, $"letterbox at {width}x{height}");
                Assert.True(picture.Share(new Vector2(0, height - bar + 1), new Vector2(width, height), Dark) > 0.99, $"letterbox at {width}x{height}");
            }
            AssertDrawn(picture, scene, expectedButtons: 2);
        }
    }

    /// <summary>Each button of the scene is drawn on its rectangle with its caption, and nothing of it beside; the title's letters are on its line.</summary>
    private static void AssertDrawn(Picture picture, SceneDefinition scene, int? expectedButtons)
    {
        var map = ScreenMapping.Fit(picture.Width, picture.Height, SceneDefinition.DefaultSize);
        float unit = map.PixelsPerUnit;
        string size = $"{picture.Width}x{picture.Height}";
        var buttons = scene.Objects.Where(static o => o.Button is not null).ToList();
        Assert.NotEmpty(buttons);
        if (expectedButtons is { } count)
        {
            Assert.Equal(count, buttons.Count);
        }
        foreach (var button in buttons)
        {
            var centre = new Vector2(button.Position.X, button.Position.Y);
            var half = button.Button!.Size / 2;
            var min = map.ToPixels(centre + new Vector2(-half.X, half.Y));
            var max = map.ToPixels(centre + new Vector2(half.X, -half.Y));
            // The face fills the rectangle, its rounded corners and caption aside ...
            Assert.True(picture.Share(min, max, Amber) > 0.55, $"{button.Name} face at {size}");
            // ... the caption is written on it, in the middle ...
            var middle = (min + max) / 2;
            Assert.True(picture.Share(middle - new Vector2(unit * 0.5f, unit * 0.12f), middle + new Vector2(unit * 0.5f, unit * 0.12f), Dark) > 0.05, $"{button.Name} caption at {size}");
            // ... and nothing of it spills beyond: just left and right of it there is no face.
            Assert.True(picture.Share(new Vector2(min.X - (0.3f * unit), min.Y), new Vector2(min.X - (0.1f * unit), max.Y), Amber) < 0.03, $"left of {button.Name} at {size}");
            Assert.True(picture.Share(new Vector2(max.X + (0.1f * unit), min.Y), new Vector2(max.X + (0.3f * unit), max.Y), Amber) < 0.03, $"right of {button.Name} at {size}");
        }

        var title = scene.Objects.Single(static o => o.Name == "Title");
        var at = map.ToPixels(new Vector2(title.Position.X, title.Position.Y));
        float line = title.Text!.Size * unit;
        Assert.True(picture.Share(at - new Vector2(3 * line, line / 2), at + new Vector2(3 * line, line / 2), TitleColored) > 0.08, $"title at {size}");
        // Below the title down to the first button: a button under the pointer lights up in the title's colours.
        float firstButton = buttons.Min(b => map.ToPixels(new Vector2(b.Position.X, b.Position.Y + (b.Button!.Size.Y / 2))).Y) - 2;
        Assert.True(picture.Share(at - new Vector2(3 * line, -line), new Vector2(at.X + (3 * line), MathF.Min(at.Y + (2 * line), firstButton)), TitleColored) < 0.001, $"below the title at {size}");
    }

    [WindowFact(needsXdotool: true)]
    public void A_click_whose_press_and_release_fall_between_two_frames_presses_the_button()
    {
        var start = _content.Definition(FixtureContent.Menu).Objects.Single(static o => o.Name == "StartButton");
        var on = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize).ToPixels(new Vector2(start.Position.X, start.Position.Y));
        using var game = GameProcess.Start(x, _content, FixtureContent.Menu, "--title", "Quick click test");
        string window = XDo.FindWindow(x, "Quick click test");

        // xdotool's click sends the release right after the press, as a touchpad's tap can.
        XDo.Run(x, "mousemove", "--window", window, ((int)on.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)on.Y).ToString(System.Globalization.CultureInfo.InvariantCulture), "sleep", "0.3", "click", "1");
        Assert.True(game.EndsWithin(TimeSpan.FromSeconds(20)), "the click pressed nothing");
        Assert.Equal(3, game.WaitForExit());
    }

    [WindowFact(needsXdotool: true)]
    public void A_click_whose_press_and_release_fall_between_two_frames_presses_a_panels_button()
    {
        string trace = Path.Combine(_content.Root, "quick-panel.jsonl");
        var resume = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize).ToPixels(new Vector2(0f, 2.25f));
        using var game = GameProcess.StartOn(x, Path.Combine(Repository.Root, "content"), "Scene01",
            "--data", Path.Combine(_content.Root, "data"), "--trace", trace, "--title", "Quick panel click test");
        string window = XDo.FindWindow(x, "Quick panel click test");
        XDo.Run(x, "key", "p");
        TraceFile.WaitFor(trace, "game.paused", 1);

        XDo.Run(x, "mousemove", "--window", window, ((int)resume.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)resume.Y).ToString(System.Globalization.CultureInfo.InvariantCulture), "sleep", "0.3", "click", "1");
        TraceFile.WaitFor(trace, "game.resumed", 1);
        var press = Assert.Single(TraceFile.Events(trace, "panel.press"));
        Assert.Equal("Resume", press.GetProperty("item").GetString());
    }

    [WindowTheory(needsXdotool: true)]
    // Paused from the keyboard, the panel opens with its first button focused; the arrows go to
    // the nearest button that way (none above Resume), Tab in order, and Enter presses.
    [InlineData("Down Down Return", "Options")]
    [InlineData("Up Return", "Resume")]
    [InlineData("Tab Tab Tab Return", "HowToPlay")]
    public void Keys_walk_a_panel_opened_from_the_keyboard_and_press_its_buttons(string keys, string pressed)
    {
        string trace = Path.Combine(_content.Root, "panel-keys.jsonl");
        using var game = GameProcess.StartOn(x, Path.Combine(Repository.Root, "content"), "Scene01",
            "--data", Path.Combine(_content.Root, "data"), "--trace", trace, "--title", "Panel keys test");
        XDo.FindWindow(x, "Panel keys test");
        XDo.Run(x, "key", "p");
        TraceFile.WaitFor(trace, "game.paused", 1);

        XDo.Run(x, ["key", "--delay", "80", .. keys.Split(' ')]);
        TraceFile.WaitFor(trace, "panel.press", 1);
        var press = Assert.Single(TraceFile.Events(trace, "panel.press"));
        Assert.Equal(pressed, press.GetProperty("item").GetString());
    }

    [WindowFact(needsXdotool: true)]
    public void A_click_on_a_button_calls_its_method_and_a_click_beside_it_calls_nothing()
    {
        string trace = Path.Combine(_content.Root, "click.jsonl");
        var quit = _content.Definition(FixtureContent.Menu).Objects.Single(static o => o.Name == "QuitButton");
        var map = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);
        var onQuit = map.ToPixels(new Vector2(quit.Position.X + 1.5f, quit.Position.Y - 0.2f));
        var beside = map.ToPixels(new Vector2(-6, -3));
        using var game = GameProcess.Start(x, _content, FixtureContent.Menu, "--trace", trace, "--title", "Click test");
        string window = XDo.FindWindow(x, "Click test");

        XDo.Click(x, window, beside);
        XDo.Click(x, window, onQuit);

        // The Quit button's method ends the game with its own code.
        Assert.Equal(4, game.WaitForExit());
        var presses = TraceFile.Events(trace, "button.press");
        Assert.Single(presses);
        Assert.Equal("QuitButton", presses[0].GetProperty("object").GetString());
        Assert.Equal("Exit", presses[0].GetProperty("method").GetString());
    }

    [WindowFact(needsXdotool: true)]
    public void Tab_moves_the_focus_and_Enter_presses_the_focused_button()
    {
        using var game = GameProcess.Start(x, _content, FixtureContent.Menu, "--title", "Focus test");
        XDo.FindWindow(x, "Focus test");

        XDo.Run(x, "key", "--delay", "80", "Tab", "Tab", "Return");

        Assert.Equal(4, game.WaitForExit());
    }

    [WindowFact(needsXdotool: true)]
    public void An_open_overlay_takes_the_click_that_falls_on_a_button_under_it()
    {
        var map = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);
        var action = map.ToPixels(Engine.UI.Overlay.ActionCenter);
        using var game = GameProcess.Start(x, _content, FixtureContent.Sponsor, "--title", "Overlay test");
        string window = XDo.FindWindow(x, "Overlay test");

        XDo.Click(x, window, action);

        // The overlay's action, not the button under it (which would end with 6).
        Assert.Equal(5, game.WaitForExit());
    }

    [WindowFact(needsXdotool: true)]
    public void An_interstitial_covers_the_level_holds_the_ball_under_it_and_a_click_closes_it()
    {
        string trace = Path.Combine(_content.Root, "advert.jsonl");
        var action = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize).ToPixels(Engine.UI.Overlay.ActionCenter);
        using var game = GameProcess.Start(x, _content, FixtureContent.Advert, "--trace", trace, "--title", "Advert test");
        string window = XDo.FindWindow(x, "Advert test");

        // The close button appears only after a moment; until then a click on its place does nothing.
        int code = -1;
        for (int attempt = 0; attempt < 40 && code < 0; attempt++)
        {
            XDo.Click(x, window, action);
            code = game.EndsWithin(TimeSpan.FromMilliseconds(500)) ? game.WaitForExit() : -1;
        }
        Assert.Equal(7, code);

        var shown = Assert.Single(TraceFile.Events(trace, "ads.interstitial.show"), e => e.GetProperty("result").GetString() == "shown");
        var closed = Assert.Single(TraceFile.Events(trace, "ads.interstitial.event"), e => e.GetProperty("name").GetString() == "closed");
        var held = Assert.Single(TraceFile.Events(trace, "board.held"));
        long from = shown.GetProperty("frame").GetInt64(), to = closed.GetProperty("frame").GetInt64();
        Assert.Equal(from + 1, held.GetProperty("frame").GetInt64());
        // The ad stays up for the second and a half before its close button, on its own clock, and
        // the board stands still under it all that time: its clock, and the ball.
        Assert.True(to - from >= 20, $"the ad was up for {to - from} frames only");
        // The close is written by the networks' worker, as the board runs on again.
        double stood = closed.GetProperty("time").GetDouble() - shown.GetProperty("time").GetDouble();
        Assert.True(stood < 0.1, $"the board's clock ran {stood} s under the ad");
        var under = TraceFile.Positions(trace, "Ball").Where(p => p.Frame > from && p.Frame < to).ToList();
        Assert.True(under.Count == 0, $"the ball moved in {under.Count} frames under the ad");
    }

    [WindowFact]
    public void A_stand_in_ads_texts_stay_inside_its_card_at_every_window_size()
    {
        foreach (var (width, height) in new[] { (1278, 695), (800, 600), (640, 360) })
        {
            string shot = Path.Combine(_content.Root, $"advert-{width}x{height}.png");
            using var game = GameProcess.Start(x, _content, FixtureContent.Advert, "--frames", "90", "--screenshot", shot, "--size", $"{width}x{height}", "--title", "Advert layout test");
            Assert.Equal(0, game.WaitForExit());

            // Under the card the window is dimmed; only the card's texts are this light.
            using var picture = new Picture(shot);
            var map = ScreenMapping.Fit(width, height, SceneDefinition.DefaultSize);
            var min = map.ToPixels(new Vector2(-6.2f, 4f));
            var max = map.ToPixels(new Vector2(6.2f, -3.8f));
            int inside = 0;
            var outside = new List<(int, int)>();
            for (int y = 0; y < height; y++)
            {
                for (int px = 0; px < width; px++)
                {
                    var c = picture[px, y];
                    if (c.R > 170 && c.G > 170 && c.B > 150)
                    {
                        bool within = px >= min.X && px <= max.X && y >= min.Y && y <= max.Y;
                        if (within)
                        {
                            inside++;
                        }
                        else
                        {
                            outside.Add((px, y));
                        }
                    }
                }
            }
            Assert.True(inside > width / 2, $"no text drawn on the card at {width}x{height}");
            Assert.True(outside.Count == 0, $"{outside.Count} text pixels outside the card at {width}x{height}, the first at {outside.FirstOrDefault()}");
        }
    }
}
