using Tiltwood.Game.BoardSelect;

namespace Tiltwood.Game.Replays;

/// <summary>The bar under a replay being watched: what it is, and pause, watch again and leave.</summary>
internal sealed class ReplayPanel : Panel
{
    private static readonly Vector2 ButtonSize = new(2.3f, 0.62f);
    private const float Row = -4.5f;

    private readonly GameServices _services;
    private readonly ReplayControl _control;

    public ReplayPanel(GameServices services, ReplayControl control, string scene, int number, double seconds)
    {
        _services = services;
        _control = control;
        AddText("About", new Vector2(-8.3f, Row), 0.36f, ReplayTexts.About(number, BoardSelectPanel.Seconds(seconds)), TextAlign.Left);
        PanelItem? pause = null;
        pause = AddButton("Pause", new Vector2(2.2f, Row), ButtonSize, ReplayTexts.Pause, () =>
        {
            control.TogglePause();
            pause!.Label = control.Held ? ReplayTexts.Resume : ReplayTexts.Pause;
        });
        AddButton("Again", new Vector2(4.7f, Row), ButtonSize, ReplayTexts.Again, () => control.Watch(scene, number));
        AddButton("Leave", new Vector2(7.2f, Row), ButtonSize, ReplayTexts.Leave, Back);
    }

    public override string Title => "";

    public override Vector2 CardCentre => new(0f, Row);

    public override Vector2 CardSize => new(17.6f, 0.9f);

    public override bool DimsScreen => false;

    /// <summary>Leaving the replay goes back to the boards panel.</summary>
    public override void Back()
    {
        _control.Leave();
        Close();
        _services.Panels.Open(new BoardSelectPanel(_services));
    }
}

/// <summary>The replay bar's words, in one place.</summary>
internal static class ReplayTexts
{
    public static string About(int number, string time) => $"{BoardSelectTexts.Board(number)}: best run, {time}";

    public const string Pause = "Pause";

    public const string Resume = "Resume";

    public const string Again = "Again";

    public const string Leave = "Leave";
}
