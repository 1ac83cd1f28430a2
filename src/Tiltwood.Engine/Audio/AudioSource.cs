using Tiltwood.Engine.Core;

namespace Tiltwood.Engine.Audio;

/// <summary>A sound source placed in a scene.</summary>
public sealed class AudioSource : Component
{
    private double _playingUntil = double.NegativeInfinity;

    /// <summary>The clip this source plays.</summary>
    public AudioClip Clip { get; internal set; } = null!;

    /// <summary>Volume, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop { get; internal set; }

    internal bool PlayOnAwake { get; set; }

    /// <summary>True while the clip is sounding, on game time.</summary>
    public bool IsPlaying => Loop ? _playingUntil == double.PositiveInfinity : Runtime.Time.Now < _playingUntil;

    /// <summary>Plays the clip; a request while it is already playing lets it play on.</summary>
    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }
        _playingUntil = Loop ? double.PositiveInfinity : Runtime.Time.Now + Clip.Seconds;
        Runtime.Trace.Write("audio.play", "object", GameObject.Name, "clip", Clip.Name);
        Runtime.Audio?.Play(Clip, Volume, Loop);
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        _playingUntil = double.NegativeInfinity;
        Runtime.Audio?.Stop(Clip);
    }

    /// <inheritdoc />
    public override void OnDestroy() => Stop();

    /// <inheritdoc />
    public override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }
}
