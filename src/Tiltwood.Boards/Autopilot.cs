using System.Numerics;
using Tiltwood.Engine;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Physics;

namespace Tiltwood.Boards;

/// <summary>
/// Plays one attempt at a board the way a player does: it looks at the board and the ball, and
/// answers each frame with a tilt. It plans a route to the exit over the board's geometry, times
/// its way along it past the moving obstacles, and steers the ball onto the planned place and
/// speed. The ball obeys, per fixed step, v ← α·v + β·tilt (the controller's push, then the
/// board's drag); α and β start from what the scene says of the ball and are then measured from
/// how the ball actually answers. Everything is computed from what is seen, in a fixed order,
/// so the same board always gives the same run.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Game seconds an attempt may take to reach the exit.</summary>
    public const double TimeLimit = 120.0;

    /// <summary>Frames spent watching the board before the first tilt, to see how the obstacles move.</summary>
    public const int WatchFrames = 2;

    /// <summary>How long ahead the obstacles are forecast, in seconds.</summary>
    private const float ForecastSeconds = PlanSeconds + 1f;

    /// <summary>How far ahead a timing is searched, in seconds.</summary>
    private const float PlanSeconds = 30f;

    /// <summary>How far ahead a timing that shaves or bumps is searched: far enough to get past what is in the way.</summary>
    private const float TouchSeconds = 8f;

    /// <summary>Ever closer shaves, then ever deeper bumps, tried in turn when no gap opens.</summary>
    private static readonly float[] TouchLadder = [0f, -0.1f, -0.2f, -0.35f, -0.6f];

    private const float PositionGain = 60f;
    private const float SpeedGain = 14f;
    private const float RouteTolerance = 0.45f;
    private const float TrackTolerance = 0.3f;

    private readonly Board _board;
    private readonly Profile _profile;
    private readonly GameRuntime _runtime;
    private readonly float _frameTime;
    private readonly float _step;
    private readonly Rigidbody2D _body;
    private readonly GameObject _ball;
    private readonly List<MoverTrack> _tracks = [];
    private readonly List<Vector2> _applied = [Vector2.Zero];
    private readonly float _alpha0;
    private readonly float _beta0;
    private readonly TimingPlanner.Workspace _planning;

    private Grid? _grid;
    private Route? _route;
    private Forecast? _forecast;
    private Plan? _plan;
    private long _lastReplan = long.MinValue;
    private long _lastSteps;

    // Least squares for v' = α v + β u, one sample per axis per single-step frame, with a prior.
    private double _sxx;
    private double _sxu;
    private double _suu;
    private double _sxy;
    private double _suy;

    /// <param name="planning">Room for the timing searches; one kept by a thread that plays board after board saves making it anew for each.</param>
    public Autopilot(Board board, Profile profile, GameRuntime runtime, float frameTime, TimingPlanner.Workspace? planning = null)
    {
        _planning = planning ?? new TimingPlanner.Workspace();
        _board = board;
        _profile = profile;
        _runtime = runtime;
        _frameTime = frameTime;
        _step = runtime.Time.FixedDeltaTime;
        _ball = Find(runtime, board.BallName) ?? throw new InvalidOperationException($"{board.Scene}: no object \"{board.BallName}\" after the load");
        _body = _ball.GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException($"{board.Scene}: the ball has no body");
        foreach (var mover in board.Movers)
        {
            if (Find(runtime, mover.Name) is { } go)
            {
                _tracks.Add(new MoverTrack(mover, go));
            }
        }
        _alpha0 = 1f / (1f + (_step * board.BallDamping));
        _beta0 = board.SpeedModifier * _alpha0;
        Alpha = _alpha0;
        Beta = _beta0;
        Position = board.BallStart;
        ClosestHole = float.PositiveInfinity;
    }

    /// <summary>The ball's GameObject of this attempt; it is destroyed when the scene is replaced.</summary>
    public GameObject Ball => _ball;

    public Vector2 Position { get; private set; }

    public Vector2 Velocity { get; private set; }

    /// <summary>Measured drag factor per fixed step.</summary>
    public float Alpha { get; private set; }

    /// <summary>Measured speed gained per fixed step per g of tilt.</summary>
    public float Beta { get; private set; }

    /// <summary>Game time at which the ball's centre first came within the exit's reach; null until then.</summary>
    public double? ReachedExitAt { get; private set; }

    public float ClosestHole { get; private set; }

    public string? ClosestHoleName { get; private set; }

    /// <summary>Obstacles that came within a unit of the ball (surface to surface), in the order met.</summary>
    public List<string> Met { get; } = [];

    /// <summary>Obstacles that touched the ball.</summary>
    public List<string> Touched { get; } = [];

    public int Replans { get; private set; }

    /// <summary>Why the timing was last planned again (for diagnostics).</summary>
    public string Reason { get; private set; } = "";

    /// <summary>The route being followed, once the board has been watched.</summary>
    public Route? Route => _route;

    /// <summary>The timing being followed.</summary>
    public Plan? Plan => _plan;

    public Grid? Grid => _grid;

    public IReadOnlyList<MoverTrack> Tracks => _tracks;

    /// <summary>The name of the hole the ball's centre is inside the killing distance of, if any.</summary>
    public string? InHole { get; private set; }

    /// <summary>Takes in the board after a frame (or after the load, before the first frame).</summary>
    public void Observe()
    {
        var p3 = _ball.Transform.Position;
        var previous = Velocity;
        Position = new Vector2(p3.X, p3.Y);
        Velocity = _body.Velocity;
        long frame = _runtime.Time.Frame;
        long steps = _runtime.Time.FixedSteps;
        if (frame > 0)
        {
            foreach (var t in _tracks)
            {
                t.Observe(_frameTime);
            }
        }
        if (frame > 1 && steps - _lastSteps == 1 && ReachedExitAt is null && Free(Position))
        {
            // This frame's one step pushed with the tilt set before the previous frame.
            var u = TiltBefore(frame - 1);
            Learn(previous.X, u.X, Velocity.X);
            Learn(previous.Y, u.Y, Velocity.Y);
        }
        _lastSteps = steps;

        var (hole, distance) = _board.NearestHole(Position);
        if (ReachedExitAt is null)
        {
            if (hole is not null && distance < ClosestHole)
            {
                ClosestHole = distance;
                ClosestHoleName = hole.Name;
            }
            foreach (var t in _tracks)
            {
                float gap = t.DistanceNow(Position) - _board.BallRadius;
                if (!Met.Contains(t.Name) && gap <= 1f)
                {
                    Met.Add(t.Name);
                }
                if (!Touched.Contains(t.Name) && gap <= 0.01f)
                {
                    Touched.Add(t.Name);
                }
            }
            if (Vector2.Distance(Position, _board.Exit) < _board.ExitDistance)
            {
                ReachedExitAt = _runtime.Time.Now;
            }
        }
        InHole = hole is not null && distance < hole.KillDistance ? hole.Name : null;
    }

    /// <summary>Records the tilt that was actually set before the coming frame.</summary>
    public void Applied(Vector2 tilt) => _applied.Add(tilt);

    /// <summary>The tilt wanted for the coming frame.</summary>
    public Vector2 Decide()
    {
        long frame = _runtime.Time.Frame;
        if (frame < WatchFrames)
        {
            return Vector2.Zero;
        }
        _grid ??= MakeGrid(frame);
        if (_route is null)
        {
            NewRoute();
        }

        // Where the ball will be at the end of the coming frame: its fixed steps push with the
        // tilt already set; the tilt decided now pushes in the frame after. The ball moves in
        // fixed steps, not frames, so it is compared with the plan at the physics clock.
        double owed = _runtime.InterpolationAlpha * (double)_step;
        int coming = StepsFor(owed);
        var (p, v) = Predict(Position, Velocity, TiltBefore(frame), coming);
        owed += _frameTime - (coming * _step);
        double clockNow = frame - (_runtime.InterpolationAlpha * (double)_step / _frameTime);
        double clock = frame + 1 - (owed / _frameTime);
        if (StepsFor(owed) == 0)
        {
            // The frame after next runs no fixed step: a new tilt would change nothing.
            return TiltBefore(frame);
        }

        if (ReachedExitAt is not null)
        {
            // The game holds the ball in the exit; with the board level nothing creeps it out
            // before the next board loads.
            return Vector2.Zero;
        }

        if (_plan is null || _forecast is null || !_forecast.Matches(frame))
        {
            Reason = _plan is null ? "start" : "forecast";
            Replan(frame, clockNow);
        }
        else if (frame - _lastReplan >= 10)
        {
            var want = _route!.PointAt(_plan.PlaceAt(clockNow));
            if (Vector2.Distance(Position, want) > TrackTolerance)
            {
                float near = _route.Project(Position, _plan.PlaceAt(clockNow) - 1.5f, _plan.PlaceAt(clockNow) + 1.5f);
                if (Vector2.Distance(_route.PointAt(near), Position) > RouteTolerance)
                {
                    NewRoute();
                }
                Reason = $"off the plan by {Vector2.Distance(Position, want):0.00}";
                Replan(frame, clockNow);
            }
            else if (!_plan.Complete && frame >= _plan.LastFrame - 30)
            {
                Reason = "plan ran out";
                Replan(frame, clockNow);
            }
        }

        var plan = _plan!;
        var route = _route!;
        float place = plan.PlaceAt(clock);
        var tangent = route.TangentAt(place);
        var at = route.PointAt(place);
        var speed = tangent * plan.SpeedAt(clock);
        var push = tangent * ((plan.SpeedAt(clock + 1) - plan.SpeedAt(clock)) / _frameTime);
        return Steer(p, v, at, speed, push);
    }

    private Grid MakeGrid(long frame)
    {
        _forecast = NewForecast(frame);
        (float[], int[])? presence = _tracks.Count > 0 ? _forecast.Presence(_board.BallRadius, TimingPlanner.FramesPerLayer) : null;
        return new Grid(_board, _profile, presence, _tracks);
    }

    /// <summary>The obstacles forecast from the end of <paramref name="frame"/>, in the arrays of the forecast before, which nothing reads any more.</summary>
    private Forecast NewForecast(long frame)
    {
        if (_forecast is null)
        {
            return new Forecast(_tracks, frame, (int)(ForecastSeconds / _frameTime), _frameTime);
        }
        _forecast.Renew(frame);
        return _forecast;
    }

    private void NewRoute()
    {
        var corners = _grid!.RouteFrom(Position) ?? [Position, _board.Exit];
        if (Vector2.Distance(corners[0], Position) > 1e-3f)
        {
            corners.Insert(0, Position);
        }
        _route = new Route(corners, _grid, _profile);
        _plan = null;
    }

    private void Replan(long frame, double clock)
    {
        Replans++;
        _lastReplan = frame;
        // A fresh forecast each time: the plan must never run past the end of the forecast.
        _forecast = NewForecast(frame);
        var route = _route!;
        float from = _plan?.PlaceAt(clock) ?? 0f;
        float s0 = _plan is null ? route.Project(Position, 0f, 1f) : route.Project(Position, from - 1.5f, from + 1.5f);
        float v0 = Vector2.Dot(Velocity, route.TangentAt(s0));
        double left = TimeLimit - _runtime.Time.Now;
        int layers = (int)(Math.Min(PlanSeconds, Math.Max(1.0, left)) / (TimingPlanner.FramesPerLayer * _frameTime));
        var planner = new TimingPlanner(route, _forecast, _board.BallRadius, _frameTime, _planning);
        var plan = planner.Search(s0, v0, clock, layers, _profile.ObstacleMargin);
        if (!plan.Complete)
        {
            // Hardly getting on where nothing in the way would let it: no gap opens wide enough in
            // time. Accept closer shaves, and at last bumps that cannot reach a hole.
            float free = planner.Unhindered(s0, v0, clock, layers).PlaceAt(clock + (layers * TimingPlanner.FramesPerLayer)) - s0;
            float got = plan.PlaceAt(plan.LastFrame) - s0;
            if (got < 0.4f * free)
            {
                int shortLayers = Math.Min(layers, (int)(TouchSeconds / (TimingPlanner.FramesPerLayer * _frameTime)));
                float shortFree = planner.Unhindered(s0, v0, clock, shortLayers).PlaceAt(clock + (shortLayers * TimingPlanner.FramesPerLayer)) - s0;
                foreach (float margin in TouchLadder)
                {
                    var closer = planner.Search(s0, v0, clock, shortLayers, margin);
                    if (closer.Complete || closer.PlaceAt(closer.LastFrame) - s0 >= 0.6f * shortFree)
                    {
                        plan = closer;
                        break;
                    }
                }
            }
        }
        _plan = plan;
    }

    private Vector2 Steer(Vector2 p, Vector2 v, Vector2 target, Vector2 targetSpeed, Vector2 targetAccel)
    {
        var error = target - p;
        if (error.Length() > 0.6f)
        {
            error = Vector2.Normalize(error) * 0.6f;
        }
        var accel = targetAccel + (PositionGain * error) + (SpeedGain * (targetSpeed - v));

        // Beside a hole: push away from it, and take out any speed towards it.
        foreach (var h in _board.Holes)
        {
            var off = p - h.Center;
            float d = off.Length();
            float slack = d - h.KillDistance;
            if (slack >= 0.3f || d < 1e-4f)
            {
                continue;
            }
            var away = off / d;
            accel += 40f * (0.3f - slack) * away;
            float towards = -Vector2.Dot(v, away);
            if (towards > 0f)
            {
                accel += 10f * towards * away;
            }
        }

        var tilt = ((v * (1f - Alpha)) + (accel * _step)) / Beta;
        float big = MathF.Max(MathF.Abs(tilt.X), MathF.Abs(tilt.Y));
        return big > 1f ? tilt / big : tilt;
    }

    private (Vector2 P, Vector2 V) Predict(Vector2 p, Vector2 v, Vector2 tilt, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            v = (Alpha * v) + (Beta * tilt);
            p += v * _step;
        }
        return (p, v);
    }

    /// <summary>Fixed steps the next frame runs, with <paramref name="owed"/> seconds already on the physics clock's account.</summary>
    private int StepsFor(double owed) => (int)Math.Floor(((owed + _frameTime) / _step) + 1e-6);

    private Vector2 TiltBefore(long frame) => frame >= 0 && frame < _applied.Count ? _applied[(int)frame] : Vector2.Zero;

    private bool Free(Vector2 p)
    {
        if (_grid is not null && _grid.WallAt(p) < _board.BallRadius + 0.04f)
        {
            return false;
        }
        foreach (var t in _tracks)
        {
            if (t.DistanceNow(p) < _board.BallRadius + 0.08f)
            {
                return false;
            }
        }
        return true;
    }

    private void Learn(float x, float u, float y)
    {
        _sxx += x * x;
        _sxu += x * u;
        _suu += u * u;
        _sxy += x * y;
        _suy += u * y;
        const double priorAlpha = 200.0;
        const double priorBeta = 2.0;
        double a11 = _sxx + priorAlpha;
        double a12 = _sxu;
        double a22 = _suu + priorBeta;
        double b1 = _sxy + (priorAlpha * _alpha0);
        double b2 = _suy + (priorBeta * _beta0);
        double det = (a11 * a22) - (a12 * a12);
        if (Math.Abs(det) < 1e-12)
        {
            return;
        }
        double alpha = ((b1 * a22) - (a12 * b2)) / det;
        double beta = ((a11 * b2) - (a12 * b1)) / det;
        if (alpha > 0.5 && alpha <= 1.0 && beta > 0.02)
        {
            Alpha = (float)alpha;
            Beta = (float)beta;
        }
    }

    private static GameObject? Find(GameRuntime runtime, string name)
    {
        foreach (var go in runtime.Objects)
        {
            if (go.Name == name && !go.IsDestroyed)
            {
                return go;
            }
        }
        return null;
    }
}
