namespace Tiltwood.Game.Workshop;

/// <summary>
/// The board being drawn: a grid of 36 x 20 cells (see the board maker's README for what each
/// letter is), its title, note, speed and spin, and the changes to them that undo and redo walk.
/// The rim is always wall. The ball start and the exit are one block of 2 x 2 cells each: placing
/// one moves it. A hole is placed as a block of 2 x 2 cells.
/// </summary>
internal sealed class BoardDraft
{
    public const int Columns = 36;
    public const int Rows = 20;
    public const double SpeedMin = 0.2;
    public const double SpeedMax = 2.0;
    public const double SpeedStep = 0.05;
    public const double SpinMax = 360;
    public const double SpinStep = 15;

    /// <summary>The most changes undo goes back through.</summary>
    private const int UndoDepth = 200;

    private readonly List<BoardSketch> _undo = [];
    private readonly List<BoardSketch> _redo = [];
    private char[,] _cells = new char[Rows, Columns];

    public BoardDraft(BoardSketch sketch) => Load(sketch);

    public string Title { get; private set; } = "";

    public string About { get; private set; } = "";

    public double Speed { get; private set; }

    public double Spin { get; private set; }

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>A new board: the rim, the ball top left and the exit bottom right.</summary>
    public static BoardSketch Blank(string title)
    {
        var rows = new List<string>();
        for (int r = 0; r < Rows; r++)
        {
            var line = new char[Columns];
            for (int c = 0; c < Columns; c++)
            {
                line[c] = IsRim(r, c) ? '#' : '.';
            }
            rows.Add(new string(line));
        }
        var draft = new BoardDraft(new BoardSketch(title, "", 0.5, 0, rows));
        draft.Place(2, 2, 'B');
        draft.Place(16, 32, 'X');
        return draft.Sketch();
    }

    public static bool IsRim(int row, int col) => row == 0 || col == 0 || row == Rows - 1 || col == Columns - 1;

    public char this[int row, int col] => _cells[row, col];

    /// <summary>The draft as it stands.</summary>
    public BoardSketch Sketch()
    {
        var rows = new string[Rows];
        for (int r = 0; r < Rows; r++)
        {
            var line = new char[Columns];
            for (int c = 0; c < Columns; c++)
            {
                line[c] = _cells[r, c];
            }
            rows[r] = new string(line);
        }
        return new BoardSketch(Title, About, Speed, Spin, rows);
    }

    /// <summary>Draws <paramref name="piece"/> at a cell; false when nothing changed (the rim, or the same piece).</summary>
    public bool Paint(int row, int col, char piece) => Change(() => Place(row, col, piece));

    /// <summary>Fills the rectangle between two corner cells with <paramref name="piece"/> (not the ball start or the exit, which are single blocks).</summary>
    public bool Fill(int row0, int col0, int row1, int col1, char piece) => Change(() =>
    {
        if (piece is 'B' or 'X')
        {
            Place(row1, col1, piece);
            return;
        }
        for (int r = Math.Min(row0, row1); r <= Math.Max(row0, row1); r++)
        {
            for (int c = Math.Min(col0, col1); c <= Math.Max(col0, col1); c++)
            {
                Set(r, c, piece);
            }
        }
    });

    public bool SetTitle(string title) => Change(() => Title = title);

    public bool SetAbout(string about) => Change(() => About = about);

    public bool StepSpeed(int steps) => Change(() => Speed = Math.Round(Math.Clamp(Speed + (steps * SpeedStep), SpeedMin, SpeedMax), 2));

    public bool StepSpin(int steps) => Change(() => Spin = Math.Clamp(Spin + (steps * SpinStep), 0, SpinMax));

    public bool Undo() => Walk(_undo, _redo);

    public bool Redo() => Walk(_redo, _undo);

    private bool Walk(List<BoardSketch> from, List<BoardSketch> to)
    {
        if (from.Count == 0)
        {
            return false;
        }
        to.Add(Sketch());
        Load(from[^1]);
        from.RemoveAt(from.Count - 1);
        return true;
    }

    /// <summary>Runs a change; when it changed anything, the state before it goes on the undo list and redo is forgotten.</summary>
    private bool Change(Action change)
    {
        var before = Sketch();
        change();
        var after = Sketch();
        if (Same(before, after))
        {
            return false;
        }
        _undo.Add(before);
        if (_undo.Count > UndoDepth)
        {
            _undo.RemoveAt(0);
        }
        _redo.Clear();
        return true;
    }

    private static bool Same(BoardSketch a, BoardSketch b) =>
        a.Title == b.Title && a.About == b.About && a.Speed == b.Speed && a.Spin == b.Spin && a.Rows.SequenceEqual(b.Rows);

    private void Load(BoardSketch sketch)
    {
        Title = sketch.Title;
        About = sketch.About;
        Speed = sketch.Speed;
        Spin = sketch.Spin;
        _cells = new char[Rows, Columns];
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                _cells[r, c] = IsRim(r, c) ? '#' : r < sketch.Rows.Count && c < sketch.Rows[r].Length ? sketch.Rows[r][c] : '.';
            }
        }
    }

    /// <summary>
    /// A piece at a cell: the ball start and the exit move there as a block of 2 x 2 with the cell
    /// its top left (kept inside the rim), a hole is placed as such a block, anything else is one cell.
    /// </summary>
    private void Place(int row, int col, char piece)
    {
        if (IsRim(row, col))
        {
            return;
        }
        if (piece is 'B' or 'X' or 'o')
        {
            int r0 = Math.Min(row, Rows - 3);
            int c0 = Math.Min(col, Columns - 3);
            if (piece is 'B' or 'X')
            {
                for (int r = 1; r < Rows - 1; r++)
                {
                    for (int c = 1; c < Columns - 1; c++)
                    {
                        if (_cells[r, c] == piece)
                        {
                            _cells[r, c] = '.';
                        }
                    }
                }
            }
            for (int r = r0; r <= r0 + 1; r++)
            {
                for (int c = c0; c <= c0 + 1; c++)
                {
                    _cells[r, c] = piece;
                }
            }
            return;
        }
        Set(row, col, piece);
    }

    private void Set(int row, int col, char piece)
    {
        if (!IsRim(row, col))
        {
            _cells[row, col] = piece;
        }
    }
}
