namespace Tiltwood.Boards;

/// <summary>
/// The one shortest-path search over the board's cells (see <see cref="Grid"/>): Dijkstra from a
/// set of start cells. A move may go to a free cell only, and a diagonal or a knight's move only
/// where the cells it cuts across are free too, so no route slips through a corner.
/// </summary>
public static class PathSearch
{
    /// <summary>The eight neighbours.</summary>
    public static readonly (int Dx, int Dy)[] Neighbours =
    [
        (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1),
    ];

    /// <summary>The eight neighbours and the knight's moves, for routes that need not zigzag.</summary>
    public static readonly (int Dx, int Dy)[] NeighboursAndKnightMoves =
    [
        .. Neighbours,
        (2, 1), (2, -1), (-2, 1), (-2, -1), (1, 2), (1, -2), (-1, 2), (-1, -2),
    ];

    /// <summary>The cost of a move from a cell to a neighbour of it, given its length in cells.</summary>
    /// <remarks>A struct, so that the search is compiled for each cost with the cost inlined.</remarks>
    public interface IMoveCost
    {
        float Of(int from, int to, float cells);
    }

    /// <summary>
    /// Fills <paramref name="toGo"/> with the cost of the cheapest way from every cell to the
    /// nearest start (infinity where none leads), and <paramref name="next"/> with the cell one
    /// move nearer (-1 at a start and where unreachable). <paramref name="moveCost"/> gives the
    /// cost of each move. The search
    /// stops once <paramref name="target"/> is settled, when there is one.
    /// </summary>
    public static void Spread<TCost>(
        bool[] free,
        IEnumerable<int> starts,
        ReadOnlySpan<(int Dx, int Dy)> moves,
        TCost moveCost,
        float[] toGo,
        int[] next,
        int target = -1)
        where TCost : struct, IMoveCost
    {
        Array.Fill(toGo, float.PositiveInfinity);
        Array.Fill(next, -1);
        var queue = new PriorityQueue<int, float>();
        foreach (int s in starts)
        {
            if (free[s] && !float.IsFinite(toGo[s]))
            {
                toGo[s] = 0f;
                queue.Enqueue(s, 0f);
            }
        }
        while (queue.TryDequeue(out int k, out float d))
        {
            if (d > toGo[k])
            {
                continue;
            }
            if (k == target)
            {
                return;
            }
            int i = k % Grid.Nx;
            int j = k / Grid.Nx;
            foreach (var (dx, dy) in moves)
            {
                int ni = i + dx;
                int nj = j + dy;
                if (ni < 0 || nj < 0 || ni >= Grid.Nx || nj >= Grid.Ny)
                {
                    continue;
                }
                int nk = Grid.Index(ni, nj);
                if (!free[nk])
                {
                    continue;
                }
                if ((Math.Abs(dx) == 2 || Math.Abs(dy) == 2) && (!free[Grid.Index(i + (dx / 2), j + (dy / 2))] || !free[Grid.Index(i + dx - (dx / 2), j + dy - (dy / 2))]))
                {
                    continue;
                }
                if (Math.Abs(dx) == 1 && Math.Abs(dy) == 1 && (!free[Grid.Index(i + dx, j)] || !free[Grid.Index(i, j + dy)]))
                {
                    continue;
                }
                float nd = d + moveCost.Of(k, nk, MathF.Sqrt((dx * dx) + (dy * dy)));
                if (nd < toGo[nk])
                {
                    toGo[nk] = nd;
                    next[nk] = k;
                    queue.Enqueue(nk, nd);
                }
            }
        }
    }
}
