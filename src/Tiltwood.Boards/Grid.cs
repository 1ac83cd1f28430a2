using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tiltwood.Boards;

/// <summary>
/// The board cut into 0.05 cells for route finding. A cell is free when the ball centred on it
/// clears every wall and keeps well away from every death hole; each free cell has a cost per
/// unit of travel that grows near walls, near holes and where obstacles often pass. The cost of
/// the cheapest way from every cell to the exit is computed once (Dijkstra from the exit), so a
/// route from wherever the ball has been pushed to is a walk downhill.
/// </summary>
public sealed class Grid
{
    public const float Cell = 0.05f;
    public const int Nx = 361;
    public const int Ny = 201;
    private const float X0 = -Board.HalfWidth;
    private const float Y0 = -Board.HalfHeight;

    /// <summary>Never closer than this beyond the killing distance, even when it is the only way.</summary>
    public const float HardHoleSlack = 0.1f;

    /// <summary>Obstacle presence from which a cell is taken as always covered.</summary>
    public const float AlwaysCovered = 0.97f;

    private readonly Board _board;
    private readonly float[] _wall;
    private readonly float[] _holeSlack;
    private readonly float[] _presence;
    private readonly int[] _owner;
    private readonly (Vector2 Pivot, float Spin)[] _spinners;
    private readonly bool[] _free = new bool[Nx * Ny];
    private readonly float[] _cost = new float[Nx * Ny];
    private readonly float[] _toGo = new float[Nx * Ny];
    private readonly int[] _next = new int[Nx * Ny];

    /// <param name="presence">Per cell, the share of time some obstacle covers the ball there, and which obstacle; null for none.</param>
    /// <param name="tracks">The obstacles as seen, for which way the spinners turn.</param>
    public Grid(Board board, Profile profile, (float[] Presence, int[] Owner)? presence, IReadOnlyList<MoverTrack> tracks)
    {
        _board = board;
        _presence = presence?.Presence ?? new float[Nx * Ny];
        _owner = presence?.Owner ?? [];
        // A spinner standing in one place: its pivot and turning rate.
        _spinners = [.. tracks.Select(static t => t.Velocity.Length() < 1e-3f && MathF.Abs(t.Spin) > 1e-3f ? (t.Position, t.Spin) : (t.Position, 0f))];
        var clearances = new Clearances(board);
        _wall = clearances.Walls;
        _holeSlack = clearances.HoleSlack;
        float r = board.BallRadius;
        for (int k = 0; k < _free.Length; k++)
        {
            float wall = _wall[k];
            float slack = _holeSlack[k];
            _free[k] = wall >= r + profile.WallMargin && slack >= HardHoleSlack && _presence[k] < AlwaysCovered;
            float cost = 1f;
            // A little pull towards the middle of a passage, so the ball has room either side.
            if (wall < r + 0.25f)
            {
                cost += 2f * (r + 0.25f - wall) / 0.25f;
            }
            float soft = profile.HoleMargin;
            if (slack < soft)
            {
                cost += 40f + (60f * (soft - slack) / MathF.Max(0.01f, soft - HardHoleSlack));
            }
            else if (slack < soft + 0.6f)
            {
                cost += 6f * (soft + 0.6f - slack) / 0.6f;
            }
            cost += 12f * _presence[k];
            _cost[k] = cost;
        }
        SpreadFromExit();
    }

    // The cell helpers are marked for inlining: left to itself the compiler leaves them out of the
    // larger loops that call them, where they run unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Index(int i, int j) => (j * Nx) + i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Center(int k) => new(X0 + ((k % Nx) * Cell), Y0 + ((k / Nx) * Cell));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IndexOf(Vector2 p)
    {
        int i = Math.Clamp((int)MathF.Round((p.X - X0) / Cell), 0, Nx - 1);
        int j = Math.Clamp((int)MathF.Round((p.Y - Y0) / Cell), 0, Ny - 1);
        return Index(i, j);
    }

    public bool IsFree(Vector2 p) => _free[IndexOf(p)];

    public float CostAt(Vector2 p) => _cost[IndexOf(p)];

    public float HoleSlackAt(Vector2 p) => _holeSlack[IndexOf(p)];

    public float WallAt(Vector2 p) => _wall[IndexOf(p)];

    /// <summary>The share of time an obstacle covers a ball centred at <paramref name="p"/>.</summary>
    public float PresenceAt(Vector2 p) => _presence[IndexOf(p)];

    public bool Reachable(Vector2 p) => float.IsFinite(_toGo[IndexOf(p)]);

    /// <summary>The smoothed route from a point to the exit, or null when the exit cannot be reached from there.</summary>
    public List<Vector2>? RouteFrom(Vector2 from)
    {
        int start = NearestReachable(from);
        if (start < 0)
        {
            return null;
        }
        var cells = new List<int> { start };
        for (int k = start; _next[k] >= 0; k = _next[k])
        {
            cells.Add(_next[k]);
        }
        return Smooth(cells);
    }

