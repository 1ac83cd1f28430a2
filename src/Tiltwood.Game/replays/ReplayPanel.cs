/*
 * Builds the bar for one watched run and passes its presses to the ReplayControl that opened it,
 * which owns the replay and the held state. Watching again replaces this bar with a new one, since
 * Watch closes the open panels first.
 */
using Tiltwood.Game.BoardSelect;

namespace Tiltwood.Game.Replays;

/// <summary>The bar under a replay being watched: what it is, and pause, watch again and leave.</summary>
internal sealed class ReplayPanel : Panel
{
    private static readonly Vector2 ButtonSize = new(2.3f, 0.62f);
    private const float Row = -4.5f;

    private readonly GameServices _services;
    private readonly ReplayControl _control;
    private readonly PanelItem _about;
    private readonly PanelItem _pause;
    private readonly int _number;
    private readonly double _seconds;

    public ReplayPanel(GameServices services, ReplayControl control, string scene, int number, double seconds)
    {
        _services = services;
        _control = control;
        (_number, _seconds) = (number, seconds);
        _about = AddText("About", new Vector2(-8.3f, Row), 0.36f, "", TextAlign.Left);
        // The label starts empty because Refresh picks it from Held, so each toggle must be
        // followed by a Refresh.
        _pause = AddButton("Pause", new Vector2(2.2f, Row), ButtonSize, "", () =>
        {
            control.TogglePause();
            Refresh();
        });
        AddButton("Again", new Vector2(4.7f, Row), ButtonSize, "replay.again", () => control.Watch(scene, number));
        AddButton("Leave", new Vector2(7.2f, Row), ButtonSize, "replay.leave", Back);
    }

    /// <summary>The bar has no heading.</summary>
    protected override string TitleKey => "replay.about";

    public override string Heading(Texts texts) => "";

    protected override void Refresh()
    {
        _about.Label = Texts.Format("replay.about", BoardSelectTexts.Board(Texts, _number), BoardSelectPanel.Seconds(Texts, _seconds));
        // Names what the next press does, so a held replay offers resume.
        _pause.Label = Texts[_control.Held ? "replay.resume" : "replay.pause"];
    }

    public override Vector2 CardCentre => new(0f, Row);

    /// <summary>
    /// Spans x from -8.8 to 8.8, enclosing the text's start at -8.3 and the last button's right
    /// edge at 7.2 + 1.15 = 8.35.
    /// </summary>
    public override Vector2 CardSize => new(17.6f, 0.9f);

    public override bool DimsScreen => false;

    /// <summary>Leaving the replay goes back to the boards panel.</summary>
    public override void Back()
    {
        // Ends the replay first, so the player's own scene is back behind the boards panel.
        _control.Leave();
        Close();
        _services.Panels.Open(new BoardSelectPanel(_services));
    }
}
