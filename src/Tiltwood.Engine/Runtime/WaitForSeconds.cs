namespace Tiltwood.Engine.Core;

/// <summary>Yielded by a routine to pause it for a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>How long the routine pauses.</summary>
    public float Seconds { get; } = seconds;
}
