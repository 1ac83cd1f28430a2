namespace Tiltwood.Engine.Audio;

/// <summary>
/// The sounds the platform makes by itself (see <see cref="SoundscapeDefinition"/>): music from the
/// first frame on, a click for every button press, the rolling body's voice and its knocks. The
/// runtime calls it at its places in the frame; every sound is traced, heard or not.
/// </summary>
public sealed class Soundscape
{
    private readonly GameRuntime _runtime;
    private readonly SoundscapeDefinition _definition;
    private readonly RollingVoice? _rolling;
    private readonly Knocks? _knocks;
    private bool _musicStarted;

    internal Soundscape(GameRuntime runtime, SoundscapeDefinition definition)
    {
        _runtime = runtime;
        _definition = definition;
        _rolling = definition.Rolling is { } rolling ? new RollingVoice(runtime, rolling) : null;
        _knocks = definition.Impacts is { } impacts && _rolling is not null ? new Knocks(runtime, impacts) : null;
    }

    /// <summary>The rolling voice's level after the last frame: 0 silent, 1 full.</summary>
    public float RollLevel => _rolling?.Level ?? 0f;

    /// <summary>After each physics step: the knocks of the contacts it began.</summary>
    internal void Stepped() => _knocks?.Step(_runtime.Physics.Impacts, _rolling!.Body);

    /// <summary>A button of a scene or an item of a panel was pressed.</summary>
    internal void Pressed(string name)
    {
        if (_definition.Buttons is { } click)
        {
            _runtime.Trace.Write("audio.play", "object", name, "clip", click.Clip.Name, "volume", click.Volume);
            _runtime.Audio?.Play(click.Clip, click.Volume, loop: false);
        }
    }

    /// <summary>At the end of each running frame: the music's start, the rolling voice.</summary>
    internal void FrameEnded(float deltaTime)
    {
        if (!_musicStarted && _definition.Music is { } music)
        {
            _musicStarted = true;
            _runtime.Trace.Write("audio.play", "object", "music", "clip", music.First.Name, "volume", music.Volume);
            _runtime.Audio?.PlayChain(music.Pieces, music.Volume, AudioBus.Music);
        }
        _rolling?.Update(deltaTime);
    }
}
