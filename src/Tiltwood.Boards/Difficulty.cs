namespace Tiltwood.Boards;

/// <summary>
/// How hard a board is, in points, from what the autopilot's winning run showed and what the board
/// holds. Each part stands for something a player feels:
/// <list type="bullet">
/// <item>length: a point per 4 s the autopilot took to the exit (a long way is more to get wrong);</item>
/// <item>tightness: 3 points per unit the closest pass to a hole's centre came under 1.6 (a ball that must brush a hole);</item>
/// <item>traffic: 0.6 of a point per moving obstacle the route came within a unit of;</item>
/// <item>holes: a point per 6 holes on the board (more places to lose the ball);</item>
/// <item>speed: 10 points per unit of tilt gain above 0.34, the first board's (a faster ball is harder to stop).</item>
/// </list>
/// The boards are ordered so that it rises from board to board (each at most <see cref="Tolerance"/>
/// below the one before), and each quarter of the game's boards averages at least
/// <see cref="QuarterStep"/> above the quarter before.
/// </summary>
public sealed record Difficulty(double Length, double Tightness, double Traffic, double Holes, double Speed)
{
    /// <summary>How far a board's difficulty may fall below the board before it.</summary>
    public const double Tolerance = 0.5;

    /// <summary>How far each quarter's average must rise above the quarter before.</summary>
    public const double QuarterStep = 1.5;

    /// <summary>The sum of the parts.</summary>
    public double Points => Length + Tightness + Traffic + Holes + Speed;

    /// <summary>The difficulty of a board won in <paramref name="attempt"/>.</summary>
    public static Difficulty Of(Board board, Attempt attempt)
    {
        double time = attempt.TimeToWin ?? attempt.EndTime;
        double clearance = float.IsFinite(attempt.ClosestHole) ? attempt.ClosestHole : 1.6;
        return new Difficulty(
            Length: time / 4,
            Tightness: 3 * Math.Max(0, 1.6 - clearance),
            Traffic: 0.6 * attempt.ObstaclesMet.Count,
            Holes: board.Holes.Count / 6.0,
            Speed: 10 * Math.Max(0, board.SpeedModifier - 0.34));
    }

    /// <summary>Where a run of boards' difficulties does not rise as it should: one line per fault, none when it does.</summary>
    public static IReadOnlyList<string> Faults(IReadOnlyList<(string Scene, double Points)> boards)
    {
        var faults = new List<string>();
        for (int i = 1; i < boards.Count; i++)
        {
            if (boards[i].Points < boards[i - 1].Points - Tolerance)
            {
                faults.Add(FormattableString.Invariant($"{boards[i].Scene} ({boards[i].Points:0.0}) is easier than {boards[i - 1].Scene} ({boards[i - 1].Points:0.0}) by more than {Tolerance:0.0}"));
            }
        }
        int quarter = boards.Count / 4;
        if (quarter > 0)
        {
            for (int q = 1; q < 4; q++)
            {
                double before = boards.Skip((q - 1) * quarter).Take(quarter).Average(static b => b.Points);
                double now = boards.Skip(q * quarter).Take(quarter).Average(static b => b.Points);
                if (now < before + QuarterStep)
                {
                    faults.Add(FormattableString.Invariant($"quarter {q + 1} averages {now:0.0}, less than {QuarterStep:0.0} above quarter {q}'s {before:0.0}"));
                }
            }
        }
        return faults;
    }
}
