using System.Text.RegularExpressions;

namespace Tiltwood.Game.Workshop;

/// <summary>The board editor's texts that are put together from the language tables; its captions are keys there (workshop.try).</summary>
internal static partial class WorkshopTexts
{
    /// <summary>The title a new board starts with, in English as the board file keeps it.</summary>
    public const string NewBoardTitle = "My board";

    /// <summary>The tools, by the letter each draws (see the board maker's README), in the palette's order; the name is the item's id, the key its caption.</summary>
    public static readonly (char Piece, string Name, string Key)[] Tools =
    [
        ('#', "Wall", "workshop.toolWall"), ('.', "Floor", "workshop.toolFloor"), ('B', "Ball start", "workshop.toolBall"), ('X', "Exit", "workshop.toolExit"), ('o', "Hole", "workshop.toolHole"),
        ('h', "Slider across", "workshop.toolSliderAcross"), ('v', "Slider up-down", "workshop.toolSliderUpDown"), ('r', "Spinner", "workshop.toolSpinner"), ('s', "Sliding spinner", "workshop.toolSlidingSpinner"),
    ];

    public static string NoBoardsYet(Texts texts, string folder) => texts.Format("workshop.noBoardsYet", folder);

    public static string MoreBoards(Texts texts, int more, string folder) => texts.Format("workshop.moreBoards", texts.Number(more, 0), folder);

    public static string PackIn(Texts texts, string folder) => texts.Format("workshop.packIn", folder);

    public static string Field(Texts texts, string key, string value) => texts.Format("workshop.field", texts[key], value.Length == 0 ? "-" : value);

    public static string Speed(Texts texts, double speed) => texts.Format("workshop.speed", texts.Number(speed, 2));

    public static string Spin(Texts texts, double spin) => texts.Format("workshop.spin", texts.Number(spin, 0));

    public static string Proven(Texts texts, double seconds) => texts.Format("workshop.proven", texts.Number(seconds, 2));

    public static string NotProven(Texts texts, string why) => texts.Format("workshop.notProven", why);

    public static string CannotKeep(Texts texts, string why) => texts.Format("workshop.cannotKeep", why);

    public static string Kept(Texts texts, string path) => texts.Format("workshop.kept", path);

    public static string Exported(Texts texts, string path) => texts.Format("workshop.exported", path);

    public static string NotWritten(Texts texts, string why) => texts.Format("workshop.notWritten", why);

    /// <summary>What the board maker said, in the language in use; the pieces it names ("Hole03") by their kind and number.</summary>
    public static string Rule(Texts texts, RuleText rule)
    {
        var args = new string[rule.Args.Count];
        for (int i = 0; i < args.Length; i++)
        {
            string arg = rule.Args[i];
            var piece = PieceName().Match(arg);
            args[i] = !piece.Success ? arg
                : piece.Groups[1].Success ? texts["rule.exit"]
                : texts.Format(piece.Groups[2].Value == "Hole" ? "rule.hole" : "rule.obstacle", texts.Number(int.Parse(piece.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), 0));
        }
        return texts.Format(rule.Key, args);
    }

    [GeneratedRegex(@"^(?:(Exit)|(Hole|Obstacle)(\d{1,3}))$")]
    private static partial Regex PieceName();
}
