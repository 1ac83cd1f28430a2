using System.Numerics;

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

    /// <summary>Room to a hole that a touching obstacle must leave, beyond how deep it would press in.</summary>
    private const float PushRoom = 0.7f;

    private readonly Route _route;
    private readonly Forecast _forecast;
    private readonly float _ballRadius;
    private readonly float _frameTime;
    private readonly float[] _allowance;
    private readonly Workspace _workspace;

    /// <param name="workspace">Room for the searches; one kept from planner to planner saves making it anew.</param>
    public TimingPlanner(Route route, Forecast forecast, float ballRadius, float frameTime, Workspace? workspace = null)
    {
        _workspace = workspace ?? new Workspace();
        _route = route;
        _forecast = forecast;
        _ballRadius = ballRadius;
        _frameTime = frameTime;
        // States are checked at the end of each layer; between two checks an obstacle moves on by
        // up to half a layer's travel towards the ball.
        float half = 0.5f * FramesPerLayer * frameTime;
        _allowance = [.. forecast.Tracks.Select(t => half * (t.Velocity.Length() + (MathF.Abs(t.Spin) * t.Reach)))];
    }

    internal readonly record struct State(float S, float V, float Clearance, int Parent);

    /// <summary>
    /// The room a search works in, kept from one search to the next by whoever plans again and
    /// again: a search holds hundreds of thousands of states, and growing and dropping that much
    /// for each one costs more than the search itself on a busy machine. The states are kept in
    /// blocks of a megabyte that are never moved nor copied (one array grown by doubling was
    /// copied each time and left up to half of itself unused), a layer always within one block;
    /// a state's position is its block's number times <see cref="BlockSize"/> plus its place there.
    /// </summary>
    public sealed class Workspace
    {
        internal const int BlockShift = 16;
        internal const int BlockSize = 1 << BlockShift;

        private readonly List<State[]> _blocks = [];

        internal List<int> Starts { get; } = [];

        internal List<int> Sizes { get; } = [];

        internal int[] Slot { get; private set; } = [];

        internal int[] SlotStamp { get; private set; } = [];

        internal float[] Clear { get; private set; } = [];

        internal int[] ClearStamp { get; private set; } = [];

        internal int Stamp { get; set; }

        internal State[] Block(int position) => _blocks[position >> BlockShift];

        internal ref State At(int position) => ref _blocks[position >> BlockShift][position & (BlockSize - 1)];

        /// <summary>
        /// Where a layer of up to <paramref name="room"/> states goes after the one that ends at
        /// <paramref name="end"/>: right after it, or at the start of the next block if it does not fit.
        /// </summary>
        internal int After(int end, int room)
        {
            int position = (end & (BlockSize - 1)) + room <= BlockSize ? end : ((end >> BlockShift) + 1) << BlockShift;
            if ((position >> BlockShift) >= _blocks.Count)
            {
                _blocks.Add(new State[BlockSize]);
            }
            return position;
        }

        /// <summary>Makes room for the slots and buckets of a route; stamps already given stay valid.</summary>
        internal void Size(int slots, int buckets)
        {
            if (slots > Slot.Length)
            {
                Slot = new int[slots];
                SlotStamp = new int[slots];
            }
            if (buckets > Clear.Length)
            {
                Clear = new float[buckets];
                ClearStamp = new int[buckets];
            }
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
        // Every layer's states in the workspace, layer i from position starts[i], sizes[i] of
        // them; a state's parent is an index into the layer before.
        var ws = _workspace;
        var starts = ws.Starts;
        var sizes = ws.Sizes;
        starts.Clear();
        sizes.Clear();
        starts.Add(ws.After(0, 1));
        sizes.Add(1);
        ws.At(0) = new State(s0, Math.Clamp(v0, -BackSpeed, _route.SpeedAt(s0)), ClearanceCap, -1);
        int currentStart = 0;
        int currentCount = 1;
        int goalLayer = -1;
        int goalIndex = -1;
        var tracks = _forecast.Tracks;
        var placed = tracks.Select(static t => t.Mover.Shapes.Select(static s => s.Placed(Vector2.Zero, 0f)).ToArray()).ToArray();
        float goal = _route.Length - Route.Step;

        // One state per place bucket and speed step in each layer; obstacles are checked once per
        // place bucket and layer, at the bucket's centre. Slots and clearances are stamped with
        // the layer they were filled in (stamps keep counting up across searches).
        int buckets = _route.Count + 1;
        const int speedSteps = 20;
        ws.Size(buckets * speedSteps, buckets);
        var slot = ws.Slot;
        var slotStamp = ws.SlotStamp;
        var clear = ws.Clear;
        var clearStamp = ws.ClearStamp;

        for (int layer = 1; layer <= layers && currentCount > 0; layer++)
        {
            int stamp = ++ws.Stamp;
            long frame = (long)Math.Round(frame0 + (layer * FramesPerLayer));
            for (int m = 0; m < tracks.Count; m++)
            {
                var (p, a) = _forecast.PoseAt(m, frame);
                for (int k = 0; k < placed[m].Length; k++)
                {
                    placed[m][k].PlaceFrom(tracks[m].Mover.Shapes[k], p, a);
                }
            }
            int nextStart = ws.After(currentStart + currentCount, Math.Min(MaxStatesPerLayer, 3 * currentCount));
            var current = ws.Block(currentStart);
            int currentAt = currentStart & (Workspace.BlockSize - 1);
            var next = ws.Block(nextStart);
            int nextAt = nextStart & (Workspace.BlockSize - 1);
            int count = 0;
            for (int i = 0; i < currentCount; i++)
            {
                var st = current[currentAt + i];
                float limit = _route.SpeedAt(MathF.Max(0f, st.S));
                for (int action = 1; action >= -1; action--)
                {
                    float v = Math.Clamp(st.V + (action * SpeedStep), -MathF.Min(BackSpeed, limit), limit);
                    float s = st.S + (0.5f * (st.V + v) * tau);
                    if (s <= 0f)
                    {
                        s = 0f;
                        v = MathF.Max(0f, v);
                    }
                    s = MathF.Min(s, _route.Length);
                    float cap = _route.SpeedAt(s);
                    if (v > cap)
                    {
                        v = cap;
                    }
                    int bucket = Math.Min(buckets - 1, (int)MathF.Round(s / Route.Step));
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
                    if (clearance < 0f && _route.HoleSlackAt(s) < PushRoom - clearance)
                    {
                        // A bump here could push the ball into a hole.
                        continue;
                    }
                    float bottleneck = MathF.Min(st.Clearance, MathF.Min(ClearanceCap, clearance));
                    int key = (bucket * speedSteps) + Math.Clamp((int)MathF.Round(v / SpeedStep) + 2, 0, speedSteps - 1);
                    if (slotStamp[key] == stamp)
                    {
                        ref var kept = ref next[nextAt + slot[key]];
                        if (kept.Clearance < bottleneck)
                        {
                            kept = new State(s, v, bottleneck, i);
                        }
                        continue;
                    }
                    if (count >= MaxStatesPerLayer)
                    {
                        continue;
                    }
                    slotStamp[key] = stamp;
                    slot[key] = count;
                    next[nextAt + count++] = new State(s, v, bottleneck, i);
                }
            }
            starts.Add(nextStart);
            sizes.Add(count);
            for (int i = 0; i < count; i++)
            {
                if (next[nextAt + i].S >= goal && (goalIndex < 0 || next[nextAt + i].Clearance > next[nextAt + goalIndex].Clearance))
                {
                    goalLayer = layer;
                    goalIndex = i;
                }
            }
            if (goalLayer >= 0)
            {
                break;
            }
            currentStart = nextStart;
            currentCount = count;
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
            int first = starts[goalLayer];
            int layerCount = sizes[goalLayer];
            goalIndex = 0;
            for (int i = 1; i < layerCount; i++)
            {
                State a = ws.At(first + i);
                State b = ws.At(first + goalIndex);
                if (a.S > b.S + 1e-4f || (MathF.Abs(a.S - b.S) <= 1e-4f && a.Clearance > b.Clearance))
                {
                    goalIndex = i;
                }
            }
        }
        var places = new float[goalLayer + 1];
        var speeds = new float[goalLayer + 1];
        for (int layer = goalLayer, i = goalIndex; layer >= 0; layer--)
        {
            var st = ws.At(starts[layer] + i);
            places[layer] = st.S;
            speeds[layer] = st.V;
            i = st.Parent;
        }
        return new Plan(frame0, places, speeds, complete, layers);
    }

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
