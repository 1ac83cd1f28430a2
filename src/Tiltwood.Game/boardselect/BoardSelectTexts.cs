/*
 * Builds display lines from language-table patterns; times arrive already formatted by
 * BoardSelectPanel.Seconds, while counts are formatted here without decimals.
 */
using Tiltwood.Game.Facts;

namespace Tiltwood.Game.BoardSelect;

/// <summary>The texts of the boards panel and a board's card, from the language tables.</summary>
internal static class BoardSelectTexts
{
    public static string Board(Texts texts, int number) => texts.Format("boards.board", texts.Number(number, 0));

    public static string Medals(Texts texts, int won, int of) => texts.Format("boards.medals", texts.Number(won, 0), texts.Number(of, 0));

    /// <summary>
    /// With 12 of 30 boards won the time is only a partial sum, so both counts are passed before
    /// it.
    /// </summary>
    public static string SetTime(Texts texts, string time, int won, int boards) =>
        won == boards
            ? texts.Format("boards.setTime", time)
            : texts.Format("boards.setTimeSoFar", texts.Number(won, 0), texts.Number(boards, 0), time);

    /// <summary>
    /// A best time that won no medal takes its own pattern, so MedalTexts.Name is not asked for
    /// "medal.none".
    /// </summary>
    public static string Best(Texts texts, string time, Medal medal) =>
        medal == Medal.None ? texts.Format("boards.best", time) : texts.Format("boards.bestMedal", time, MedalTexts.Name(texts, medal));

    public static string Par(Texts texts, string gold, string silver, string bronze) => texts.Format("boards.par", gold, silver, bronze);
}
