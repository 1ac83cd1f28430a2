namespace Tiltwood.Engine.Audio;

/// <summary>The two groups of sounds that the player sets volumes for.</summary>
public enum AudioBus
{
    /// <summary>The sounds of play: the ball, buttons, holes, chimes.</summary>
    Effects,

    /// <summary>The background music.</summary>
    Music,
}
