namespace Tiltwood.Engine.Audio;

/// <summary>Where sounds are actually heard. The headless host has none.</summary>
public interface IAudioBackend
{
    /// <summary>
    /// Starts playing a clip from its beginning at <paramref name="volume"/> of its bus. A looping
    /// clip plays on without a gap until stopped, and can be reshaped while it plays.
    /// </summary>
    void Play(AudioClip clip, float volume, bool loop, AudioBus bus = AudioBus.Effects);

    /// <summary>
    /// Plays <paramref name="pieces"/> one after another without a gap, the first again after the
    /// last, until stopped (<see cref="Stop"/> with the first piece); used for music that should not
    /// wear. Playing a chain whose first piece is already sounding just sets its volume.
    /// </summary>
    void PlayChain(IReadOnlyList<AudioClip> pieces, float volume, AudioBus bus);

    /// <summary>Stops a clip if it is playing; a loop fades out over a few milliseconds so it does not click.</summary>
    void Stop(AudioClip clip);

    /// <summary>Sets the volume and pitch (1 is the clip's own) of a playing loop; the sound glides to them, never jumps.</summary>
    void Shape(AudioClip clip, float volume, float pitch);

    /// <summary>Applies the player's volumes to everything playing and everything played from now on.</summary>
    void Apply(AudioMix mix);

    /// <summary>Holds every sound where it is (true) or lets the held ones play on (false).</summary>
    void SetPaused(bool paused);
}
