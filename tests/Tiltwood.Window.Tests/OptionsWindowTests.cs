using System.Numerics;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Physics;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class OptionsWindowTests(XServer x) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-options-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly ScreenMapping Screen = ScreenMapping.Fit(1280, 720);

    [WindowFact(needsXdotool: true)]
    public void Options_chosen_with_clicks_are_kept_and_tilt_the_board_at_their_strength_in_the_next_game()
    {
        string content = Path.Combine(Repository.Root, "content");
        string data = Path.Combine(_dir, "data");
        string trace = Path.Combine(_dir, "menu.jsonl");
        using (var menu = GameProcess.StartOn(x, content, "MainMenu", "--data", data, "--trace", trace, "--title", "Options test"))
        {
            string window = XDo.FindWindow(x, "Options test");
            XDo.Click(x, window, Screen.ToPixels(new Vector2(0f, -2.3f)));
            TraceFile.WaitFor(trace, "game.paused", 1);
            // Key tilt down two steps, from × 1.00 to × 0.50; the options are written at each step.
            XDo.Click(x, window, Screen.ToPixels(new Vector2(0.4f, 0.98f)));
            XDo.Click(x, window, Screen.ToPixels(new Vector2(0.4f, 0.98f)));
            XDo.Click(x, window, Screen.ToPixels(new Vector2(2.2f, -3.75f)));
            TraceFile.WaitFor(trace, "game.resumed", 1);
            XDo.Click(x, window, Screen.ToPixels(new Vector2(0f, -1.25f)));
            Assert.Equal(0, menu.WaitForExit());
        }
        var log = new Log(quiet: true);
        Assert.Equal(PlayerOptions.Defaults with { KeySensitivity = 0.5f }, new OptionsStore(Path.Combine(data, OptionsStore.FileName), log).Current);

        // The next game reads them: Right held tilts half way.
        string recording = Path.Combine(_dir, "tilt.input.json");
        using (var board = GameProcess.StartOn(x, content, "Scene01", "--data", data, "--record", recording, "--frames", "120", "--title", "Tilt test"))
        {
            XDo.FindWindow(x, "Tilt test");
            XDo.Run(x, "keydown", "Right");
            try
            {
                Assert.Equal(0, board.WaitForExit());
            }
            finally
            {
                XDo.Run(x, "keyup", "Right");
            }
        }
        float most = InputScript.Load(recording).Events.Where(static e => e.Tilt is not null).Max(static e => e.Tilt!.Value.X);
        Assert.Equal(0.5f, most, 3);
    }
}
