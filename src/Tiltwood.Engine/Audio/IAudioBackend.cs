namespace Tiltwood.Engine.Audio;

/// <summary>Where sounds are actually heard. The headless host has none.</summary>
public interface IAudioBackend
{
    /// <summary>Starts playing a clip from its beginning.</summary>
    void Play(AudioClip clip, float volume);

    /// <summary>Stops a clip if it is playing.</summary>
    void Stop(AudioClip clip);
}
