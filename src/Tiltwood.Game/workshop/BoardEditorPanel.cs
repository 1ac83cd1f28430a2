using Tiltwood.Game.Platform;

namespace Tiltwood.Game.Workshop;

/// <summary>
/// The board editor: the board's grid of 36 x 20 cells, drawn with the tool chosen in the palette
/// (a cell pressed by the mouse, or by Enter or a gamepad's A on the focused cell); a fill of the
/// rectangle between two cells; undo and redo; the title, note, speed and spin. The board maker's
/// rules run on every change and mark the cell they concern; the autopilot proves the board on
/// another thread while the editor keeps working. A board is kept only when it breaks no rule and
/// the autopilot won it as it stands. Every action is a panel item, so input scripts draw too.
/// </summary>
internal sealed class BoardEditorPanel : Panel
{
    public const float CellSize = 0.3f;
    private static readonly Vector2 GridTopLeft = new(-8.3f, 3.6f);
    private static readonly Vector2 ToolSize = new(2.5f, 0.5f);
    private static readonly Vector2 FieldSize = new(5.2f, 0.5f);
    private static readonly Vector2 StepSize = new(0.6f, 0.5f);
    private static readonly Vector2 ActionSize = new(1.9f, 0.6f);
    private static readonly Rgba RouteTint = new(255, 214, 90);

    private readonly WorkshopControl _workshop;
    private string? _opening;
    private readonly PanelItem[,] _cells = new PanelItem[BoardDraft.Rows, BoardDraft.Columns];
    private readonly List<PanelItem> _tools = [];
    private readonly PanelItem _fill;
    private readonly PanelItem _title;
    private readonly PanelItem _note;
    private readonly PanelItem _speed;
    private readonly PanelItem _spin;
    private readonly PanelItem _status;
    private readonly PanelItem _proofLine;
    private readonly PanelItem _bar;
    private readonly PanelItem _undo;
    private readonly PanelItem _redo;
    private readonly PanelItem _keep;
    private readonly PanelItem _prove;
    private readonly PanelItem _try;
    private readonly PanelItem _export;
    private char _tool = '#';
    private bool _fillMode;
    private (int Row, int Col)? _corner;
    private IReadOnlyList<BoardProblem> _problems = [];

    public BoardEditorPanel(WorkshopControl workshop)
    {
        _workshop = workshop;
        for (int r = 0; r < BoardDraft.Rows; r++)
        {
            for (int c = 0; c < BoardDraft.Columns; c++)
            {
                int row = r, col = c;
                var cell = Add(new PanelItem(CellId(r, c), PanelItemKind.Cell, CellCentre(r, c), new Vector2(CellSize), ""));
                cell.Enabled = !BoardDraft.IsRim(r, c);
                cell.Pressed = () => CellPressed(row, col);
                _cells[r, c] = cell;
            }
        }

        var tools = WorkshopTexts.Tools;
        for (int i = 0; i < tools.Length; i++)
        {
            char piece = tools[i].Piece;
            var at = new Vector2(i % 2 == 0 ? 4.3f : 6.9f, 3.5f - (i / 2 * 0.55f));
            _tools.Add(AddButton(ToolId(piece), at, ToolSize, "", () => ChooseTool(piece)));
        }
        _fill = AddButton("Fill", new Vector2(6.9f, 3.5f - (4 * 0.55f)), ToolSize, "", ToggleFill);

        _title = AddButton("Title", new Vector2(5.6f, 0.55f), FieldSize, "", () => Type(Texts["workshop.titleField"], Draft.Title, 40, t => Draft.SetTitle(t)));
        _note = AddButton("Note", new Vector2(5.6f, -0.05f), FieldSize, "", () => Type(Texts["workshop.noteField"], Draft.About, 60, t => Draft.SetAbout(t)));
        AddButton("SpeedDown", new Vector2(3.3f, -0.65f), StepSize, "options.less", () => Changed(Draft.StepSpeed(-1)));
        _speed = AddText("Speed", new Vector2(5.6f, -0.65f), 0.34f, "");
        AddButton("SpeedUp", new Vector2(7.9f, -0.65f), StepSize, "options.more", () => Changed(Draft.StepSpeed(1)));
        AddButton("SpinDown", new Vector2(3.3f, -1.25f), StepSize, "options.less", () => Changed(Draft.StepSpin(-1)));
        _spin = AddText("Spin", new Vector2(5.6f, -1.25f), 0.34f, "");
        AddButton("SpinUp", new Vector2(7.9f, -1.25f), StepSize, "options.more", () => Changed(Draft.StepSpin(1)));
        _proofLine = AddText("Proof", new Vector2(5.6f, -1.9f), 0.28f, "");

        _status = AddText("Status", new Vector2(GridTopLeft.X, -2.85f), 0.3f, "", TextAlign.Left);
        _bar = Add(new PanelItem("Progress", PanelItemKind.Bar, new Vector2(GridTopLeft.X + (BoardDraft.Columns * CellSize / 2f), -3.35f), new Vector2(BoardDraft.Columns * CellSize, 0.22f), "")
        {
            Fill = new Rgba(120, 200, 110),
        });

        float y = -4.1f;
        _try = AddButton("Try", new Vector2(-7.3f, y), ActionSize, "workshop.try", Try);
        _prove = AddButton("Prove", new Vector2(-5.3f, y), ActionSize, "workshop.prove", Prove);
        _keep = AddButton("Keep", new Vector2(-3.3f, y), ActionSize, "workshop.keep", Keep);
        _undo = AddButton("Undo", new Vector2(-1.3f, y), ActionSize, "workshop.undo", () => Changed(Draft.Undo()));
        _redo = AddButton("Redo", new Vector2(0.7f, y), ActionSize, "workshop.redo", () => Changed(Draft.Redo()));
        _export = AddButton("Export", new Vector2(2.7f, y), ActionSize, "workshop.export", Export);
        AddButton("New", new Vector2(4.7f, y), ActionSize, "workshop.new", NewBoard);
        AddButton("Back", new Vector2(7.2f, y), ActionSize, "workshop.back", Close);
        _problems = _workshop.Check();
        _opening = workshop.Message;
    }

