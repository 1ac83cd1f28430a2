using System.Numerics;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Boards;

/// <summary>A death hole: the ball dies when its centre comes within <see cref="KillDistance"/> of the centre.</summary>
public sealed record Hole(string Name, Vector2 Center, float KillDistance, float Radius);

/// <summary>Something on the board that moves: its shapes in its own axes, and where it stands at load.</summary>
public sealed record Mover(string Name, IReadOnlyList<Solid> Shapes, Vector2 Position, float Angle);

/// <summary>
/// A board as the autopilot and the board maker know it. The autopilot reads it from the scene the way a player reads it by looking:
/// the walls and rim, the holes, the exit, the ball and the pieces that may move. Nothing of the
/// game's code is consulted; holes and the exit are known by how they are drawn.
/// </summary>
public sealed class Board
{
    /// <summary>Half the width of the boards the autopilot's cells cover; a scene of another size is refused.</summary>
    public const float HalfWidth = 9f;

    /// <summary>Half the height of the boards the autopilot's cells cover.</summary>
    public const float HalfHeight = 5f;

    /// <summary>The tilt gain assumed when the ball's controller does not name one; it is measured in play anyway.</summary>
    public const float DefaultSpeedModifier = 0.5f;

    private Board(string scene) => Scene = scene;

    /// <summary>
    /// A board as drawn, before any scene is written of it (the board maker's): the ball and the
    /// exit; its walls, rim included, its holes and its movers are added to the lists. The
    /// distances are those of the centres: how near the ball's centre must come to fall in.
    /// </summary>
    public Board(string scene, string ballName, Vector2 ballStart, float ballRadius, float ballDamping, Vector2 exit, float exitDistance)
        : this(scene)
    {
        BallName = ballName;
        BallStart = ballStart;
        BallRadius = ballRadius;
        BallDamping = ballDamping;
        Exit = exit;
        ExitDistance = exitDistance;
    }

    public string Scene { get; }

    public List<Solid> Walls { get; } = [];

    public List<Hole> Holes { get; } = [];

    public List<Mover> Movers { get; } = [];

    public Vector2 Exit { get; private set; }

    /// <summary>How close the ball's centre must come to the exit's centre to fall in.</summary>
    public float ExitDistance { get; private set; }

    public string BallName { get; private set; } = "";

    public Vector2 BallStart { get; private set; }

    public float BallRadius { get; private set; }

    public float BallDamping { get; private set; }

    /// <summary>The tilt gain the scene gives the ball's controller, a first guess for the controller's model.</summary>
    public float SpeedModifier { get; private set; } = DefaultSpeedModifier;

