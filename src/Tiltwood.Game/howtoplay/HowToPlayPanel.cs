/*
 * Fills a help card entirely in its constructor, stacking one left-aligned text per entry of a
 * fixed array above a button wired to Close.
 */
namespace Tiltwood.Game.HowToPlay;

/// <summary>The controls in a few lines: tilting with keys, mouse, stick or a moving gamepad, pausing, and the goal.</summary>
internal sealed class HowToPlayPanel : Panel
{
    private static readonly string[] Lines =
    [
        "Roll the steel ball into the glowing exit; a hole starts the board again.",
        "Arrow keys or WASD tilt the board; so does the mouse with its left button held.",
        "A gamepad's left stick tilts it, or the pad itself once calibrated (North button).",
        "P, Escape or the gamepad's Start pause the board; the board's Menu button saves it.",
        "Tab and Enter, or the d-pad and A, choose buttons without the mouse.",
    ];

    public HowToPlayPanel()
    {
        // Rows step down by 0.85 from 2.1, so five lines end at -1.3; a sixth would sit at -2.15,
        // close to the button at -2.75.
        float y = 2.1f;
        for (int i = 0; i < Lines.Length; i++)
        {
            // Item names count from 1, Line1 to Line5, so reordering the array moves texts between
            // names.
            AddText($"Line{i + 1}", new Vector2(-6.8f, y), 0.4f, Lines[i], TextAlign.Left);
            y -= 0.85f;
        }
        AddButton("Back", new Vector2(0f, -2.75f), new Vector2(3.6f, 0.8f), "Got it", Close);
    }

    public override string Title => "How to play";

    public override Vector2 CardSize => new(15f, 7.6f);
}
