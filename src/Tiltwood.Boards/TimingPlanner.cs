using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tiltwood.Boards;

/// <summary>
/// Decides when the ball moves along its route so that no obstacle touches it: a breadth-first
/// search over (place along the route, speed) in steps of <see cref="FramesPerLayer"/> frames,
/// against the obstacles' forecast. Each step the ball may speed up, keep its speed or slow down
/// (down to rolling back a little), within the route's speed limits; a state is kept only if the
/// ball there clears every obstacle by the margin. The first layer that reaches the exit gives
/// the quickest safe timing, and among those the one that keeps farthest from the obstacles.
/// Waiting at a safe spot while a patrol goes by falls out of this by itself.
/// </summary>
public sealed class TimingPlanner
{
    public const int FramesPerLayer = 3;
    private const float SpeedStep = 0.5f;
    private const float BackSpeed = 1f;
    private const float ClearanceCap = 0.6f;
    private const int MaxStatesPerLayer = 20000;

    /// <summary>Speed steps a layer tells apart: one state per place bucket (a sample of the route, and one past it) and speed step.</summary>
    private const int SpeedSteps = 20;

    /// <summary>Room to a hole that a touching obstacle must leave, beyond how deep it would press in.</summary>
    private const float PushRoom = 0.7f;

    private readonly Route _route;
    private readonly Forecast _forecast;
    private readonly float _ballRadius;
    private readonly float _frameTime;
    private readonly float[] _allowance;
    private readonly Workspace _workspace;
    private readonly int _buckets;
    private readonly int _slots;

    /// <param name="workspace">Room for the searches; one kept from planner to planner saves making it anew.</param>
    public TimingPlanner(Route route, Forecast forecast, float ballRadius, float frameTime, Workspace? workspace = null)
    {
        _workspace = workspace ?? new Workspace();
        _route = route;
        _forecast = forecast;
        _ballRadius = ballRadius;
        _frameTime = frameTime;
        _buckets = route.Count + 1;
        _slots = _buckets * SpeedSteps;
        // States are checked at the end of each layer; between two checks an obstacle moves on by
        // up to half a layer's travel towards the ball.
        float half = 0.5f * FramesPerLayer * frameTime;
        _allowance = [.. forecast.Tracks.Select(t => half * (t.Velocity.Length() + (MathF.Abs(t.Spin) * t.Reach)))];
    }

    /// <summary>
    /// The room a search works in, kept from one search to the next by whoever plans again and
    /// again: a search holds hundreds of thousands of states, and growing and dropping that much
    /// for each one costs more than the search itself on a busy machine. Only the layer being
    /// grown and the one before keep their states whole (place, speed, clearance); every layer
    /// keeps of each state just its link, the state it came from and the speed change that led
    /// there, from which the chosen timing is worked out again at the end. The links are kept in
    /// blocks that are never moved nor copied, a layer always within one block; a state's
    /// position is its block's number times <see cref="BlockSize"/> plus its place there.
    /// </summary>
    /// <param name="crew">Threads that may grow pieces of wide layers; none, and every layer is grown here.</param>
    public sealed class Workspace(SearchCrew? crew = null)
    {
        internal const int BlockShift = 16;
        internal const int BlockSize = 1 << BlockShift;

        private readonly List<int[]> _blocks = [];
        private SearchLayer[] _pieces = [];

        internal SearchCrew? Crew { get; } = crew;

        internal List<int> Starts { get; } = [];

        internal List<int> Sizes { get; } = [];

        /// <summary>The layer grown from, and the layer being grown.</summary>
        internal SearchLayer Current { get; set; } = new();

        internal SearchLayer Next { get; set; } = new();

