/*
 * Plays two games in real windows, the second reading what the first has written. Clicks in the
 * main menu's panels lower the key tilt and bind K to pause; the options file and the key file are
 * then checked on disk. A board is next started with the same data directory and key file, and its
 * input recording must show the halved tilt and the pause. Each wait on the trace holds the next
 * click back until the game has taken the one before.
 */
using System.Numerics;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Game.Platform;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class OptionsWindowTests(XServer x) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-options-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Clicks are given in scene units and turned into pixels for a 1280x720 window, so they land
    /// only while the window has that size.
    /// </summary>
    private static readonly ScreenMapping Screen = ScreenMapping.Fit(1280, 720, SceneDefinition.DefaultSize);

    [WindowFact(needsXdotool: true)]
    public void Options_and_keys_chosen_with_clicks_are_kept_and_the_next_game_plays_by_them()
    {
        string content = Path.Combine(Repository.Root, "content");
        string data = Path.Combine(_dir, "data");
        string trace = Path.Combine(_dir, "menu.jsonl");
        string keys = Path.Combine(data, "keys.json");
        using (var menu = GameProcess.StartOn(x, content, "MainMenu", "--data", data, "--bindings", keys, "--trace", trace, "--title", "Options test"))
        {
            string window = XDo.FindWindow(x, "Options test");
            XDo.Click(x, window, Screen.ToPixels(new Vector2(0f, -2.3f)));
            TraceFile.WaitFor(trace, "game.paused", 1);
            // Key tilt down two steps, from × 1.00 to × 0.50; the options are written at each step.
            XDo.Click(x, window, Screen.ToPixels(new Vector2(0.4f, 1.28f)));
            // Counts run over the whole trace, so each further press waits for one more: 1, 2, 3,
            // 4.
            TraceFile.WaitFor(trace, "panel.press", 1);
            XDo.Click(x, window, Screen.ToPixels(new Vector2(0.4f, 1.28f)));
            TraceFile.WaitFor(trace, "panel.press", 2);
            // Keys: Change on the last row, Pause, then K binds it.
            XDo.Click(x, window, Screen.ToPixels(new Vector2(-1.8f, -4.1f)));
            TraceFile.WaitFor(trace, "panel.press", 3);
            XDo.Click(x, window, Screen.ToPixels(new Vector2(5.4f, -2.15f)));
            // The panel waits for the key from the frame after the press.
            TraceFile.WaitFor(trace, "panel.press", 4);
            // The trace tells of the press, not that the panel is listening yet, hence the sleep
            // before K.
            XDo.Run(x, "sleep", "0.3", "key", "k", "sleep", "0.3");
            XDo.Click(x, window, Screen.ToPixels(new Vector2(2.2f, -3.95f)));
            XDo.Click(x, window, Screen.ToPixels(new Vector2(5.4f, -4.1f)));
            TraceFile.WaitFor(trace, "game.resumed", 1);
            XDo.Click(x, window, Screen.ToPixels(new Vector2(0f, -1.25f)));
            Assert.Equal(0, menu.WaitForExit());
        }
        var log = new Log(quiet: true);
        // Comparing the whole value also catches a stray click that changed another option.
        Assert.Equal(PlayerOptions.Defaults with { KeySensitivity = 0.5f }, GameChoicesFile.Open(Path.Combine(data, OptionsStore.FileName), log).Current);
        Assert.Contains("\"pause\": [\n      \"K\"\n    ]", File.ReadAllText(keys).ReplaceLineEndings("\n"), StringComparison.Ordinal);

        // The next game reads them: Right held tilts half way, K pauses.
        string recording = Path.Combine(_dir, "tilt.input.json");
        using (var board = GameProcess.StartOn(x, content, "Scene01", "--data", data, "--bindings", keys, "--record", recording, "--frames", "120", "--title", "Tilt test"))
        {
            XDo.FindWindow(x, "Tilt test");
            XDo.Run(x, "keydown", "Right", "sleep", "0.5", "key", "k");
            try
            {
                Assert.Equal(0, board.WaitForExit());
            }
            finally
            {
                // The X server holds the key state, so Right would stay down for later tests after
                // the game has ended.
                XDo.Run(x, "keyup", "Right");
            }
        }
        var events = InputScript.Load(recording).Events;
        // Max throws on an empty sequence, so a recording without tilt fails too.
        Assert.Equal(0.5f, events.Where(static e => e.Tilt is not null).Max(static e => e.Tilt!.Value.X), 3);
        Assert.Contains(events, static e => e is { Key: "pause", Held: true });
    }
}
