namespace Tiltwood.Engine.Audio;

/// <summary>Where sounds are actually heard. The headless host has none.</summary>
public interface IAudioBackend
{
    /// <summary>Starts playing a clip from its beginning; a looping clip starts again whenever it ends, until stopped.</summary>
    void Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops a clip if it is playing.</summary>
    void Stop(AudioClip clip);
}