        /// <summary>
        /// The layers the pieces of a layer are grown into, one per piece: made here, by the
        /// searching thread, before the pieces are handed out, for the threads that grow them
        /// only to fill.
        /// </summary>
        internal SearchLayer[] Pieces(int pieces)
        {
            if (_pieces.Length < pieces)
            {
                _pieces = [.. _pieces, .. Enumerable.Range(0, pieces - _pieces.Length).Select(static _ => new SearchLayer())];
            }
            return _pieces;
        }

        internal int[] Block(int position) => _blocks[position >> BlockShift];

        internal int LinkAt(int position) => _blocks[position >> BlockShift][position & (BlockSize - 1)];

        /// <summary>
        /// Where a layer of up to <paramref name="room"/> states goes after the one that ends at
        /// <paramref name="end"/>: right after it, or at the start of the next block if it does not fit.
        /// </summary>
        internal int After(int end, int room)
        {
            int position = (end & (BlockSize - 1)) + room <= BlockSize ? end : ((end >> BlockShift) + 1) << BlockShift;
            if ((position >> BlockShift) >= _blocks.Count)
            {
                _blocks.Add(new int[BlockSize]);
            }
            return position;
        }
    }

    /// <summary>What every piece of one layer is grown from and against.</summary>
    private sealed class Growth(TimingPlanner planner, SearchLayer from, SearchLayer[] into, Solid[][] placed, float margin, float tau, int pieces)
    {
        public void Grow(int piece)
        {
            int count = from.Count;
            int lo = (int)((long)count * piece / pieces);
            int hi = (int)((long)count * (piece + 1) / pieces);
            var layer = into[piece];
            layer.Begin(3 * (hi - lo), int.MaxValue, planner._slots, planner._buckets);
            planner.Grow(from, lo, hi, layer, placed, margin, tau);
        }
    }

    /// <summary>
    /// Plans from place <paramref name="s0"/> and speed <paramref name="v0"/> at clock
    /// <paramref name="frame0"/> (in frames), for at most <paramref name="layers"/> layers; the
    /// plan reaches the exit when <see cref="Plan.Complete"/>, and otherwise goes as far as it
    /// safely can. A negative <paramref name="margin"/> lets obstacles touch the ball, as deep as
    /// the margin says, wherever the push cannot reach a hole: the last resort where no gap is
    /// wide enough.
    /// </summary>
    public Plan Search(float s0, float v0, double frame0, int layers, float margin)
    {
        float tau = FramesPerLayer * _frameTime;
        if (_forecast.Tracks.Count == 0)
        {
            return Unhindered(s0, v0, frame0, layers, tau);
        }
        var crew = _workspace.Crew;
        crew?.Searching();
        try
        {
            return Search(s0, v0, frame0, layers, margin, tau, crew);
        }
        finally
        {
            crew?.Searched();
        }
    }

