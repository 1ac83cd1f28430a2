using System.Numerics;
using Tiltwood.Boards;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>
/// No board traps the ball at its start: a full tilt held in any of the eight directions from the
/// first frame for a second, then let go, never drops it into a hole, while held or while it rolls
/// on. Played in the shipped boards with the game's controller and the real physics, as verify does.
/// </summary>
[Collection(SerialGames.Name)]
public sealed class FairStartTests : IDisposable
{
    private static readonly Engine.Scenes.SceneLibrary Library = Session.OpenLibrary(Repository.Content);

    private readonly string _data = Directory.CreateTempSubdirectory("tiltwood-start-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 32)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_full_tilt_held_for_a_second_from_the_start_drops_the_ball_into_no_hole(int level)
    {
        string scene = $"Scene{level:00}";
        var board = Board.From(Library.Get(scene))!;
        var falls = StartPush.Directions.Select(tilt => Push(board, tilt)).Where(static p => p.Hole is not null).ToList();
        Assert.True(falls.Count == 0, $"{scene}: " + string.Join(", ", falls.Select(static p => $"{p.Direction} into {p.Hole} at {p.At:0.00} s")));
    }

    [Fact]
    public void A_push_into_a_hole_is_seen_as_the_game_sees_it()
    {
        // Board 1 from its start, held up and to the right for long enough, rolls into a hole:
        // what the check reports is the game's own death, the board loaded again after it.
        var board = Board.From(Library.Get("Scene01"))!;
        using var session = Session.Start(Library, "Scene01", Path.Combine(_data, "long"), new RecordingApplicationServices(), quiet: true, adOverlays: false);
        var runtime = session.Runtime;
        var ball = runtime.Objects.Single(static o => o.Name == "Ball");
        string? hole = null;
        for (int frame = 0; frame < 60 * 8 && !ball.IsDestroyed; frame++)
        {
            runtime.Input.Acceleration = new Vector3(0.6f, 0.45f, -1f);
            runtime.RunFrame(BoardRun.FrameTime);
            var p = ball.Transform.Position;
            var (near, distance) = board.NearestHole(new Vector2(p.X, p.Y));
            hole ??= near is not null && distance < near.KillDistance ? near.Name : null;
        }
        Assert.NotNull(hole);
        Assert.True(ball.IsDestroyed, "the board was never loaded again after the fall");
        Assert.Equal("Scene01", runtime.Scenes.ActiveSceneName);
    }

    private StartPushResult Push(Board board, Vector2 tilt)
    {
        using var session = Session.Start(Library, board.Scene, Path.Combine(_data, StartPush.Name(tilt)), new RecordingApplicationServices(), quiet: true, adOverlays: false);
        return StartPush.Play(session.Runtime, board, tilt);
    }
}
