namespace Tiltwood.Game.Options;

/// <summary>
/// The player's choices that only the game knows of, kept in the options file beside the
/// platform's (<see cref="PlayerOptions"/>). Immutable: a change is a new value handed to
/// <see cref="IOptions.Set(GameChoices)"/>.
/// </summary>
public sealed record GameChoices
{
    /// <summary>The choices of a first run.</summary>
    public static GameChoices Defaults { get; } = new();

    /// <summary>Whether a board shows its timer and best time beside the level.</summary>
    public bool ShowTimer { get; init; } = true;

    /// <summary>Whether a board shows the ghost of its best run.</summary>
    public bool Ghost { get; init; } = true;

    /// <summary>Whether the how-to-play panel has been shown, so the first Start shows it once only.</summary>
    public bool HowToPlaySeen { get; init; }
}
