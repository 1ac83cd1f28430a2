namespace Tiltwood.Game.Facts;

/// <summary>A board's medals from none up. The progress file keeps them by this order: append only.</summary>
public enum Medal
{
    None,
    Bronze,
    Silver,
    Gold,
}