    private Plan Search(float s0, float v0, double frame0, int layers, float margin, float tau, SearchCrew? crew)
    {
        // Every layer's links in the workspace, layer i from position starts[i], sizes[i] of them.
        var ws = _workspace;
        var starts = ws.Starts;
        var sizes = ws.Sizes;
        starts.Clear();
        sizes.Clear();
        starts.Add(ws.After(0, 1));
        sizes.Add(1);
        float start = Math.Clamp(v0, -BackSpeed, _route.SpeedAt(s0));
        var current = ws.Current;
        current.Begin(1, 1, _slots, _buckets);
        current.Start(s0, start, ClearanceCap);
        int currentStart = 0;
        int goalLayer = -1;
        int goalIndex = -1;
        var tracks = _forecast.Tracks;
        var placed = tracks.Select(static t => t.Mover.Shapes.Select(static s => s.Placed(Vector2.Zero, 0f)).ToArray()).ToArray();
        float goal = _route.Length - Route.Step;

        for (int layer = 1; layer <= layers && current.Count > 0; layer++)
        {
            long frame = (long)Math.Round(frame0 + (layer * FramesPerLayer));
            for (int m = 0; m < tracks.Count; m++)
            {
                var (p, a) = _forecast.PoseAt(m, frame);
                for (int k = 0; k < placed[m].Length; k++)
                {
                    placed[m][k].PlaceFrom(tracks[m].Mover.Shapes[k], p, a);
                }
            }
            int room = Math.Min(MaxStatesPerLayer, 3 * current.Count);
            var next = ws.Next;
            next.Begin(room, MaxStatesPerLayer, _slots, _buckets);
            int pieces = crew?.PiecesFor(current.Count) ?? 1;
            if (pieces == 1)
            {
                Grow(current, 0, current.Count, next, placed, margin, tau);
            }
            else
            {
                var into = ws.Pieces(pieces);
                crew!.Run(new Growth(this, current, into, placed, margin, tau, pieces).Grow, pieces);
                for (int piece = 0; piece < pieces; piece++)
                {
                    next.OfferAll(into[piece]);
                }
            }
            int count = next.Count;
            int nextStart = ws.After(currentStart + current.Count, count);
            Array.Copy(next.Link, 0, ws.Block(nextStart), nextStart & (Workspace.BlockSize - 1), count);
            starts.Add(nextStart);
            sizes.Add(count);
            var nextS = next.S;
            var nextC = next.Clearance;
            for (int i = 0; i < count; i++)
            {
                if (nextS[i] >= goal && (goalIndex < 0 || nextC[i] > nextC[goalIndex]))
                {
                    goalLayer = layer;
                    goalIndex = i;
                }
            }
            if (count == 0)
            {
                break;
            }
            // The layer grown is the one to grow from next; the deepest layer with states stays
            // whole in the workspace for choosing where to go when the exit is out of reach.
            (ws.Current, ws.Next) = (next, current);
            current = next;
            currentStart = nextStart;
            if (goalLayer >= 0)
            {
                break;
            }
        }

        bool complete = goalLayer >= 0;
        if (!complete)
        {
            // No way to the exit within reach: go as far as the deepest layer that still has a
            // safe state, and as far along the route as possible there.
            goalLayer = sizes.Count - 1;
            while (goalLayer > 0 && sizes[goalLayer] == 0)
            {
                goalLayer--;
            }
            goalIndex = 0;
            for (int i = 1; i < current.Count; i++)
            {
                float a = current.S[i];
                float b = current.S[goalIndex];
                if (a > b + 1e-4f || (MathF.Abs(a - b) <= 1e-4f && current.Clearance[i] > current.Clearance[goalIndex]))
                {
                    goalIndex = i;
                }
            }
        }
        // The actions that led to the chosen state, followed back, then played forward again
        // from the start: the same arithmetic gives the same places and speeds the search had.
        var actions = new int[goalLayer + 1];
        for (int layer = goalLayer, i = goalIndex; layer > 0; layer--)
        {
            int link = ws.LinkAt(starts[layer] + i);
            actions[layer] = (link & 3) - 1;
            i = link >> 2;
        }
        var speedLimits = _route.Speeds;
        var places = new float[goalLayer + 1];
        var speeds = new float[goalLayer + 1];
        places[0] = s0;
        speeds[0] = start;
        for (int layer = 1; layer <= goalLayer; layer++)
        {
            float limit = speedLimits[Math.Min(speedLimits.Length - 1, Floor(places[layer - 1]))];
            (places[layer], speeds[layer]) = Move(places[layer - 1], speeds[layer - 1], actions[layer], limit, tau, _route.Length, speedLimits);
        }
        return new Plan(frame0, places, speeds, complete, layers);
    }

