using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Hosting.Window.Audio;

/// <summary>
/// Sounds through raylib's audio device, all mixed by the <see cref="SoundMixer"/>, which loops
/// without a seam and reshapes loops smoothly. Each clip is read once; playing an effect starts it
/// from the beginning (the sources decide whether a request while playing gets that far).
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// The lift of the whole mix (+7 dB): with the sounds mastered to peak at -3 dBFS and the music
    /// under the effects, a minute of play was 8 dB quieter than a peer game's menu on the same sound
    /// server; the limiter keeps the fanfare's peaks over the music under -1 dBFS.
    /// </summary>
    internal const float MixGain = 2.24f;

    // raylib mixes for a stereo device; its mixed-output processor carries no state of its own.
    private const int DeviceChannels = 2;
    private static MixLimiter? _limiter;

    private readonly HashSet<AudioClip> _failed = [];
    private readonly SoundMixer _mixer;
    private readonly Log _log;
    private float _effects = 1f;
    private float _music = 1f;
    private bool _held;
    private bool _disposed;

    private RaylibAudio(Log log)
    {
        _log = log;
        _mixer = SoundMixer.Open(log);
    }

    /// <summary>
    /// Opens the audio device; on a machine without one, logs one line and returns null, and the
    /// game runs silently. Call it before the runtime is made, as the runtime takes its backend
    /// at construction; it needs no window.
    /// </summary>
    public static RaylibAudio? TryCreate(Log log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no audio device; the game runs without sound.");
            return null;
        }
        Volatile.Write(ref _limiter, new MixLimiter(MixGain, 44100));
        Raylib.AttachAudioMixedProcessor(&Limit);
        return new RaylibAudio(log);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Limit(void* buffer, uint frames) =>
        Volatile.Read(ref _limiter)?.Process(new Span<float>(buffer, (int)frames * DeviceChannels), DeviceChannels);

    /// <summary>Reads a clip now, so its first play does not stall a frame.</summary>
    public void Preload(AudioClip clip)
    {
        if (!_disposed && !_failed.Contains(clip) && !_mixer.Preload(clip))
        {
            Failed(clip);
        }
    }

    /// <inheritdoc />
    public void Play(AudioClip clip, float volume, bool loop, AudioBus bus = AudioBus.Effects)
    {
        if (_disposed || _failed.Contains(clip))
        {
            return;
        }
        if (loop)
        {
            if (!_mixer.Start(clip, Math.Clamp(volume, 0f, 1f), bus))
            {
                Failed(clip);
            }
            return;
        }
        if (!_mixer.Play(clip, Math.Clamp(volume, 0f, 1f) * (bus == AudioBus.Music ? _music : _effects)))
        {
            Failed(clip);
        }
    }

    private void Failed(AudioClip clip)
    {
        _failed.Add(clip);
        _log.Warning($"sound {clip.Path} cannot be loaded; it stays silent.");
    }

    /// <inheritdoc />
    public void PlayChain(IReadOnlyList<AudioClip> pieces, float volume, AudioBus bus)
    {
        if (_disposed || pieces.Any(_failed.Contains))
        {
            return;
        }
        if (!_mixer.Start(pieces, Math.Clamp(volume, 0f, 1f), bus))
        {
            _failed.UnionWith(pieces);
            _log.Warning($"the music ({string.Join(", ", pieces.Select(static p => p.Path))}) cannot be loaded; it stays silent.");
        }
    }

    /// <inheritdoc />
    public void Stop(AudioClip clip) => _mixer.Stop(clip);

    /// <inheritdoc />
    public void Shape(AudioClip clip, float volume, float pitch) => _mixer.Shape(clip, Math.Clamp(volume, 0f, 1f), pitch);

    /// <inheritdoc />
    public void Apply(AudioMix mix)
    {
        // Master and mute act at once on everything sounding; the buses on the loops (gliding)
        // and on every effect played from now on.
        Raylib.SetMasterVolume(mix.MasterGain);
        _effects = mix.Effects;
        _music = mix.Music;
        _mixer.SetBuses(_held ? 0f : _effects, _music);
    }

    /// <inheritdoc />
    public void SetPaused(bool paused)
    {
        if (paused == _held)
        {
            return;
        }
        // Effects stop where they are; the rolling ball falls silent and comes back gliding; the
        // music plays on under the pause panel.
        _held = paused;
        _mixer.HoldEffects(paused);
        _mixer.SetBuses(paused ? 0f : _effects, _music);
    }

    /// <summary>True while the effect is sounding.</summary>
    public bool IsPlaying(AudioClip clip) => _mixer.IsPlaying(clip);

    /// <summary>Hands the frame's changes to the mixer; the window host calls it once a frame.</summary>
    public void Update() => _mixer.Commit();

    /// <summary>Unloads every sound and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _mixer.Dispose();
        Raylib.DetachAudioMixedProcessor(&Limit);
        Volatile.Write(ref _limiter, null);
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Without a sound card ALSA writes a screen of its own errors to standard error; the game
    /// reports the missing device itself, in one line.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&IgnoreAlsaError);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }
}
