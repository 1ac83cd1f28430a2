using Tiltwood.Game.Navigation;

namespace Tiltwood.Game.Workshop;

/// <summary>
/// The board editor's side of the game, for the runtime the player plays in: the board being
/// drawn, which outlives the editor's panel and the boards tried from it, its proof, and the way
/// back to the editor when a tried board is won or left for the main menu.
/// </summary>
internal sealed class WorkshopControl(GameServices services, IBoardWorkshop? workshop)
{
    /// <summary>The scene a board being drawn is tried in.</summary>
    public const string TryScene = "workshop-try";

    private long _loads;
    private BoardSketch? _provenSketch;
    private bool _trying;
    private bool _proofLogged;

    public GameServices Services => services;

    public BoardDraft Draft { get; private set; } = new(BoardDraft.Blank(WorkshopTexts.NewBoardTitle));

    /// <summary>The last proof started, done or not.</summary>
    public BoardProof? Proof { get; private set; }

    /// <summary>Whether the editor has shown the finished proof.</summary>
    public bool ProofShown { get; set; }

    /// <summary>The name the board was last kept under, or null.</summary>
    public string? KeptName { get; private set; }

    /// <summary>A line for the editor to show when it opens, or null.</summary>
    public string? Message { get; private set; }

    /// <summary>The proof, when it is of the board exactly as it is drawn now.</summary>
    public BoardProof? ProofOfDraft => Proof is not null && _provenSketch is { } proven && SamePlay(proven, Draft.Sketch()) ? Proof : null;

    /// <summary>Opens the editor; without the board maker, says so.</summary>
    public void Open()
    {
        if (workshop is null)
        {
            services.Log.Warning("the board editor needs the board maker, which this game was started without");
            return;
        }
        services.Panels.Open(new BoardEditorPanel(this));
        Message = null;
    }

    /// <summary>Opens a board of the player's pack in the editor.</summary>
    public void Edit(string name)
    {
        if (workshop?.Read(name) is { } sketch)
        {
            Draft = new BoardDraft(sketch);
            KeptName = name;
            Proof = null;
            Open();
        }
    }

    public void FrameStarting()
    {
        var runtime = services.Runtime;
        if (runtime.ScenesLoaded != _loads)
        {
            _loads = runtime.ScenesLoaded;
            // A tried board, won or left, comes back to the editor.
            if (_trying && services.Scenes.ActiveSceneName == SceneCatalogue.MainMenu)
            {
                _trying = false;
                Open();
            }
            _trying = services.Scenes.ActiveSceneName == TryScene;
        }
        if (Proof is { Done: true } proof && !_proofLogged)
        {
            _proofLogged = true;
            services.Log.Info(proof.Won
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the autopilot won the board in {proof.Seconds:0.00} s")
                : $"the autopilot did not win the board: {proof.Problem?.English}");
        }
        if (services.Panels.Top is BoardEditorPanel editor)
        {
            editor.Tick();
        }
    }

    /// <summary>Where the player's own boards are kept.</summary>
    public string PackFolder => workshop?.PackFolder ?? "";

    /// <summary>The boards of the player's pack.</summary>
    public IReadOnlyList<PlayerBoard> Boards() => workshop?.Boards() ?? [];

    /// <summary>Makes a board of the pack ready to play; false, with a log line, when it breaks a rule.</summary>
    public bool Ready(PlayerBoard board)
    {
        if (workshop?.Read(board.Name) is not { } sketch)
        {
            return false;
        }
        if (workshop.Include(board.Scene, sketch) is { } problem)
        {
            services.Log.Warning($"{board.Name}: {problem}");
            return false;
        }
        return true;
    }

    public IReadOnlyList<BoardProblem> Check() => workshop?.Check(Draft.Sketch()) ?? [];

    /// <summary>Plays the board as drawn; the first rule it breaks, or null.</summary>
    public string? Try()
    {
        if (workshop is null)
        {
            return services.Texts["workshop.noWorkshop"];
        }
        if (workshop.Include(TryScene, Draft.Sketch()) is { } problem)
        {
            return WorkshopTexts.Rule(services.Texts, problem);
        }
        services.Scenes.LoadSceneByName(TryScene);
        return null;
    }

    public void Prove()
    {
        if (workshop is null || Proof is { Done: false })
        {
            return;
        }
        _provenSketch = Draft.Sketch();
        Proof = workshop.Prove(_provenSketch);
        ProofShown = false;
        _proofLogged = false;
    }

    /// <summary>Keeps the board in the player's pack, if it keeps every rule and is proven; the line to show.</summary>
    public string Keep(Texts texts)
    {
        if (workshop is null)
        {
            return texts["workshop.noWorkshop"];
        }
        if (workshop.Check(Draft.Sketch()) is [var first, ..])
        {
            return WorkshopTexts.CannotKeep(texts, WorkshopTexts.Rule(texts, first.Text));
        }
        if (ProofOfDraft is not { Done: true, Won: true } proof)
        {
            return texts["workshop.proveFirst"];
        }
        string name = PlayerBoard.NameOf(Draft.Title);
        try
        {
            // The proof's time sets the board's medal times.
            string path = workshop.Keep(name, Draft.Sketch() with { Par = proof.Par });
            KeptName = name;
            return WorkshopTexts.Kept(texts, path);
        }
        catch (StoreWriteException ex)
        {
            return WorkshopTexts.NotWritten(texts, ex.Message);
        }
    }

    /// <summary>Copies the kept board out of the data folder; the line to show.</summary>
    public string Export(Texts texts)
    {
        if (workshop is null || KeptName is null)
        {
            return texts["workshop.noWorkshop"];
        }
        try
        {
            return WorkshopTexts.Exported(texts, workshop.Export(KeptName));
        }
        catch (StoreWriteException ex)
        {
            return WorkshopTexts.NotWritten(texts, ex.Message);
        }
    }

    public void NewBoard()
    {
        Draft = new BoardDraft(BoardDraft.Blank(WorkshopTexts.NewBoardTitle));
        KeptName = null;
        Proof = null;
    }

    /// <summary>Whether two boards play alike: a new title or note leaves a proof standing.</summary>
    private static bool SamePlay(BoardSketch a, BoardSketch b) => a.Speed == b.Speed && a.Spin == b.Spin && a.Rows.SequenceEqual(b.Rows);
}
