/*
 * Checks that a pause changes nothing in a board's play and that leaving through the pause panel
 * does not quit the game. Play runs a script to the end of the board and notes the state of each
 * unpaused frame, so a run with a pause can be compared with one without. The other test holds
 * Escape down across the panel's choices, then reads the saved settings after the session has
 * closed. Each session gets its own temporary data folder, deleted in a finally block.
 */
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

    [Fact]
    public void A_run_with_a_pause_passes_through_the_same_states_as_one_without()
    {
        var solution = InputScript.Load(Path.Combine(Repository.Solutions, BoardName + ".json"));
        long at = solution.LastFrame / 2;
        // Events from the pause onwards move back by its length, so each meets the same state of
        // the board. If at were 500, a tilt on frame 500 would move to 590; the pause key goes
        // down on 500 and Resume is pressed on 590, which leaves frames 500 to 589 paused, 90 in
        // all.
        var paused = new InputScript(
            solution.Events.Select(e => e.Frame >= at ? e with { Frame = e.Frame + PauseFrames } : e)
                .Append(new InputEvent(at, null, null, "pause", true))
                .Append(new InputEvent(at + 1, null, null, "pause", false))
                .Append(new InputEvent(at + PauseFrames, null, "Resume", null, false)),
            solution.Scene,
            solution.FrameTime);

        var (plain, plainEnd, _) = Play(solution);
        var (withPause, pausedEnd, pausedFrames) = Play(paused);

        Assert.Equal(PauseFrames, pausedFrames);
        Assert.Equal(plain.Count, withPause.Count);
        for (int i = 0; i < plain.Count; i++)
        {
            Assert.True(plain[i] == withPause[i], $"frame {i + 1} of play differs:\n{plain[i]}\n{withPause[i]}");
        }
        // The end holds the clock as well as the scene, so the paused frames must not have counted
        // as time.
        Assert.Equal(plainEnd, pausedEnd);
        // Reaching the next board shows that the solution really won, and that both runs did not
        // merely use up their frames.
        Assert.Equal("Scene06", pausedEnd.Scene);
    }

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

    /// <summary>Every unpaused frame's clock and object places until the board is replaced, the end, and the frames spent paused.</summary>
    private static (List<string> States, (string Scene, double Time) End, long PausedFrames) Play(InputScript script)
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
            // The frame limit ends a run that never leaves the board. The scene is checked before
            // each step, so the frame that changes it is still recorded.
            for (long i = 0; i < script.LastFrame + 1200 && runtime.Scenes.ActiveSceneName == BoardName; i++)
            {
                host.Step();
                if (runtime.Paused)
                {
                    pausedFrames++;
                    continue;
                }
                // The R format writes each number so that it reads back unchanged, so equal
                // strings mean equal positions, rotation and clock, not merely close ones.
                states.Add(string.Join(" ", runtime.Objects.Where(o => !o.IsDestroyed)
                    .Select(o => $"{o.Name}@{o.Transform.Position.X:R},{o.Transform.Position.Y:R},{o.Transform.Rotation.Z:R}")
                    .Prepend($"t={runtime.Time.Now:R}")));
            }
            return (states, (runtime.Scenes.ActiveSceneName, runtime.Time.Now), pausedFrames);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
