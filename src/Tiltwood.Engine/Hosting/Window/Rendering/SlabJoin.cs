using System.Numerics;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Where a slab box meets other slabs of its layer edge to edge, so that joined slabs draw as one
/// piece: no lit edge along a joint with any slab, no soft shadow edge along a joint with a slab
/// of its own look (whose shadow falls alike), and the grain running on across it. Kept per box,
/// in the box's own frame; its arrays are made once and refilled on every repaint.
/// </summary>
internal sealed class SlabJoin
{
    /// <summary>The most open stretches an edge keeps; an edge broken more often keeps its first ones.</summary>
    public const int MaxStretches = 6;

    /// <summary>The most neighbours a box takes into account.</summary>
    public const int MaxNeighbours = 12;

    // Two sets of stretches: for the bevel (joints with any slab) and for the shadow (joints with slabs of its look).
    private readonly float[] _from = new float[2 * 4 * MaxStretches];
    private readonly float[] _to = new float[2 * 4 * MaxStretches];
    private readonly sbyte[] _fromEnd = new sbyte[2 * 4 * MaxStretches];
    private readonly sbyte[] _toEnd = new sbyte[2 * 4 * MaxStretches];
    private readonly int[] _count = new int[2 * 4];

    /// <summary>Neighbours as rectangles in this box's frame, for telling the corners apart.</summary>
    public Vector2[] NeighbourMin { get; } = new Vector2[MaxNeighbours];

    /// <summary>See <see cref="NeighbourMin"/>.</summary>
    public Vector2[] NeighbourMax { get; } = new Vector2[MaxNeighbours];

    /// <summary>Whether each neighbour wears the box's own look.</summary>
    public bool[] NeighbourAlike { get; } = new bool[MaxNeighbours];

    /// <summary>How many neighbours are in <see cref="NeighbourMin"/>.</summary>
    public int Neighbours { get; set; }

    /// <summary>Whether any of its edges is joined to a neighbour; a box without joints draws as a lone slab.</summary>
    public bool Joined { get; private set; }

    /// <summary>Whether any of its edges is joined to a neighbour of its own look.</summary>
    public bool JoinedAlike { get; private set; }

    /// <summary>The grain's offset into the wood, shared by the slabs it runs on across.</summary>
    public Vector2 GrainSeed { get; set; }

    /// <summary>The order of the first slab its grain is shared with (its own when none).</summary>
    public int GrainGroup { get; set; }

    /// <summary>The box's half size, centre and angle when the joints were found.</summary>
    public Vector2 Half { get; set; }

    /// <summary>See <see cref="Half"/>.</summary>
    public Vector2 Centre { get; set; }

    /// <summary>See <see cref="Half"/>.</summary>
    public float Angle { get; set; }

    /// <summary>
    /// How many open stretches edge <paramref name="edge"/> has (corner edge to corner edge + 1 of
    /// the box's outline): among all slabs, or, for the shadow, among those of its look (<paramref name="alike"/>).
    /// </summary>
    public int Stretches(int edge, bool alike) => _count[Set(alike) + edge];

    private static int Set(bool alike) => alike ? 4 : 0;

    /// <summary>
    /// An open stretch of an edge, as fractions along it, and how each end meets what lies beyond:
    /// +1 an outer corner (bands are mitred outwards), 0 the edge runs straight on in a neighbour
    /// (bands end square), -1 an inner corner where a neighbour stands out (bands are mitred inwards).
    /// </summary>
    public (float From, float To, int FromEnd, int ToEnd) Stretch(int edge, int index, bool alike)
    {
        int k = ((Set(alike) + edge) * MaxStretches) + index;
        return (_from[k], _to[k], _fromEnd[k], _toEnd[k]);
    }

    /// <summary>Finds the open stretches of every edge from the neighbours now in <see cref="NeighbourMin"/>.</summary>
    public void Measure()
    {
        Joined = Measure(alike: false);
        JoinedAlike = Measure(alike: true);
    }

    private bool Measure(bool alike)
    {
        bool joined = false;
        Span<float> covered = stackalloc float[2 * MaxNeighbours];
        for (int edge = 0; edge < 4; edge++)
        {
            int spans = 0;
            for (int b = 0; b < Neighbours; b++)
            {
                if ((!alike || NeighbourAlike[b]) && Covers(edge, NeighbourMin[b], NeighbourMax[b], out float t0, out float t1))
                {
                    covered[2 * spans] = t0;
                    covered[(2 * spans) + 1] = t1;
                    spans++;
                }
            }
            joined |= spans > 0;
            SortSpans(covered[..(2 * spans)]);
            _count[Set(alike) + edge] = 0;
            float open = 0f;
            for (int s = 0; s <= spans; s++)
            {
                float end = s < spans ? covered[2 * s] : 1f;
                if (end - open > 1e-4f)
                {
                    Add(edge, open, end, alike);
                }
                if (s < spans)
                {
                    open = MathF.Max(open, covered[(2 * s) + 1]);
                }
            }
        }
        return joined;
    }