    private int NearestReachable(Vector2 p)
    {
        int here = IndexOf(p);
        if (float.IsFinite(_toGo[here]))
        {
            return here;
        }
        int ci = here % Nx;
        int cj = here / Nx;
        int best = -1;
        float bestD = float.MaxValue;
        const int reach = 30; // 1.5 units
        for (int j = Math.Max(0, cj - reach); j <= Math.Min(Ny - 1, cj + reach); j++)
        {
            for (int i = Math.Max(0, ci - reach); i <= Math.Min(Nx - 1, ci + reach); i++)
            {
                int k = Index(i, j);
                if (!float.IsFinite(_toGo[k]))
                {
                    continue;
                }
                float d = Vector2.DistanceSquared(Center(k), p);
                if (d < bestD)
                {
                    bestD = d;
                    best = k;
                }
            }
        }
        return best;
    }

    private List<Vector2> Smooth(List<int> cells)
    {
        var points = new List<Vector2> { Center(cells[0]) };
        int anchor = 0;
        while (anchor < cells.Count - 1)
        {
            int last = anchor + 1;
            float minSlack = _holeSlack[cells[anchor]];
            for (int j = anchor + 1; j < cells.Count; j++)
            {
                minSlack = MathF.Min(minSlack, _holeSlack[cells[j]]);
                if (j == anchor + 1)
                {
                    continue;
                }
                if (Vector2.Distance(Center(cells[anchor]), Center(cells[j])) > 5f)
                {
                    break;
                }
                if (SegmentOk(Center(cells[anchor]), Center(cells[j]), _toGo[cells[anchor]] - _toGo[cells[j]], minSlack))
                {
                    last = j;
                }
                else if (j - last > 12)
                {
                    break;
                }
            }
            points.Add(Center(cells[last]));
            anchor = last;
        }
        var exit = _board.Exit;
        if (Vector2.Distance(points[^1], exit) > 1e-3f && SegmentOk(points[^1], exit, float.MaxValue, 0f))
        {
            points.Add(exit);
        }
        return points;
    }

    /// <summary>A straight leg may replace a stretch of the cell route if it stays free, costs no more and goes no nearer a hole.</summary>
    private bool SegmentOk(Vector2 a, Vector2 b, float routeCost, float routeSlack)
    {
        float length = Vector2.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(length / (Cell / 2f)));
        float cost = 0f;
        for (int s = 0; s <= n; s++)
        {
            var p = Vector2.Lerp(a, b, (float)s / n);
            int k = IndexOf(p);
            if (!_free[k] || _holeSlack[k] < routeSlack - 0.01f)
            {
                return false;
            }
            cost += _cost[k] * (length / n) * (s == 0 || s == n ? 0.5f : 1f);
        }
        return cost <= routeCost + 0.05f;
    }

    private void SpreadFromExit()
    {
        var exit = _board.Exit;
        var starts = new List<int>();
        foreach (float radius in new[] { 0.1f, _board.ExitDistance - 0.1f })
        {
            foreach (int k in CellsNear(exit, radius))
            {
                if (_free[k])
                {
                    starts.Add(k);
                }
            }
            if (starts.Count > 0)
            {
                break;
            }
        }
        // Spread from the exit, so a move's cost is that of rolling the other way, towards it.
        PathSearch.Spread(_free, starts, PathSearch.NeighboursAndKnightMoves, new RollingCost(this), _toGo, _next);
    }

    /// <summary>A move's cost: its length times the mean cost of its two cells, and more against a spinner's turn.</summary>
    private readonly struct RollingCost(Grid grid) : PathSearch.IMoveCost
    {
        public float Of(int from, int to, float cells) => Cell * cells * ((0.5f * (grid._cost[from] + grid._cost[to])) + grid.Against(to, from));
    }

    /// <summary>
    /// Extra cost of rolling from cell <paramref name="from"/> to <paramref name="to"/> against a
    /// spinner's turn. Going past a spinner the way its arms turn, the ball can keep pace with the
    /// gap between them; going the other way, the next arm is met head on and the gap is short.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Against(int from, int to)
    {
        if (_owner.Length == 0)
        {
            return 0f;
        }
        int m = _owner[to];
        if (m < 0 || _spinners[m].Spin == 0f)
        {
            return 0f;
        }
        var a = Center(from);
        var b = Center(to);
        var arm = (0.5f * (a + b)) - _spinners[m].Pivot;
        var turn = MathF.Sign(_spinners[m].Spin) * new Vector2(-arm.Y, arm.X);
        if (turn.LengthSquared() < 1e-8f)
        {
            return 0f;
        }
        float along = Vector2.Dot(Vector2.Normalize(b - a), Vector2.Normalize(turn));
        return 80f * _presence[to] * (1f - along) * 0.5f;
    }

    /// <summary>The cells whose centres lie within <paramref name="radius"/> of <paramref name="c"/>, row by row.</summary>
    internal static List<int> CellsNear(Vector2 c, float radius)
    {
        var cells = new List<int>();
        int i0 = Math.Max(0, (int)MathF.Floor((c.X - radius - X0) / Cell));
        int i1 = Math.Min(Nx - 1, (int)MathF.Ceiling((c.X + radius - X0) / Cell));
        int j0 = Math.Max(0, (int)MathF.Floor((c.Y - radius - Y0) / Cell));
        int j1 = Math.Min(Ny - 1, (int)MathF.Ceiling((c.Y + radius - Y0) / Cell));
        for (int j = j0; j <= j1; j++)
        {
            for (int i = i0; i <= i1; i++)
            {
                int k = Index(i, j);
                if (Vector2.Distance(Center(k), c) <= radius)
                {
                    cells.Add(k);
                }
            }
        }
        return cells;
    }
}