    /// <summary>
    /// Offers <paramref name="into"/> every move from the states <paramref name="lo"/> to
    /// <paramref name="hi"/> (not included) of <paramref name="from"/> that keeps clear of the
    /// obstacles where they are placed, in order: state by state, speeding up, keeping the
    /// speed, slowing down. Obstacles are checked once per place bucket and layer, at the
    /// bucket's centre.
    /// </summary>
    private void Grow(SearchLayer from, int lo, int hi, SearchLayer into, Solid[][] placed, float margin, float tau)
    {
        const int speedSteps = SpeedSteps;
        float length = _route.Length;
        var speedLimits = _route.Speeds;
        var holeSlack = _route.Slack;
        int last = speedLimits.Length - 1;
        int buckets = _buckets;
        var curS = from.S;
        var curV = from.V;
        var curC = from.Clearance;
        var clear = into.Clear;
        var clearStamp = into.ClearStamp;
        int stamp = into.Stamp;
        for (int i = lo; i < hi; i++)
        {
            float stS = curS[i];
            float stV = curV[i];
            float stC = curC[i];
            float limit = speedLimits[Math.Min(last, Floor(stS))];
            for (int action = 1; action >= -1; action--)
            {
                var (s, v) = Move(stS, stV, action, limit, tau, length, speedLimits);
                int nearest = Nearest(s);
                int bucket = Math.Min(buckets - 1, nearest);
                if (clearStamp[bucket] != stamp)
                {
                    clearStamp[bucket] = stamp;
                    clear[bucket] = Clearance(_route.PointAt(bucket * Route.Step), placed);
                }
                float clearance = clear[bucket];
                if (clearance < margin + (0.015f * MathF.Abs(v)))
                {
                    continue;
                }
                if (clearance < 0f && holeSlack[Math.Min(last, nearest)] < PushRoom - clearance)
                {
                    // A bump here could push the ball into a hole.
                    continue;
                }
                // Clearances are never NaN nor -0 (a difference of equals is +0).
                float capped = clearance < ClearanceCap ? clearance : ClearanceCap;
                float bottleneck = stC < capped ? stC : capped;
                int key = (bucket * speedSteps) + Math.Min(speedSteps - 1, Math.Max(0, RoundAny(v / SpeedStep) + 2));
                into.Offer(key, s, v, bottleneck, (i << 2) | (action + 1));
            }
        }
    }

    /// <summary>
    /// One layer's move: the speed changed by <paramref name="action"/> steps within the speed
    /// limit where the ball is (<paramref name="limit"/>, rolling back at most
    /// <see cref="BackSpeed"/>), the place moved on at the mean of the two speeds, held on the
    /// route, and the speed held to the limit where it arrives.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (float S, float V) Move(float s0, float v0, int action, float limit, float tau, float length, float[] speedLimits)
    {
        // Plain comparisons where Math.Clamp and MathF.Min would also weigh NaNs and the sign of
        // zeros, of which the search has none: its limits are positive, its places at least +0.
        float v = v0 + (action * SpeedStep);
        float back = limit < BackSpeed ? -limit : -BackSpeed;
        v = v < back ? back : (v > limit ? limit : v);
        float s = s0 + (0.5f * (v0 + v) * tau);
        if (s <= 0f)
        {
            s = 0f;
            v = MathF.Max(0f, v);
        }
        s = s < length ? s : length;
        float cap = speedLimits[Math.Min(speedLimits.Length - 1, Floor(s))];
        if (v > cap)
        {
            v = cap;
        }
        return (s, v);
    }

    // Every whole number the search takes from a float is in range: places are never below 0
    // nor NaN, speeds are a few units. So the processor's own conversions serve, one instruction
    // each: truncating, or rounding to the nearest with a half to the even one, as MathF.Round
    // does and every float operation rounds, where the language's conversion also checks the
    // range and MathF.Round is a call. Without them, adding and taking away 1.5 * 2^23, at
    // which a float's step is 1, rounds the same way.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Floor(float s) => Truncate(s / Route.Step);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Nearest(float s) => RoundAny(s / Route.Step);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RoundAny(float x) => Sse.IsSupported ? Sse.ConvertToInt32(Vector128.CreateScalarUnsafe(x)) : (int)(x + 12582912f - 12582912f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Truncate(float x) => Sse.IsSupported ? Sse.ConvertToInt32WithTruncation(Vector128.CreateScalarUnsafe(x)) : (int)x;

