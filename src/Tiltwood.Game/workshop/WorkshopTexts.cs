using System.Globalization;

namespace Tiltwood.Game.Workshop;

/// <summary>Every text the board editor shows, in one place.</summary>
internal static class WorkshopTexts
{
    public const string EditorTitle = "Make a board";
    public const string NewBoardTitle = "My board";
    public const string Try = "Try it";
    public const string Prove = "Prove it";
    public const string Keep = "Keep";
    public const string Undo = "Undo";
    public const string Redo = "Redo";
    public const string Back = "Back";
    public const string New = "New";
    public const string Export = "Export";
    public const string Fill = "Fill: off";
    public const string FillOn = "Fill: on";
    public const string FillCorner = "Fill: pick the other corner";
    public const string Done = "Done";
    public const string Delete = "Delete";
    public const string Space = "Space";
    public const string TitleField = "Title";
    public const string NoteField = "Note";
    public const string AllRulesKept = "Every rule is kept: prove it, then keep it.";
    public const string ProvenKeep = "Proven: the board can be kept.";
    public const string Proving = "The autopilot is playing the board...";
    public const string ProveFirst = "Prove the board before keeping it: the autopilot must win it.";
    public const string CannotKeep = "This board cannot be kept yet: ";
    public const string NoWorkshop = "The board editor needs the board maker, which this game was started without.";
    public const string YourBoards = "Your boards";
    public const string Edit = "Edit";
    public const string NotWonYet = "not won yet";

    public static string NoBoardsYet(string folder) => $"No boards of your own yet: make one, or put board files in {folder}.";

    public static string MoreBoards(int more, string folder) => $"{more} more in {folder}.";

    public static string PackIn(string folder) => $"Your boards are kept in {folder}.";

    /// <summary>The tools, by the letter each draws (see the board maker's README), in the palette's order.</summary>
    public static readonly (char Piece, string Name)[] Tools =
    [
        ('#', "Wall"), ('.', "Floor"), ('B', "Ball start"), ('X', "Exit"), ('o', "Hole"),
        ('h', "Slider across"), ('v', "Slider up-down"), ('r', "Spinner"), ('s', "Sliding spinner"),
    ];

    public static string Field(string name, string value) => $"{name}: {(value.Length == 0 ? "-" : value)}";

    public static string Speed(double speed) => string.Create(CultureInfo.InvariantCulture, $"Speed {speed:0.00}");

    public static string Spin(double spin) => string.Create(CultureInfo.InvariantCulture, $"Spin {spin:0} deg/s");

    public static string Proven(double seconds) => string.Create(CultureInfo.InvariantCulture, $"Proven: the autopilot won in {seconds:0.00} s.");

    public static string NotProven(string why) => $"Not proven: {why}";

    public static string Kept(string path) => $"Kept as {path}.";

    public static string Exported(string path) => $"Exported to {path}.";

    public static string NotWritten(string why) => $"Not kept: {why}";
}
