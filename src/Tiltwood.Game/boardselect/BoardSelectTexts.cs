using System.Globalization;
using Tiltwood.Game.Facts;

namespace Tiltwood.Game.BoardSelect;

/// <summary>The texts of the boards panel and a board's card, in one place.</summary>
internal static class BoardSelectTexts
{
    public const string Locked = "locked";

    public const string NotWon = "not won yet";

    /// <summary>A board won only with the game slowed down.</summary>
    public const string Assisted = "won, assisted";

    public static string Board(int number) => string.Create(CultureInfo.InvariantCulture, $"Board {number}");

    public static string Medals(int won, int of) => string.Create(CultureInfo.InvariantCulture, $"Medals: {won} of {of}");

    public static string SetTime(string time, int won, int boards) =>
        won == boards
            ? $"Set time: {time}"
            : string.Create(CultureInfo.InvariantCulture, $"Set time, {won} of {boards} boards: {time}");

    public static string Best(string time, Medal medal) => medal == Medal.None ? $"Your best: {time}" : $"Your best: {time}, {MedalTexts.Name(medal)}";

    public static string Par(string gold, string silver, string bronze) => $"Gold {gold}    Silver {silver}    Bronze {bronze}";

    public const string Play = "Play";

    public const string Watch = "Watch best run";

    public const string Export = "Export best run";

    public const string Back = "Back";
}
