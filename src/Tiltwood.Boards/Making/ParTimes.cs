using System.Globalization;

namespace Tiltwood.Boards.Making;

/// <summary>
/// A board's medal times, in seconds from the board's load to the exit: a win within
/// <see cref="Gold"/> wins gold, within <see cref="Silver"/> silver, within <see cref="Bronze"/>
/// bronze. A board file gives them as <c>par: GOLD SILVER BRONZE</c>, and
/// <c>tiltwood verify --set-par</c> writes that line from the autopilot's proven time
/// (<see cref="FromProvenTime"/>).
/// </summary>
public sealed record ParTimes(double Gold, double Silver, double Bronze)
{
    /// <summary>The longest par a board may have, far beyond any board's.</summary>
    public const double MaxSeconds = 3600;

    /// <summary>
    /// The rule that sets a board's par from the autopilot's time <paramref name="seconds"/>: gold
    /// within a tenth more, rounded up to the half second; silver within 1.6 times, bronze within
    /// 2.5 times, each rounded up to the second. The autopilot always makes gold.
    /// </summary>
    public static ParTimes FromProvenTime(double seconds) => new(
        Math.Ceiling(seconds * 1.1 * 2) / 2,
        Math.Ceiling(seconds * 1.6),
        Math.Ceiling(seconds * 2.5));

    /// <summary>The times as a board file's <c>par:</c> value.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Gold:0.##} {Silver:0.##} {Bronze:0.##}");

    /// <summary>Reads a <c>par:</c> value; null with <paramref name="problem"/> set when it is not three ascending times.</summary>
    public static ParTimes? Parse(string text, out string? problem)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var times = new double[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out times[i]) || !double.IsFinite(times[i]) || times[i] <= 0 || times[i] > MaxSeconds)
            {
                problem = $"\"par\" must be three times in seconds (gold, silver, bronze), not \"{text}\"";
                return null;
            }
        }
        if (times.Length != 3)
        {
            problem = $"\"par\" must be three times in seconds (gold, silver, bronze), not \"{text}\"";
            return null;
        }
        if (times[0] > times[1] || times[1] > times[2])
        {
            problem = $"\"par\" must run from gold to bronze, each no shorter than the one before: \"{text}\"";
            return null;
        }
        problem = null;
        return new ParTimes(times[0], times[1], times[2]);
    }
}
