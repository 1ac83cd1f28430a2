namespace Tiltwood.Game.BoardSelect;

/// <summary>
/// One board's card, opened from the boards panel: its title and note, its par and the player's
/// best time and medal, and the buttons to play it, to watch its best run, to export that run,
/// or to go back to the boards.
/// </summary>
internal sealed class BoardCard : Panel
{
    private static readonly Vector2 ButtonSize = new(5.2f, 0.9f);

    private readonly GameServices _services;
    private readonly string _scene;
    private readonly int _number;
    private readonly PanelItem _about;
    private readonly PanelItem _best;
    private readonly PanelItem? _par;

    public BoardCard(GameServices services, string scene, int number)
    {
        _services = services;
        _scene = scene;
        _number = number;
        _about = AddText("About", new Vector2(0f, 2.55f), 0.36f, "");
        _best = AddText("Best", new Vector2(0f, 1.85f), 0.4f, "");
        if (BoardNote.Of(services.Runtime, scene).Par is not null)
        {
            _par = AddText("Par", new Vector2(0f, 1.25f), 0.36f, "");
        }
        var kept = services.Ghosts?.Kept(scene);
        AddButton("Play", new Vector2(0f, 0.25f), ButtonSize, "boards.play", () => services.Scenes.LoadSceneByName(scene));
        var watch = AddButton("Watch", new Vector2(0f, -0.85f), ButtonSize, "boards.watch", () => services.Replays?.Watch(scene, number));
        watch.Enabled = kept is not null && services.Replays is not null;
        var export = AddButton("Export", new Vector2(0f, -1.95f), ButtonSize, "boards.export", () => services.Sharing?.Export(scene, number));
        export.Enabled = kept is not null && services.Sharing?.CanExport == true;
        AddButton("Back", new Vector2(0f, -3.05f), ButtonSize, "boards.back", Close);
    }

    /// <summary>The heading names the board: "Board 3: Turnstile".</summary>
    protected override string TitleKey => "boards.title";

    public override string Heading(Texts texts) => Intro.IntroTexts.Heading(texts, _number, BoardNote.Of(_services.Runtime, _scene).TitleIn(texts));

    protected override void Refresh()
    {
        var note = BoardNote.Of(_services.Runtime, _scene);
        var record = _services.Progress.Of(_scene);
        _about.Label = note.AboutIn(Texts);
        _best.Label = record.BestSeconds is { } best ? BoardSelectTexts.Best(Texts, BoardSelectPanel.Seconds(Texts, best), (Facts.Medal)record.Medal) : record.AssistedWon ? Texts["boards.assisted"] : Texts["boards.notWon"];
        if (_par is not null && note.Par is { } par)
        {
            _par.Label = BoardSelectTexts.Par(Texts, BoardSelectPanel.Seconds(Texts, par.Gold), BoardSelectPanel.Seconds(Texts, par.Silver), BoardSelectPanel.Seconds(Texts, par.Bronze));
        }
    }

    public override Vector2 CardSize => new(11f, 8f);
}
