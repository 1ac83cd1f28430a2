namespace Tiltwood.Game.Platform;

/// <summary>A board as the editor holds it: the fields of its file and its drawing, 20 rows of 36 cells (see the board maker's README).</summary>
/// <param name="Par">The <c>par:</c> line's value, the medal times, or "" for none.</param>
public sealed record BoardSketch(string Title, string About, double Speed, double Spin, IReadOnlyList<string> Rows, string Par = "");

/// <summary>
/// What the board maker says of a board, as a text of the language tables (<see cref="Key"/>, the
/// strings for its placeholders) and in the maker's English, which the log keeps.
/// </summary>
public sealed record RuleText(string Key, IReadOnlyList<string> Args, string English)
{
    public override string ToString() => English;
}

/// <summary>A rule a drawn board breaks, and the cell of the drawing it concerns (top row 0, left column 0), when there is one.</summary>
public sealed record BoardProblem(RuleText Text, int? Row, int? Column);

/// <summary>A board of the player's own pack: its name (its file's, and its scene's after <see cref="IBoardWorkshop.ScenePrefix"/>) and title.</summary>
public sealed record PlayerBoard(string Name, string Title)
{
    /// <summary>The longest name a board may have.</summary>
    public const int MaxNameLength = 40;

    /// <summary>The scene the board plays as.</summary>
    public string Scene => IBoardWorkshop.ScenePrefix + Name;

    /// <summary>A board's name from its title: small letters, digits and single dashes, at most <see cref="MaxNameLength"/>.</summary>
    public static string NameOf(string title)
    {
        var name = new System.Text.StringBuilder();
        foreach (char ch in title.Trim().ToLowerInvariant())
        {
            if (ch is (>= 'a' and <= 'z') or (>= '0' and <= '9'))
            {
                name.Append(ch);
            }
            else if (name.Length > 0 && name[^1] != '-')
            {
                name.Append('-');
            }
        }
        string result = name.ToString().Trim('-');
        return result.Length == 0 ? "board" : result.Length > MaxNameLength ? result[..MaxNameLength].TrimEnd('-') : result;
    }

    /// <summary>Whether a name is one <see cref="NameOf"/> could give.</summary>
    public static bool IsName(string name) => name.Length is > 0 and <= MaxNameLength && NameOf(name) == name;
}

/// <summary>
/// The autopilot's proof of a drawn board, run on a thread of its own: the game's thread reads
/// how far it is each frame and the result once it is done.
/// </summary>
public sealed class BoardProof
{
    private volatile float _progress;
    private volatile bool _done;

    /// <summary>How far the proof is, from 0 to 1.</summary>
    public float Progress
    {
        get => _progress;
        set => _progress = value;
    }

    /// <summary>True once the result is in; the other results are set before it.</summary>
    public bool Done => _done;

    /// <summary>Whether the autopilot won the board.</summary>
    public bool Won { get; private set; }

    /// <summary>The autopilot's time to the exit, when it won.</summary>
    public double? Seconds { get; private set; }

    /// <summary>The cells the ball rolled over, in order (row, column).</summary>
    public IReadOnlyList<(int Row, int Column)> Route { get; private set; } = [];

    /// <summary>The medal times the win sets, as a <c>par:</c> line's value, when it won.</summary>
    public string Par { get; private set; } = "";

    /// <summary>Why the board is not proven, when it is not.</summary>
    public RuleText? Problem { get; private set; }

    /// <summary>Set when the player gives up waiting; the proof stops at its next look.</summary>
    public CancellationTokenSource Cancel { get; } = new();

    /// <summary>Hands in the result; called once, on the proof's thread.</summary>
    public void Finish(bool won, double? seconds, IReadOnlyList<(int Row, int Column)> route, RuleText? problem, string par = "")
    {
        Par = par;
        Won = won;
        Seconds = seconds;
        Route = route;
        Problem = problem;
        _progress = 1f;
        _done = true;
    }
}

/// <summary>
/// What the board editor needs of the board maker and the autopilot, which the game cannot
/// reach itself: the rules, the proof, the board as a scene to play, and the player's own pack
/// of boards in the data folder.
/// </summary>
public interface IBoardWorkshop
{
    /// <summary>What the scene of a player's board is called: this and the board's name.</summary>
    const string ScenePrefix = "yours-";

    /// <summary>Every rule the board breaks, the first first; empty when it may be kept.</summary>
    IReadOnlyList<BoardProblem> Check(BoardSketch board);

    /// <summary>Starts the autopilot on the board on another thread.</summary>
    BoardProof Prove(BoardSketch board);

    /// <summary>Makes the board a scene the game can load, named <paramref name="scene"/>; the first rule it breaks, or null.</summary>
    RuleText? Include(string scene, BoardSketch board);

    /// <summary>The folder of the player's pack.</summary>
    string PackFolder { get; }

    /// <summary>The boards of the player's pack, by name.</summary>
    IReadOnlyList<PlayerBoard> Boards();

    /// <summary>A board of the pack, or null with a log line when it cannot be read.</summary>
    BoardSketch? Read(string name);

    /// <summary>Keeps the board in the pack under <paramref name="name"/>, replacing one of that name; the file written.</summary>
    /// <exception cref="StoreWriteException">The file could not be written; the old one stays.</exception>
    string Keep(string name, BoardSketch board);

    /// <summary>Copies a board of the pack to <paramref name="path"/>, by default into the data folder's <c>exported</c>; the file written.</summary>
    /// <exception cref="StoreWriteException">The file could not be written.</exception>
    string Export(string name, string? path = null);

    /// <summary>Reads a board file from outside into the pack; its name, or the one line that says why it was refused.</summary>
    (string? Name, string? Problem) Import(string path);
}