    protected override string TitleKey => "workshop.title";

    public override Vector2 CardSize => new(17.4f, 9.8f);

    /// <summary>Kept as it is in a right-to-left language: the board's drawing is a picture, which reads the same in every language.</summary>
    protected override bool MirrorsRightToLeft => false;

    private BoardDraft Draft => _workshop.Draft;

    /// <summary>The id of a cell's item: "Cell-row-column", top left "Cell-0-0".</summary>
    public static string CellId(int row, int col) => $"Cell-{row}-{col}";

    /// <summary>The id of a tool's item: "Tool-" and the letter's name.</summary>
    public static string ToolId(char piece) => "Tool-" + WorkshopTexts.Tools.First(t => t.Piece == piece).Name.Replace(' ', '-');

    /// <summary>Where a cell's centre is on the screen, in board units.</summary>
    public static Vector2 CellCentre(int row, int col) =>
        GridTopLeft + new Vector2((col + 0.5f) * CellSize, -(row + 0.5f) * CellSize);

    /// <summary>Each frame while the editor is on top: the proof's progress and, once it is done, its result.</summary>
    public void Tick()
    {
        var proof = _workshop.Proof;
        _bar.Fraction = proof?.Progress ?? 0f;
        if (proof is { Done: true } && !_workshop.ProofShown)
        {
            _workshop.ProofShown = true;
            Refresh();
        }
    }

    private void CellPressed(int row, int col)
    {
        if (!_fillMode)
        {
            Changed(Draft.Paint(row, col, _tool));
            return;
        }
        if (_corner is not { } corner)
        {
            _corner = (row, col);
            _fill.Label = Texts["workshop.fillCorner"];
            return;
        }
        _corner = null;
        _fill.Label = Texts["workshop.fillOn"];
        Changed(Draft.Fill(corner.Row, corner.Col, row, col, _tool));
    }

    private void ChooseTool(char piece)
    {
        _tool = piece;
        Refresh();
    }

    private void ToggleFill()
    {
        _fillMode = !_fillMode;
        _corner = null;
        _fill.Label = Texts[_fillMode ? "workshop.fillOn" : "workshop.fillOff"];
        Refresh();
    }

    private void Type(string field, string value, int maxLength, Func<string, bool> set) =>
        _workshop.Services.Panels.Open(new TypingPanel(field, value, maxLength, text => Changed(set(text))));

