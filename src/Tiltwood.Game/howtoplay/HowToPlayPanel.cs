namespace Tiltwood.Game.HowToPlay;

/// <summary>The controls in a few lines: tilting with keys, mouse, stick or a moving gamepad, pausing, and the goal.</summary>
internal sealed class HowToPlayPanel : Panel
{
    private const int Lines = 5;

    public HowToPlayPanel()
    {
        float y = 2.1f;
        for (int i = 1; i <= Lines; i++)
        {
            AddText($"Line{i}", new Vector2(-6.8f, y), 0.4f, $"howToPlay.line{i}", TextAlign.Left);
            y -= 0.85f;
        }
        AddButton("Back", new Vector2(0f, -2.75f), new Vector2(3.6f, 0.8f), "howToPlay.gotIt", Close);
    }

    protected override string TitleKey => "howToPlay.title";

    public override Vector2 CardSize => new(15f, 7.6f);
}
