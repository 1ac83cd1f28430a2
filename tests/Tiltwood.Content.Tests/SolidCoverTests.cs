/*
 * Checks two geometric shortcuts against a direct test. The runs of grid cells from Solid.Cover
 * must match a distance test of each cell's centre, once per entry in Shapes with that entry's own
 * reach. The threshold from Solid.LeastSquareReaching must sit exactly on the boundary between
 * neighbouring floats, for fixed and seeded random reaches.
 */
using System.Numerics;
using Tiltwood.Boards;

namespace Tiltwood.Content.Tests;

/// <summary>The cells a shape covers, found by walking the ends of each row, are exactly the cells that measuring every one finds.</summary>
public sealed class SolidCoverTests
{
    public static TheoryData<string, Solid, float> Shapes() => new()
    {
        { "a bar at an angle", Solid.Box(Vector2.Zero, new Vector2(2.4f, 0.3f)).Placed(new Vector2(1.3f, -0.7f), 0.61f), 0.35f },
        { "a bar nearly flat", Solid.Box(Vector2.Zero, new Vector2(4f, 0.05f)).Placed(new Vector2(-3f, 2f), 0.02f), 0.02f },
        { "a disc at the board's edge", Solid.Circle(new Vector2(8.9f, -4.8f), 0.6f), 0.35f },
        { "a U, two runs a row in its arms", Solid.Polygon([new(0, 0), new(3, 0), new(3, 3), new(2.5f, 3), new(2.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 3), new(0, 3)]), 0.2f },
        { "a zigzag chain", Solid.Chain([new(-4, -2), new(-3, 1), new(-2, -2), new(-1, 1)]), 0.1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Walking_the_row_ends_finds_the_cells_measuring_every_cell_finds(string shape, Solid solid, float reach)
    {
        var runs = new List<(int From, int To)>();
        solid.Cover(reach, runs);
        var found = new HashSet<int>();
        foreach (var (from, to) in runs)
        {
            for (int k = from; k <= to; k++)
            {
                // Add returns false for a cell already held, so overlapping runs fail here; the
                // set comparison below could not see a duplicate.
                Assert.True(found.Add(k), $"{shape}: cell {k} is given twice");
            }
        }
        var measured = Enumerable.Range(0, Grid.Nx * Grid.Ny).Where(k => solid.Distance(Grid.Center(k)) < reach).ToHashSet();
        Assert.True(measured.SetEquals(found), $"{shape}: {measured.Except(found).Count()} cells missed, {found.Except(measured).Count()} too many");
    }

    [Fact]
    public void The_least_square_reaching_parts_the_squares_whose_roots_fall_short_from_the_rest()
    {
        var random = new Random(7);
        float[] reaches = [0.35f, 0.4f, 0.05f, 1f, 1e-6f, 3000f, .. Enumerable.Range(0, 20000).Select(_ => (float)random.NextDouble() * 2f)];
        // NextDouble can return 0, and a zero reach follows the separate rule at the end.
        foreach (float reach in reaches.Where(static r => r > 0f))
        {
            float square = Solid.LeastSquareReaching(reach);
            // For reach 1 the answer is 1: its root is 1, while the root of the next float down
            // rounds below 1.
            Assert.True(MathF.Sqrt(square) >= reach && MathF.Sqrt(MathF.BitDecrement(square)) < reach, $"reach {reach:R}: {square:R}");
        }
        // The test above cannot serve for these: the float below 0 is negative and its root is
        // NaN.
        Assert.All(new[] { 0f, -1f, float.NaN }, static r => Assert.Equal(0f, Solid.LeastSquareReaching(r)));
    }
}
