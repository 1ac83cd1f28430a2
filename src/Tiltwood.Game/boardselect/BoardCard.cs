namespace Tiltwood.Game.BoardSelect;

/// <summary>
/// One board's card, opened from the boards panel: its title and note, its par and the player's
/// best time and medal, and the buttons to play it, to watch its best run, to export that run,
/// or to go back to the boards.
/// </summary>
internal sealed class BoardCard : Panel
{
    private static readonly Vector2 ButtonSize = new(5.2f, 0.9f);

    private readonly string _title;

    public BoardCard(GameServices services, string scene, int number)
    {
        var note = BoardNote.Of(services.Runtime, scene);
        _title = Intro.IntroTexts.Heading(number, note.Title);
        var record = services.Progress.Of(scene);
        AddText("About", new Vector2(0f, 2.55f), 0.36f, note.About);
        AddText("Best", new Vector2(0f, 1.85f), 0.4f, record.BestSeconds is { } best ? BoardSelectTexts.Best(BoardSelectPanel.Seconds(best), (Facts.Medal)record.Medal) : record.AssistedWon ? BoardSelectTexts.Assisted : BoardSelectTexts.NotWon);
        if (note.Par is { } par)
        {
            AddText("Par", new Vector2(0f, 1.25f), 0.36f, BoardSelectTexts.Par(BoardSelectPanel.Seconds(par.Gold), BoardSelectPanel.Seconds(par.Silver), BoardSelectPanel.Seconds(par.Bronze)));
        }
        var kept = services.Ghosts?.Kept(scene);
        AddButton("Play", new Vector2(0f, 0.25f), ButtonSize, BoardSelectTexts.Play, () => services.Scenes.LoadSceneByName(scene));
        var watch = AddButton("Watch", new Vector2(0f, -0.85f), ButtonSize, BoardSelectTexts.Watch, () => services.Replays?.Watch(scene, number));
        watch.Enabled = kept is not null && services.Replays is not null;
        var export = AddButton("Export", new Vector2(0f, -1.95f), ButtonSize, BoardSelectTexts.Export, () => services.Sharing?.Export(scene, number));
        export.Enabled = kept is not null && services.Sharing?.CanExport == true;
        AddButton("Back", new Vector2(0f, -3.05f), ButtonSize, BoardSelectTexts.Back, Close);
    }

    public override string Title => _title;

    public override Vector2 CardSize => new(11f, 8f);
}
