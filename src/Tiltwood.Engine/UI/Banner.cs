namespace Tiltwood.Engine.UI;

/// <summary>
/// A heading and a line across the top of the board, such as a board's name and note as it loads;
/// the game sets it every frame and fades it by its <see cref="Opacity"/>. It takes no input and
/// holds nothing up.
/// </summary>
public sealed class Banner
{
    /// <summary>The heading, or null while no banner is shown.</summary>
    public string? Heading { get; set; }

    /// <summary>The line under the heading; may be empty.</summary>
    public string Line { get; set; } = "";

    /// <summary>How opaque the banner is drawn, 0 (not at all) to 1.</summary>
    public float Opacity { get; set; }
}