    private void Add(int edge, float from, float to, bool alike)
    {
        int set = Set(alike) + edge;
        if (_count[set] == MaxStretches)
        {
            return;
        }
        int k = (set * MaxStretches) + _count[set]++;
        _from[k] = from;
        _to[k] = to;
        var (a, b) = Corners(edge);
        var along = Vector2.Normalize(b - a);
        _fromEnd[k] = EndKind(Vector2.Lerp(a, b, from), -along, Normal(edge), alike);
        _toEnd[k] = EndKind(Vector2.Lerp(a, b, to), along, Normal(edge), alike);
    }

    // What lies just beyond an end of a stretch, on the outer and on the inner side of the edge.
    private sbyte EndKind(Vector2 at, Vector2 beyond, Vector2 outward, bool alike)
    {
        const float Step = 1e-3f;
        if (Occupied(at + (Step * (beyond + outward)), alike))
        {
            return -1;
        }
        return Occupied(at + (Step * (beyond - outward)), alike) ? (sbyte)0 : (sbyte)1;
    }

    private bool Occupied(Vector2 p, bool alike)
    {
        if (MathF.Abs(p.X) < Half.X && MathF.Abs(p.Y) < Half.Y)
        {
            return true;
        }
        for (int b = 0; b < Neighbours; b++)
        {
            if ((!alike || NeighbourAlike[b]) && p.X > NeighbourMin[b].X && p.X < NeighbourMax[b].X && p.Y > NeighbourMin[b].Y && p.Y < NeighbourMax[b].Y)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The span of an edge that a neighbour lies over or against, reaching out beyond it.</summary>
    private bool Covers(int edge, Vector2 min, Vector2 max, out float t0, out float t1)
    {
        const float Touch = 1e-3f;
        var h = Half;
        (bool reaches, float lo, float hi, float length, bool reversed, float origin) = edge switch
        {
            0 => (min.Y < -h.Y - Touch && max.Y >= -h.Y - Touch, min.X, max.X, 2f * h.X, false, -h.X),
            1 => (max.X > h.X + Touch && min.X <= h.X + Touch, min.Y, max.Y, 2f * h.Y, false, -h.Y),
            2 => (max.Y > h.Y + Touch && min.Y <= h.Y + Touch, min.X, max.X, 2f * h.X, true, h.X),
            _ => (min.X < -h.X - Touch && max.X >= -h.X - Touch, min.Y, max.Y, 2f * h.Y, true, h.Y),
        };
        t0 = t1 = 0f;
        if (!reaches || length <= 0f)
        {
            return false;
        }
        float a = Math.Clamp((reversed ? origin - hi : lo - origin) / length, 0f, 1f);
        float b = Math.Clamp((reversed ? origin - lo : hi - origin) / length, 0f, 1f);
        (t0, t1) = (a, b);
        return t1 - t0 > 1e-4f;
    }

    /// <summary>Corners <paramref name="edge"/> and <paramref name="edge"/> + 1 of the box, as its outline orders them.</summary>
    private (Vector2 A, Vector2 B) Corners(int edge)
    {
        var h = Half;
        return edge switch
        {
            0 => (new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y)),
            1 => (new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y)),
            2 => (new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y)),
            _ => (new Vector2(-h.X, h.Y), new Vector2(-h.X, -h.Y)),
        };
    }

    private static Vector2 Normal(int edge) => edge switch
    {
        0 => new Vector2(0f, -1f),
        1 => new Vector2(1f, 0f),
        2 => new Vector2(0f, 1f),
        _ => new Vector2(-1f, 0f),
    };

    // Spans as (from, to) pairs, sorted by their start; a handful at most, so an insertion sort.
    private static void SortSpans(Span<float> pairs)
    {
        for (int i = 2; i < pairs.Length; i += 2)
        {
            float from = pairs[i];
            float to = pairs[i + 1];
            int j = i - 2;
            while (j >= 0 && pairs[j] > from)
            {
                pairs[j + 2] = pairs[j];
                pairs[j + 3] = pairs[j + 1];
                j -= 2;
            }
            pairs[j + 2] = from;
            pairs[j + 3] = to;
        }
    }
}
