/*
 * Checks that the kept best run of a board is drawn as a see-through ball in the right place. Shot
 * runs the real game twice over the same kept run, once with the ghost on and once with it off,
 * and returns the path of each screenshot. A headless replay of the run then gives the ghost's
 * position on the frame pictured, and Difference compares disks of pixels there, at the player's
 * ball and at a third place. The replay and the screenshots must stop at the same frame, or the
 * disk would be measured where no ghost is.
 */
using System.Globalization;
using System.Numerics;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Platform;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class GhostWindowTests(XServer x) : IDisposable
{
    private const string Board = "Scene04";
    /// <summary>
    /// At the fixed step of 1/60 s passed to the game, 200 frames are about 3.3 s of play.
    /// </summary>
    private const int Frames = 200;

    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-ghost-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_ghost_of_the_best_run_is_a_translucent_ball_where_the_run_was()
    {
        string content = Path.Combine(Repository.Root, "content");
        string solution = Path.Combine(content, "solutions", Board + ".json");
        string on = Shot(content, solution, ghost: true);
        string off = Shot(content, solution, ghost: false);

        // Where the kept run's ball is drawn on that frame, and where the player's, untouched, stands.
        Vector2 ghostAt;
        Vector2 playerAt;
        Vector2 size;
        var script = InputScript.Load(solution);
        using (var session = Session.Start(Session.OpenLibrary(content), Board, Path.Combine(_dir, "headless"), new RecordingApplicationServices(), quiet: true, adOverlays: false))
        {
            var runtime = session.Runtime;
            size = runtime.ActiveScene!.Size;
            var ball = runtime.Objects.Single(static o => o.Name == "Ball").GetComponent<Rigidbody2D>()!;
            // Read before the script runs. The game in the screenshots gets no input, so its ball
            // is looked for here, at the start.
            playerAt = ball.Position;
            var host = new HeadlessHost(runtime, script, script.FrameTime);
            host.Run(Frames);
            // The position blended between physics steps, since that is where a ball is drawn; the
            // raw body position could be a fraction of a step off.
            ghostAt = ball.Interpolated(runtime.InterpolationAlpha);
        }
        // A precondition of the pixel checks: with the balls this far apart, neither disk takes in
        // the other ball.
        Assert.True(Vector2.Distance(ghostAt, playerAt) > 2f, $"the run's ball at {ghostAt} is too near the start {playerAt}");

        using var withGhost = new Picture(on);
        using var without = new Picture(off);
        var map = ScreenMapping.Fit(withGhost.Width, withGhost.Height, size);
        // Six tenths of a 0.3 unit radius, so 0.18 units: the disk stays clear of the ball's edge,
        // where a small error in position would mix in the board.
        float radius = map.ToPixels(0.3f) * 0.6f;
        // The ghost shows: its disk differs from the board beneath it, but by less than a solid ball
        // differs from the board around it, and nothing changed elsewhere.
        double ghost = Difference(withGhost, without, map.ToPixels(ghostAt), radius);
        // One picture against itself: the player's ball compared with the board 0.8 units above
        // it. This sets the scale for the limits below: if it comes to 200, the ghost must change
        // the board by 30 to 150, and the mirrored spot by less than 10.
        double solid = Difference(without, without, map.ToPixels(playerAt), radius, map.ToPixels(playerAt + new Vector2(0f, 0.8f)));
        double elsewhere = Difference(withGhost, without, map.ToPixels(new Vector2(-ghostAt.X, -ghostAt.Y)), radius);
        Assert.True(ghost > 0.15 * solid && ghost < 0.75 * solid, $"the ghost changes the board by {ghost:0.0}, a solid ball by {solid:0.0}");
        Assert.True(elsewhere < 0.05 * solid, $"away from the ghost the picture changed by {elsewhere:0.0}");
    }

    /// <summary>A screenshot of frame <see cref="Frames"/> of the board with its best run kept, the player's hands off.</summary>
    private string Shot(string content, string run, bool ghost)
    {
        string data = Path.Combine(_dir, ghost ? "on" : "off");
        Directory.CreateDirectory(Path.Combine(data, "ghosts"));
        File.Copy(run, Path.Combine(data, "ghosts", Board + ".json"));
        if (!ghost)
        {
            // Written only for the run without a ghost; the other has no options file and relies
            // on the ghost being shown by default.
            File.WriteAllText(Path.Combine(data, "options.json"), """{ "format": 1, "ghost": false }""");
        }
        string shot = Path.Combine(_dir, ghost ? "ghost.png" : "no-ghost.png");
        // The invariant culture keeps a decimal point in the step whatever the machine's language.
        using var game = GameProcess.StartOn(x, content, Board, "--data", data, "--fixed-step", (1f / 60f).ToString("R", CultureInfo.InvariantCulture),
            "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--title", "Ghost test");
        Assert.Equal(0, game.WaitForExit());
        return shot;
    }

    /// <summary>The mean colour distance between a disk of <paramref name="a"/> and the same disk of <paramref name="b"/>, or the disk about <paramref name="other"/> in it.</summary>
    private static double Difference(Picture a, Picture b, Vector2 centre, float radius, Vector2? other = null)
    {
        // Zero when no other centre is given, so both pictures are then read at the same pixels.
        var shift = (other ?? centre) - centre;
        double sum = 0;
        int count = 0;
        for (int dy = (int)-radius; dy <= radius; dy++)
        {
            for (int dx = (int)-radius; dx <= radius; dx++)
            {
                if ((dx * dx) + (dy * dy) > radius * radius)
                {
                    continue;
                }
                int px = (int)centre.X + dx;
                int py = (int)centre.Y + dy;
                var p = a[px, py];
                var q = b[px + (int)shift.X, py + (int)shift.Y];
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                count++;
            }
        }
        // The centre pixel passes the radius test, so the count is at least one. Each pixel adds
        // its three channel differences, so the mean runs from 0 to 765.
        return sum / count;
    }
}
