using Tiltwood.Boards;

namespace Tiltwood.Content.Tests;

/// <summary>The rule the boards' order keeps: the difficulty rises board by board, within a tolerance, and each quarter clearly above the last.</summary>
public sealed class DifficultyTests
{
    public sealed record Case(string Name, double[] Points, string[] Faults);

    public static TheoryData<Case> Cases() =>
    [
        new Case("a steady rise", [1, 3, 5, 7, 9, 11, 13, 15], []),
        new Case("a dip inside the tolerance", [1, 3, 5, 7, 9, 8.6, 13, 15], []),
        new Case("a dip beyond it", [1, 3, 5, 7, 9, 8.4, 13, 15], ["B6 (8.4) is easier than B5 (9.0) by more than 0.5"]),
        new Case("two quarters too close", [1, 1.2, 2, 2.2, 3.5, 3.7, 5, 5.2], ["quarter 2 averages 2.1, less than 1.5 above quarter 1's 1.1"]),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_order_is_judged_by_its_steps_and_its_quarters(Case c)
    {
        var boards = c.Points.Select(static (p, i) => ($"B{i + 1}", p)).ToList();
        Assert.Equal(c.Faults, Difficulty.Faults(boards));
    }
}
