using System.Numerics;
using Tiltwood.Engine;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;

namespace Tiltwood.Boards;

/// <summary>How one attempt at a board, or one replay of a solution, ended.</summary>
public enum Outcome
{
    /// <summary>The ball reached the exit and the next scene was loaded.</summary>
    Won,

    /// <summary>The ball fell into a hole and the board was loaded again.</summary>
    Died,

    /// <summary>The exit was not reached within the time allowed.</summary>
    TimedOut,

    /// <summary>The exit was reached but the next scene never came, or the game quit.</summary>
    Stuck,
}

/// <summary>One attempt at a board and what it showed.</summary>
public sealed record Attempt(
    string Scene,
    Profile Profile,
    Outcome Outcome,
    string? NextScene,
    double? TimeToWin,
    double EndTime,
    float ClosestHole,
    string? ClosestHoleName,
    IReadOnlyList<string> ObstaclesMet,
    IReadOnlyList<string> ObstaclesTouched,
    string? DiedIn,
    double? DiedAt,
    int Replans,
    InputScript Solution);

/// <summary>
/// Runs attempts at a board in a fresh game each time, the autopilot's tilt being the only input,
/// and records the tilts as an input script. Tilts are rounded to four decimals before they are
/// set, and a new one is set only when it differs noticeably from the one in force, so the script
/// holds exactly what the game was given and replays the run frame for frame.
/// </summary>
public static class BoardRun
{
    /// <summary>The folder of the content that keeps the winning runs, one input script per board.</summary>
    public const string SolutionsFolder = "solutions";

    /// <summary>Game seconds allowed between reaching the exit and the next scene loading (the longest win wait is 10 s).</summary>
    public const double WinWaitLimit = 15.0;

    /// <summary>The smallest change of tilt worth an input event.</summary>
    public const float TiltEpsilon = 0.01f;

    public const float FrameTime = 1f / 60f;

    /// <summary>Plays <paramref name="runtime"/>, a fresh game with the board just loaded, with the autopilot.</summary>
    /// <param name="planning">The autopilot's room for its searches, kept by the caller's thread from board to board; null makes one for this attempt.</param>
    public static Attempt Play(GameRuntime runtime, Board board, Profile profile, Action<Autopilot>? watch = null, TimingPlanner.Workspace? planning = null)
    {
        var pilot = new Autopilot(board, profile, runtime, FrameTime, planning);
        var events = new List<InputEvent>();
        var tilt = Vector2.Zero;
        Outcome? outcome = null;
        string? next = null;
        string? diedIn = null;
        double? diedAt = null;
        pilot.Observe();
        while (outcome is null)
        {
            long frame = runtime.Time.Frame + 1;
            var wanted = Quantize(pilot.Decide());
            if (events.Count == 0 || MathF.Max(MathF.Abs(wanted.X - tilt.X), MathF.Abs(wanted.Y - tilt.Y)) > TiltEpsilon)
            {
                tilt = wanted;
                events.Add(new InputEvent(frame, tilt, null, null, false));
            }
            pilot.Applied(tilt);
            runtime.Input.Acceleration = new Vector3(tilt, -1f);
            runtime.RunFrame(FrameTime);
            pilot.Observe();
            watch?.Invoke(pilot);
            if (diedIn is null && pilot.InHole is { } hole)
            {
                diedIn = hole;
                diedAt = runtime.Time.Now;
            }
            if (pilot.Ball.IsDestroyed)
            {
                string now = runtime.Scenes.ActiveSceneName;
                if (now == board.Scene)
                {
                    outcome = Outcome.Died;
                }
                else
                {
                    outcome = pilot.ReachedExitAt is not null ? Outcome.Won : Outcome.Stuck;
                    next = now;
                }
            }
            else if (runtime.ExitCode is not null)
            {
                outcome = Outcome.Stuck;
            }
            else if (pilot.ReachedExitAt is null && runtime.Time.Now >= Autopilot.TimeLimit)
            {
                outcome = Outcome.TimedOut;
            }
            else if (pilot.ReachedExitAt is { } reached && runtime.Time.Now - reached > WinWaitLimit)
            {
                outcome = Outcome.Stuck;
            }
        }
        return new Attempt(
            board.Scene, profile, outcome.Value, next, pilot.ReachedExitAt, runtime.Time.Now,
            pilot.ClosestHole, pilot.ClosestHoleName, pilot.Met, pilot.Touched, diedIn, diedAt, pilot.Replans,
            new InputScript(events, board.Scene, FrameTime));
    }

    /// <summary>
    /// Replays a script in <paramref name="runtime"/>, a fresh game with the script's scene just
    /// loaded: the next scene it reaches, or null if the board was reloaded or nothing changed.
    /// </summary>
    public static (bool Won, string? Next) Replay(GameRuntime runtime, InputScript script, double settleSeconds = WinWaitLimit)
    {
        string scene = runtime.Scenes.ActiveSceneName;
        var first = runtime.Objects.First(static o => !o.SurvivesLoads);
        var host = new HeadlessHost(runtime, script, script.FrameTime);
        long frames = script.LastFrame + (long)(settleSeconds / script.FrameTime);
        for (long i = 0; i < frames && runtime.ExitCode is null; i++)
        {
            host.Step();
            if (first.IsDestroyed)
            {
                string now = runtime.Scenes.ActiveSceneName;
                return now == scene ? (false, null) : (true, now);
            }
        }
        return (false, null);
    }

    /// <summary>A tilt rounded to what an input script stores, within the -1 to 1 g a script allows.</summary>
    public static Vector2 Quantize(Vector2 tilt) =>
        new(MathF.Round(Math.Clamp(tilt.X, -1f, 1f), 4), MathF.Round(Math.Clamp(tilt.Y, -1f, 1f), 4));
}
