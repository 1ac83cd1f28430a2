using System.Globalization;
using System.Numerics;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>A click presses the button it went down on, however the pointer's move and the click arrive.</summary>
[Collection(WindowCollection.Name)]
public sealed class PointerWindowTests(XServer x) : IDisposable
{
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    public static TheoryData<string> Clicks => new()
    {
        // xdotool sends the move and the click together, as touch taps and remote desktops do.
        "moved and clicked in one go",
        "clicked where the pointer rests",
        "held a moment, as a hand clicks",
    };

    [WindowTheory(needsXdotool: true)]
    [MemberData(nameof(Clicks))]
    public void A_click_on_Quit_after_hovering_Start_presses_Quit(string how)
    {
        var menu = _content.Definition(FixtureContent.Menu);
        var map = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);
        Vector2 At(string name)
        {
            var o = menu.Objects.Single(o => o.Name == name);
            return map.ToPixels(new Vector2(o.Position.X, o.Position.Y));
        }
        XDo.Run(x, "mousemove", "0", "0");
        // An idle menu: most of each frame is the wait for the next, when a click read before the
        // window library's own events shows where the pointer came from.
        using var game = GameProcess.Start(x, _content, FixtureContent.Menu, "--title", "Pointer test");
        string window = XDo.FindWindow(x, "Pointer test");

        var start = At("StartButton");
        var quit = At("QuitButton");
        // The pointer rests on Start long enough for the game to draw it hovered, and for the
        // frames to come at the display's pace.
        XDo.Run(x, "sleep", "1", "mousemove", "--window", window, Pixel(start.X), Pixel(start.Y), "sleep", "1");
        switch (how)
        {
            case "moved and clicked in one go":
                XDo.Run(x, "mousemove", "--window", window, Pixel(quit.X), Pixel(quit.Y), "click", "1");
                break;
            case "clicked where the pointer rests":
                XDo.Run(x, "mousemove", "--window", window, Pixel(quit.X), Pixel(quit.Y), "sleep", "0.5", "click", "1");
                break;
            default:
                XDo.Click(x, window, quit);
                break;
        }

        // Start ends the fixture's game with 3, Quit with 4.
        Assert.Equal(4, game.WaitForExit());
    }

    private static string Pixel(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