    /// <summary>Reads a board; null when the scene has no ball or no exit (the main menu).</summary>
    /// <exception cref="SceneFormatException">The board is of a size the autopilot does not play.</exception>
    public static Board? From(SceneDefinition scene)
    {
        var world = WorldPlacements(scene);
        var board = new Board(scene.Name);
        bool hasBall = false;
        bool hasExit = false;
        foreach (var d in scene.Objects)
        {
            if (!IsActive(d, scene))
            {
                continue;
            }
            var (pos, angle) = world[d.Name];
            // The shipped looks tell the pieces apart: "ball", "hole" and "exit".
            string look = d.Sprite?.Look?.Name ?? "";
            var kind = d.Body?.Kind ?? BodyKind.Static;
            var solids = d.Colliders.Where(static c => !c.Trigger).ToList();
            var triggers = d.Colliders.Where(static c => c.Trigger && c.Shape == ShapeKind.Circle).ToList();

            if (kind == BodyKind.Dynamic && !hasBall && (look == "ball" || d.Name == "Ball") && solids.FirstOrDefault(static c => c.Shape == ShapeKind.Circle) is { } ballShape)
            {
                hasBall = true;
                board.BallName = d.Name;
                board.BallStart = pos;
                board.BallRadius = ballShape.Radius;
                board.BallDamping = d.Body!.LinearDamping;
                foreach (var component in d.Components)
                {
                    foreach (var field in component.Fields)
                    {
                        if (field.Field.Name == "moveSpeedModifier" && field.Value is float gain)
                        {
                            board.SpeedModifier = gain;
                        }
                    }
                }
                continue;
            }
            if (look == "hole" && triggers.Count > 0)
            {
                var t = triggers[0];
                board.Holes.Add(new Hole(d.Name, pos + Solid.Turn(t.Offset, MathF.Cos(angle), MathF.Sin(angle)), t.Radius, d.Sprite!.Radius));
                continue;
            }
            if (look == "exit" && triggers.Count > 0 && !hasExit)
            {
                hasExit = true;
                var t = triggers[0];
                board.Exit = pos + Solid.Turn(t.Offset, MathF.Cos(angle), MathF.Sin(angle));
                board.ExitDistance = t.Radius;
                continue;
            }
            if (solids.Count == 0)
            {
                continue;
            }
            if (kind == BodyKind.Static)
            {
                foreach (var c in solids)
                {
                    board.Walls.Add(Shape(c).Placed(pos, angle));
                }
            }
            else
            {
                board.Movers.Add(new Mover(d.Name, [.. solids.Select(Shape)], pos, angle));
            }
        }
        if (!hasBall || !hasExit)
        {
            return null;
        }
        if (scene.Size != new Vector2(2f * HalfWidth, 2f * HalfHeight))
        {
            throw new SceneFormatException([$"{scene.SourcePath}: the board is {scene.Size.X} x {scene.Size.Y} units; the autopilot plays boards of {2f * HalfWidth} x {2f * HalfHeight} only"]);
        }
        // The trigger fires when the ball's circle overlaps the trigger circle.
        board.ExitDistance += board.BallRadius;
        for (int i = 0; i < board.Holes.Count; i++)
        {
            board.Holes[i] = board.Holes[i] with { KillDistance = board.Holes[i].KillDistance + board.BallRadius };
        }
        return board;
    }

    /// <summary>The nearest death hole to a point and its centre distance, or (null, +inf).</summary>
    public (Hole? Hole, float Distance) NearestHole(Vector2 p)
    {
        Hole? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var h in Holes)
        {
            float d = Vector2.Distance(p, h.Center);
            if (d < best)
            {
                best = d;
                nearest = h;
            }
        }
        return (nearest, best);
    }

    private static Solid Shape(ColliderDefinition c) => c.Shape switch
    {
        ShapeKind.Circle => Solid.Circle(c.Offset, c.Radius),
        ShapeKind.Box => Solid.Box(c.Offset, c.Size),
        ShapeKind.Polygon => Solid.Polygon(c.Points),
        _ => Solid.Chain(c.Points),
    };

    private static bool IsActive(ObjectDefinition d, SceneDefinition scene)
    {
        for (var o = d; o is not null; o = o.Parent is { } p ? scene.Objects.FirstOrDefault(x => x.Name == p) : null)
        {
            if (!o.Active)
            {
                return false;
            }
        }
        return true;
    }

    private static Dictionary<string, (Vector2 Position, float Angle)> WorldPlacements(SceneDefinition scene)
    {
        var byName = scene.Objects.ToDictionary(static o => o.Name, StringComparer.Ordinal);
        var world = new Dictionary<string, (Vector2, float)>(StringComparer.Ordinal);
        (Vector2, float) Resolve(ObjectDefinition d)
        {
            if (world.TryGetValue(d.Name, out var known))
            {
                return known;
            }
            var local = new Vector2(d.Position.X, d.Position.Y);
            float angle = d.Rotation * MathF.PI / 180f;
            (Vector2, float) placed = (local, angle);
            if (d.Parent is { } parentName && byName.TryGetValue(parentName, out var parent))
            {
                var (pp, pa) = Resolve(parent);
                placed = (pp + Solid.Turn(local, MathF.Cos(pa), MathF.Sin(pa)), pa + angle);
            }
            world[d.Name] = placed;
            return placed;
        }
        foreach (var d in scene.Objects)
        {
            Resolve(d);
        }
        return world;
    }
}
