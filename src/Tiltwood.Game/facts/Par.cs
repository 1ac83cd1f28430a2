namespace Tiltwood.Game.Facts;

/// <summary>
/// The times of a board's three medals, in game seconds from the board's load to the exit: a win
/// in at most <see cref="Gold"/> seconds wins gold, in at most <see cref="Silver"/> silver, in at
/// most <see cref="Bronze"/> bronze.
/// </summary>
public readonly record struct Par(double Gold, double Silver, double Bronze)
{
    /// <summary>The par of a board's facts, or null when they give none or one out of order.</summary>
    public static Par? Of(double gold, double silver, double bronze) =>
        gold > 0 && gold <= silver && silver <= bronze && double.IsFinite(bronze) ? new Par(gold, silver, bronze) : null;

    /// <summary>The medal a win in <paramref name="seconds"/> wins.</summary>
    public Medal MedalFor(double seconds) =>
        seconds <= Gold ? Medal.Gold : seconds <= Silver ? Medal.Silver : seconds <= Bronze ? Medal.Bronze : Medal.None;

    /// <summary>The time to beat for <paramref name="medal"/>.</summary>
    public double TimeOf(Medal medal) => medal switch
    {
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => throw new ArgumentOutOfRangeException(nameof(medal), medal, "no medal has no time"),
    };

    /// <summary>The medal to win next once <paramref name="held"/> is won: the one above it, none above gold.</summary>
    public static Medal Above(Medal held) => held == Medal.Gold ? Medal.None : held + 1;
}