    /// <summary>After a change: the rules run again, and a proof of the board as it was no longer stands.</summary>
    private void Changed(bool changed)
    {
        if (changed)
        {
            _problems = _workshop.Check();
        }
        _opening = null;
        Refresh();
    }

    private void Try()
    {
        if (_workshop.Try() is { } problem)
        {
            _status.Label = WorkshopTexts.CannotKeep(Texts, problem);
        }
    }

    private void Prove()
    {
        _workshop.Prove();
        Refresh();
    }

    private void Keep() => _status.Label = _workshop.Keep(Texts);

    private void Export() => _status.Label = _workshop.Export(Texts);

    private void NewBoard()
    {
        _workshop.NewBoard();
        Changed(true);
    }

    protected override void Refresh()
    {
        var proof = _workshop.ProofOfDraft;
        var route = new HashSet<(int, int)>(proof is { Done: true, Won: true } ? proof.Route : []);
        for (int r = 0; r < BoardDraft.Rows; r++)
        {
            for (int c = 0; c < BoardDraft.Columns; c++)
            {
                var cell = _cells[r, c];
                char piece = Draft[r, c];
                // A drag paints the cells it crosses; a fill takes its two corners one click each.
                cell.PressesOnDrag = !_fillMode;
                cell.Label = piece.ToString();
                cell.Fill = piece == '.' && route.Contains((r, c)) ? RouteTint : ColourOf(piece);
                cell.Marked = false;
            }
        }
        foreach (var problem in _problems)
        {
            if (problem is { Row: int row, Column: int col } && row is >= 0 and < BoardDraft.Rows && col is >= 0 and < BoardDraft.Columns)
            {
                _cells[row, col].Marked = true;
            }
        }
        foreach (var tool in _tools)
        {
            string name = Texts[WorkshopTexts.Tools.First(t => ToolId(t.Piece) == tool.Id).Key];
            tool.Label = ToolId(_tool) == tool.Id ? Texts.Format("workshop.chosen", name) : name;
        }
        _title.Label = WorkshopTexts.Field(Texts, "workshop.titleField", Draft.Title);
        _note.Label = WorkshopTexts.Field(Texts, "workshop.noteField", Draft.About);
        _speed.Label = WorkshopTexts.Speed(Texts, Draft.Speed);
        _spin.Label = WorkshopTexts.Spin(Texts, Draft.Spin);
        _undo.Enabled = Draft.CanUndo;
        _redo.Enabled = Draft.CanRedo;
        bool keepsRules = _problems.Count == 0;
        _try.Enabled = keepsRules;
        _prove.Enabled = keepsRules && _workshop.Proof is not { Done: false };
        _keep.Enabled = keepsRules && proof is { Done: true, Won: true };
        _export.Enabled = _workshop.KeptName is not null;
        _status.Label = _problems.Count > 0 ? WorkshopTexts.Rule(Texts, _problems[0].Text)
            : proof is null ? Texts["workshop.allRulesKept"]
            : !proof.Done ? Texts["workshop.proving"]
            : proof.Won ? Texts["workshop.provenKeep"]
            : WorkshopTexts.NotProven(Texts, proof.Problem is { } why ? WorkshopTexts.Rule(Texts, why) : "");
        _proofLine.Label = proof is { Done: true, Won: true, Seconds: double s } ? WorkshopTexts.Proven(Texts, s) : "";
        _bar.Fraction = _workshop.Proof?.Progress ?? 0f;
        // What the editor opened with (a tried board's end) stands until the board changes.
        if (_opening is { } message)
        {
            _status.Label = message;
        }
    }

    /// <summary>What a cell of each piece looks like.</summary>
    private static Rgba ColourOf(char piece) => piece switch
    {
        '#' => new Rgba(112, 72, 40),
        'B' => new Rgba(245, 245, 240),
        'X' => new Rgba(70, 165, 85),
        'o' => new Rgba(28, 22, 18),
        'h' => new Rgba(150, 165, 185),
        'v' => new Rgba(115, 140, 180),
        'r' => new Rgba(185, 120, 165),
        's' => new Rgba(205, 150, 90),
        _ => new Rgba(222, 186, 136),
    };
}
