using System.Numerics;

namespace Tiltwood.Boards;

/// <summary>
/// How far the centre of every cell of the <see cref="Grid"/> lies from the board's walls and
/// rim, and beyond the killing distance of its nearest hole: what the autopilot's route costs
/// and the board maker's route check are made of.
/// </summary>
public sealed class Clearances
{
    public Clearances(Board board)
    {
        MeasureWalls(board);
        MeasureHoles(board);
    }

    /// <summary>Per cell, the distance to the nearest wall or the board's edge, up to 1.</summary>
    public float[] Walls { get; } = new float[Grid.Nx * Grid.Ny];

    /// <summary>Per cell, the distance beyond the nearest hole's killing distance, up to 3; below 0 inside it.</summary>
    public float[] HoleSlack { get; } = new float[Grid.Nx * Grid.Ny];

    private void MeasureWalls(Board board)
    {
        const float cap = 1f;
        for (int k = 0; k < Walls.Length; k++)
        {
            var p = Grid.Center(k);
            Walls[k] = MathF.Max(0f, MathF.Min(cap, MathF.Min(Board.HalfWidth - MathF.Abs(p.X), Board.HalfHeight - MathF.Abs(p.Y))));
        }
        foreach (var w in board.Walls)
        {
            int i0 = Math.Max(0, (int)MathF.Floor((w.Min.X - cap + Board.HalfWidth) / Grid.Cell));
            int i1 = Math.Min(Grid.Nx - 1, (int)MathF.Ceiling((w.Max.X + cap + Board.HalfWidth) / Grid.Cell));
            int j0 = Math.Max(0, (int)MathF.Floor((w.Min.Y - cap + Board.HalfHeight) / Grid.Cell));
            int j1 = Math.Min(Grid.Ny - 1, (int)MathF.Ceiling((w.Max.Y + cap + Board.HalfHeight) / Grid.Cell));
            for (int j = j0; j <= j1; j++)
            {
                for (int i = i0; i <= i1; i++)
                {
                    int k = Grid.Index(i, j);
                    Walls[k] = MathF.Min(Walls[k], w.Distance(Grid.Center(k)));
                }
            }
        }
    }

    private void MeasureHoles(Board board)
    {
        const float cap = 3f;
        Array.Fill(HoleSlack, cap);
        foreach (var h in board.Holes)
        {
            foreach (int k in Grid.CellsNear(h.Center, h.KillDistance + cap))
            {
                float slack = Vector2.Distance(Grid.Center(k), h.Center) - h.KillDistance;
                if (slack < HoleSlack[k])
                {
                    HoleSlack[k] = slack;
                }
            }
        }
    }
}
