using Tiltwood.Engine.Core;

namespace Tiltwood.Engine.Audio;

/// <summary>A sound source placed in a scene.</summary>
public sealed class AudioSource : Component
{
    private double _playingUntil = double.NegativeInfinity;

    // The running frame of the last play request; far back, so the first request always plays.
    private long _askedInFrame = long.MinValue / 2;

    /// <summary>The clip this source plays.</summary>
    public AudioClip Clip { get; internal set; } = null!;

    /// <summary>Volume, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop { get; internal set; }

    internal bool PlayOnAwake { get; set; }

    /// <summary>True while the clip is sounding, on game time.</summary>
    public bool IsPlaying => Loop ? _playingUntil == double.PositiveInfinity : Runtime.Time.Now < _playingUntil;

    /// <summary>
    /// Plays the clip from its start. Requests on one frame after another are one request: the clip
    /// plays once however long they go on (a sound asked for on every frame of a sequence is heard
    /// once), and it starts again only when asked after a running frame without a request.
    /// </summary>
    public void Play()
    {
        long frame = Runtime.Time.RunFrames;
        bool goesOn = frame - _askedInFrame <= 1;
        _askedInFrame = frame;
        // Every request is traced, so a trace shows what the game asked for as well as what was heard.
        Runtime.Trace.Write("audio.play", "object", GameObject.Name, "clip", Clip.Name, "started", !goesOn);
        if (goesOn)
        {
            return;
        }
        _playingUntil = Loop ? double.PositiveInfinity : Runtime.Time.Now + Clip.Seconds;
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