    /// <summary>The quickest timing if nothing were in the way: as fast as the route allows.</summary>
    public Plan Unhindered(float s0, float v0, double frame0, int layers) => Unhindered(s0, v0, frame0, layers, FramesPerLayer * _frameTime);

    private Plan Unhindered(float s0, float v0, double frame0, int layers, float tau)
    {
        var places = new List<float> { s0 };
        var speeds = new List<float> { Math.Clamp(v0, -BackSpeed, _route.SpeedAt(s0)) };
        float goal = _route.Length - Route.Step;
        while (places.Count <= layers && places[^1] < goal)
        {
            float s = places[^1];
            float v = speeds[^1];
            float nv = MathF.Min(v + SpeedStep, _route.SpeedAt(MathF.Max(0f, s)));
            float ns = Math.Clamp(s + (0.5f * (v + nv) * tau), 0f, _route.Length);
            places.Add(ns);
            speeds.Add(MathF.Min(nv, _route.SpeedAt(ns)));
        }
        return new Plan(frame0, [.. places], [.. speeds], places[^1] >= goal, layers);
    }

    private float Clearance(Vector2 p, Solid[][] placed)
    {
        float best = float.MaxValue;
        for (int m = 0; m < placed.Length; m++)
        {
            foreach (var s in placed[m])
            {
                float quick = s.BoundsDistance(p);
                if (quick - _ballRadius - _allowance[m] >= best || quick - _ballRadius > ClearanceCap + 1f)
                {
                    continue;
                }
                best = MathF.Min(best, s.Distance(p) - _ballRadius - _allowance[m]);
            }
        }
        return best;
    }
}

/// <summary>
/// A timing along the route: the place and speed at the end of every layer of frames from
/// <see cref="Frame0"/>. Within a layer the speed changes evenly, so the place follows a smooth
/// curve the ball can be steered along.
/// </summary>
public sealed class Plan(double frame0, float[] places, float[] speeds, bool complete, int horizon)
{
    private readonly float _layerTime = TimingPlanner.FramesPerLayer;

    /// <summary>The clock, in frames, of the plan's start.</summary>
    public double Frame0 { get; } = frame0;

    public bool Complete { get; } = complete;

    /// <summary>The layers searched; a plan that stops short of them met a dead end.</summary>
    public int Horizon { get; } = horizon;

    public int Layers => places.Length - 1;

    public double LastFrame => Frame0 + (Layers * TimingPlanner.FramesPerLayer);

    /// <summary>The planned place along the route at the end of a frame (held after the plan's last layer).</summary>
    public float PlaceAt(double frame)
    {
        var (i, x) = Locate(frame);
        if (i >= Layers)
        {
            return places[^1];
        }
        float a = places[i];
        float b = places[i + 1];
        // Even change of speed within the layer; the ends are exact whatever the layer held.
        float span = (speeds[i] * x) + (0.5f * (speeds[i + 1] - speeds[i]) * x * x);
        float full = 0.5f * (speeds[i] + speeds[i + 1]);
        float place = MathF.Abs(full) > 1e-6f ? a + ((b - a) * span / full) : a + ((b - a) * x);
        return Math.Clamp(place, MathF.Min(a, b), MathF.Max(a, b));
    }

    /// <summary>The planned speed along the route at the end of a frame, in units per second.</summary>
    public float SpeedAt(double frame)
    {
        var (i, x) = Locate(frame);
        if (i >= Layers)
        {
            return Complete ? 0f : speeds[^1];
        }
        return speeds[i] + ((speeds[i + 1] - speeds[i]) * x);
    }

    private (int Layer, float Fraction) Locate(double frame)
    {
        double x = Math.Clamp((frame - Frame0) / _layerTime, 0, Layers);
        int i = (int)Math.Floor(x);
        return (i, (float)(x - i));
    }
}
