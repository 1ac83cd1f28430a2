using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>Pausing a board: it stands still through the pause, resumes exactly, and the panel's ways out do what the board's own buttons do.</summary>
[Collection(SerialGames.Name)]
public sealed class PauseTests
{
    private const string BoardName = "Scene05";
    private const long PauseFrames = 90;

    // Where the pause falls: midway through the solution's run; in the win's wait before the next
    // board loads (a routine waiting); in a death's delay before the board restarts (a delayed call).
    [Theory]
    [InlineData("midway", "Scene06")]
    [InlineData("in the win wait", "Scene06")]
    [InlineData("in the restart delay", BoardName)]
    public void A_run_with_a_pause_passes_through_the_same_states_as_one_without(string when, string next)
    {
        var run = when == "in the restart delay" ? IntoAHole : InputScript.Load(Path.Combine(Repository.Solutions, BoardName + ".json"));
        var (plain, plainEnd, _, _) = Play(run);
        // The win waits 6 s and a death 2 s: a second before the board is replaced, both still wait.
        long at = when == "midway" ? run.LastFrame / 2 : plain.Count - 60;
        var paused = new InputScript(
            run.Events.Select(e => e.Frame >= at ? e with { Frame = e.Frame + PauseFrames } : e)
                .Append(new InputEvent(at, null, null, "pause", true))
                .Append(new InputEvent(at + 1, null, null, "pause", false))
                .Append(new InputEvent(at + PauseFrames, null, "Resume", null, false)),
            run.Scene,
            run.FrameTime);

        var (withPause, pausedEnd, pausedFrames, pendingWhilePaused) = Play(paused);

        Assert.Equal(PauseFrames, pausedFrames);
        if (when != "midway")
        {
            Assert.True(pendingWhilePaused > 0, "nothing was pending while the game stood paused");
        }
        Assert.Equal(plain.Count, withPause.Count);
        for (int i = 0; i < plain.Count; i++)
        {
            Assert.True(plain[i] == withPause[i], $"frame {i + 1} of play differs:\n{plain[i]}\n{withPause[i]}");
        }
        Assert.Equal(plainEnd, pausedEnd);
        Assert.Equal(next, pausedEnd.Scene);
    }

    // Tilted right and a little up from its start, the ball rolls straight into the nearer hole of the lower hall.
    private static InputScript IntoAHole => new([new InputEvent(1, new System.Numerics.Vector2(1f, 0.43f), null, null, false)], BoardName);

    [Theory]
    [InlineData("MainMenu", "MainMenu")]
    [InlineData("RestartBoard", BoardName)]
    public void Leaving_through_the_pause_panel_with_escape_still_held_never_quits(string choice, string lands)
    {
        // Escape opens the panel and stays held while the choice is pressed and the next scene starts.
        var script = new InputScript(
        [
            new InputEvent(10, null, null, "escape", true),
            new InputEvent(12, null, choice, null, false),
            new InputEvent(40, null, null, "escape", false),
        ], BoardName);
        var library = Session.OpenLibrary(Repository.Content);
        string data = Directory.CreateTempSubdirectory("tiltwood-pause-").FullName;
        try
        {
            using (var session = Session.Start(library, BoardName, data, new RecordingApplicationServices(), quiet: true, adOverlays: false))
            {
                var runtime = session.Runtime;
                var host = new HeadlessHost(runtime, script, script.FrameTime);
                // Stops before frame 12, where the choice is pressed, so the open panel can be
                // seen first.
                host.RunUntil(static r => r.Paused, 11);
                Assert.True(runtime.Paused);
                // These frames take in the choice on frame 12, the next scene's start with Escape
                // still down, and its release on frame 40.
                Assert.Equal(0, host.Run(60));
                Assert.Null(runtime.ExitCode);
                Assert.False(runtime.Paused);
                Assert.Equal(lands, runtime.Scenes.ActiveSceneName);
            }
            // Main menu saves the board as its Menu button does; a restart saves nothing.
            var saved = new Tiltwood.Engine.Storage.SettingsStore(Path.Combine(data, Tiltwood.Engine.Storage.SettingsStore.FileName), new Tiltwood.Engine.Logging.Log(quiet: true));
            // A restart leaves SavedScene unset, which reads as 0.
            Assert.Equal(choice == "MainMenu" ? library.Build.IndexOf(BoardName) : 0, saved.GetInt("SavedScene"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Every unpaused frame's clock and object places until the board is replaced or restarted, the end,
    /// the frames spent paused, and the most delayed calls and routines pending in a paused frame.
    /// </summary>
    private static (List<string> States, (string Scene, double Time) End, long PausedFrames, int PendingWhilePaused) Play(InputScript script)
    {
        var library = Session.OpenLibrary(Repository.Content);
        string data = Directory.CreateTempSubdirectory("tiltwood-pause-").FullName;
        try
        {
            using var session = Session.Start(library, BoardName, data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
            var runtime = session.Runtime;
            var host = new HeadlessHost(runtime, script, script.FrameTime);
            var states = new List<string>();
            long pausedFrames = 0;
            int pending = 0;
            long loads = runtime.ScenesLoaded;
            for (long i = 0; i < script.LastFrame + 1200 && runtime.ScenesLoaded == loads; i++)
            {
                host.Step();
                if (runtime.Paused)
                {
                    pausedFrames++;
                    pending = Math.Max(pending, runtime.Scheduler.PendingCalls + runtime.Scheduler.RunningRoutines);
                    continue;
                }
                states.Add(string.Join(" ", runtime.Objects.Where(o => !o.IsDestroyed)
                    .Select(o => $"{o.Name}@{o.Transform.Position.X:R},{o.Transform.Position.Y:R},{o.Transform.Rotation.Z:R}")
                    .Prepend($"t={runtime.Time.Now:R}")));
            }
            return (states, (runtime.Scenes.ActiveSceneName, runtime.Time.Now), pausedFrames, pending);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
