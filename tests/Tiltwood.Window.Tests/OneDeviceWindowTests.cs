using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Game.Platform;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>
/// The keyboard alone, a gamepad alone and the mouse alone each reach everything: the options and
/// the accessibility options, board select, a board's card and the board itself, tilting it,
/// pausing and resuming, the Menu button back to the main menu, how to play, and Quit.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OneDeviceWindowTests(XServer x) : IDisposable
{
    private static readonly ScreenMapping Screen = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);

    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-one-device-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // What every device must have done, in order, as the trace tells it.
    private static readonly string[] Reached =
    [
        "button.press OptionsButton", "panel.press Accessibility", "button.press BoardsButton", "panel.press Scene01", "panel.press Play",
        "scene.loaded Scene01", "game.paused", "game.resumed", "button.press MenuButton", "scene.loaded MainMenu",
        "button.press HowToPlayButton", "button.press QuitButton",
    ];

    [WindowTheory(needsXdotool: true)]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    [InlineData("mouse")]
    public void One_device_alone_reaches_everything(string device)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "options.json"), """{ "format": 1, "howToPlaySeen": true }""");
        string trace = Path.Combine(_dir, "trace.jsonl");
        string title = "One device " + device;
        string[] pad = device == "gamepad" ? PadPlay.Parse($"false;0;0;0;0.8;0;1;0;{Pad}").Arguments() : [];
        XDo.Run(x, "mousemove", "0", "0");
        using var game = GameProcess.StartOn(x, Path.Combine(Repository.Root, "content"), "MainMenu", [.. pad, "--data", data, "--trace", trace, "--title", title]);
        string window = XDo.FindWindow(x, title);
        switch (device)
        {
            case "keyboard":
                Keyboard(window, trace);
                break;
            case "mouse":
                Mouse(window, trace);
                break;
        }
        Assert.True(game.EndsWithin(TimeSpan.FromSeconds(60)), "the game did not quit");
        var seen = Events(trace);
        int at = 0;
        foreach (string step in Reached)
        {
            int found = seen.IndexOf(step, at);
            Assert.True(found >= 0, $"{device} alone: no {step} after {(at > 0 ? seen[at - 1] : "the start")}; seen: {string.Join(", ", seen)}");
            at = found + 1;
        }
        // The board was tilted: the ball left its start.
        var path = TraceFile.Positions(trace, "Ball");
        Assert.True(Vector2.Distance(path.First().Position, path.Last().Position) > 0.3f, $"{device} alone did not roll the ball");
    }

    // The main menu's buttons in focus order: Start, Continue, Quit, Boards, Options, How to play.
    private const string Pad =
        // D-pad down shows the focus on Start, then walks to Options; A presses it.
        "DpadDown@20,DpadDown@30,DpadDown@40,DpadDown@50,DpadDown@60,South@70," +
        // In the options: down to the bottom row, left to Accessibility; Back closes both panels.
        "DpadDown@90,DpadDown@100,DpadDown@110,DpadDown@120,DpadDown@130,DpadDown@140,DpadDown@150,DpadDown@160,DpadDown@170,DpadDown@180,DpadDown@190," +
        "DpadLeft@200,DpadLeft@210,DpadLeft@220,DpadLeft@230,South@240,Back@260,Back@280," +
        // Boards: the first board's tile, its card's Play; the stick rolls the ball; Start pauses and resumes.
        "DpadDown@300,DpadDown@310,DpadDown@320,South@330,South@350,South@370,Start@450,Start@480," +
        // The board's Menu button, then how to play and Quit from the menu.
        "DpadDown@520,South@530,DpadDown@580,DpadDown@590,DpadDown@600,DpadDown@610,DpadDown@620,South@640,Back@670," +
        "DpadDown@700,DpadDown@710,South@730";

    private void Keyboard(string window, string trace)
    {
        void Keys(string kind, int count, params string[] keys)
        {
            XDo.Run(x, ["key", "--window", window, "--delay", "120", .. keys]);
            TraceFile.WaitFor(trace, kind, count);
            Thread.Sleep(250);
        }
        // Tab shows the focus on Start; four more reach Options. In a panel the first item has the
        // focus; Shift+Tab walks back round to the last ones (Back, Reset, Keys, Accessibility).
        Keys("button.press", 1, "Tab", "Tab", "Tab", "Tab", "Tab", "Return");
        Keys("panel.press", 1, "shift+Tab", "shift+Tab", "shift+Tab", "shift+Tab", "Return");
        XDo.Run(x, "key", "--window", window, "--delay", "200", "Escape", "Escape");
        Thread.Sleep(300);
        Keys("button.press", 2, "Tab", "Tab", "Tab", "Return");
        Keys("panel.press", 2, "Return");
        Keys("panel.press", 3, "Return");
        TraceFile.WaitFor(trace, "scene.loaded", 2);
        XDo.Run(x, "keydown", "--window", window, "Right", "sleep", "0.8", "keyup", "--window", window, "Right");
        Keys("game.paused", 1, "p");
        Keys("game.resumed", 1, "p");
        Keys("button.press", 3, "Tab", "Return");
        TraceFile.WaitFor(trace, "scene.loaded", 3);
        Thread.Sleep(300);
        Keys("button.press", 4, "Tab", "Tab", "Tab", "Tab", "Tab", "Return");
        XDo.Run(x, "key", "--window", window, "Escape");
        Thread.Sleep(300);
        XDo.Run(x, "key", "--window", window, "--delay", "120", "Tab", "Tab");
        try
        {
            XDo.Run(x, "key", "--window", window, "Return");
        }
        catch (InvalidOperationException)
        {
            // Quit closes the window before xdotool has let go of the key; the trace says whether it quit.
        }
    }

    private void Mouse(string window, string trace)
    {
        void Click(Vector2 at, string kind, int count)
        {
            XDo.Click(x, window, Screen.ToPixels(at));
            TraceFile.WaitFor(trace, kind, count);
            Thread.Sleep(250);
        }
        Click(new Vector2(0f, -2.3f), "button.press", 1);
        Click(new Vector2(-5.4f, -4.1f), "panel.press", 1);
        Click(new Vector2(0f, -2.4f), "panel.press", 2);
        Click(new Vector2(5.4f, -4.1f), "panel.press", 3);
        Click(new Vector2(-1.85f, -2.3f), "button.press", 2);
        // Board 1's tile, then its card's Play.
        Click(new Vector2(-6.93f, 2.7f), "panel.press", 4);
        Click(new Vector2(0f, 0.25f), "panel.press", 5);
        TraceFile.WaitFor(trace, "scene.loaded", 2);
        // Held down right of the centre, the mouse tilts the board; the right button pauses and resumes.
        var right = Screen.ToPixels(new Vector2(3f, 0f));
        XDo.Run(x, "mousemove", "--window", window, ((int)right.X).ToString(CultureInfo.InvariantCulture), ((int)right.Y).ToString(CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.8", "mouseup", "1");
        XDo.Run(x, "mousedown", "3", "sleep", "0.15", "mouseup", "3");
        TraceFile.WaitFor(trace, "game.paused", 1);
        Thread.Sleep(300);
        XDo.Run(x, "mousedown", "3", "sleep", "0.15", "mouseup", "3");
        TraceFile.WaitFor(trace, "game.resumed", 1);
        var menu = new SceneLibrary(Path.Combine(Repository.Root, "content"), GamePlatform.CreateRegistry()).Get("Scene01").Objects.Single(static o => o.Name == "MenuButton").Position;
        Click(new Vector2(menu.X, menu.Y), "button.press", 3);
        TraceFile.WaitFor(trace, "scene.loaded", 3);
        Thread.Sleep(300);
        Click(new Vector2(1.85f, -2.3f), "button.press", 4);
        Click(new Vector2(0f, -2.75f), "panel.press", 6);
        XDo.Click(x, window, Screen.ToPixels(new Vector2(0f, -1.25f)));
    }

    /// <summary>The trace's presses, scene loads, pauses and resumes, each as "event name".</summary>
    private static List<string> Events(string trace)
    {
        var seen = new List<string>();
        using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            if (!line.EndsWith('}'))
            {
                continue;
            }
            var e = JsonDocument.Parse(line).RootElement;
            string kind = e.GetProperty("event").GetString()!;
            string? name = kind switch
            {
                "button.press" => e.GetProperty("object").GetString(),
                "panel.press" => e.GetProperty("item").GetString(),
                "scene.loaded" => e.GetProperty("scene").GetString(),
                "game.paused" or "game.resumed" => "",
                _ => null,
            };
            if (name is not null)
            {
                seen.Add(name.Length == 0 ? kind : $"{kind} {name}");
            }
        }
        return seen;
    }
}
