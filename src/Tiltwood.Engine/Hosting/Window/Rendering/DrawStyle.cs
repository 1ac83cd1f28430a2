namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>The player's choices of how things are drawn.</summary>
/// <param name="HighContrast">Whether sprites take the content's high-contrast looks.</param>
/// <param name="ReducedMotion">Whether what moves only for show (the exit's pulse) stands still.</param>
/// <param name="TextSize">Every text's size as a factor of its normal one.</param>
internal readonly record struct DrawStyle(bool HighContrast, bool ReducedMotion, float TextSize)
{
    /// <summary>The normal looks, motion and text size.</summary>
    public static DrawStyle Normal => new(false, false, 1f);

    /// <summary>The style of the player's options.</summary>
    public static DrawStyle Of(Options.PlayerOptions o) => new(o.HighContrast, o.ReducedMotion, o.TextSize);
}
