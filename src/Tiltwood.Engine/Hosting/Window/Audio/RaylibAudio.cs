using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Hosting.Window.Audio;

/// <summary>
/// Sounds through raylib's audio device. Each clip is loaded once; playing a clip starts it from
/// the beginning (the sources decide whether a request while playing gets that far). Loops go to
/// the <see cref="LoopMixer"/>, which loops them without a seam and reshapes them smoothly.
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

    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly HashSet<AudioClip> _failed = [];
    private readonly LoopMixer _loops;
    private readonly Log _log;
    private float _effects = 1f;
    private float _music = 1f;
    private List<Sound>? _held;
    private bool _disposed;

    private RaylibAudio(Log log)
    {
        _log = log;
        _loops = LoopMixer.Open(log);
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

    /// <summary>Loads a clip now, so its first play does not stall a frame.</summary>
    public void Preload(AudioClip clip) => Get(clip);

    /// <inheritdoc />
    public void Play(AudioClip clip, float volume, bool loop, AudioBus bus = AudioBus.Effects)
    {
        if (_disposed || _failed.Contains(clip))
        {
            return;
        }
        if (loop)
        {
            if (!_loops.Start(clip, Math.Clamp(volume, 0f, 1f), bus))
            {
                _failed.Add(clip);
                _log.Warning($"sound {clip.Path} cannot be loaded; it stays silent.");
            }
            return;
        }
        if (Get(clip) is not { } sound)
        {
            return;
        }
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f) * (bus == AudioBus.Music ? _music : _effects));
        Raylib.PlaySound(sound);
    }

    /// <inheritdoc />
    public void PlayChain(IReadOnlyList<AudioClip> pieces, float volume, AudioBus bus)
    {
        if (_disposed || pieces.Any(_failed.Contains))
        {
            return;
        }
        if (!_loops.Start(pieces, Math.Clamp(volume, 0f, 1f), bus))
        {
            _failed.UnionWith(pieces);
            _log.Warning($"the music ({string.Join(", ", pieces.Select(static p => p.Path))}) cannot be loaded; it stays silent.");
        }
    }

    /// <inheritdoc />
    public void Stop(AudioClip clip)
    {
        _loops.Stop(clip);
        if (_sounds.TryGetValue(clip, out var sound))
        {
            Raylib.StopSound(sound);
        }
    }

    /// <inheritdoc />
    public void Shape(AudioClip clip, float volume, float pitch) => _loops.Shape(clip, Math.Clamp(volume, 0f, 1f), pitch);

    /// <inheritdoc />
    public void Apply(AudioMix mix)
    {
        // Master and mute act at once on everything sounding; the buses on the loops (gliding)
        // and on every effect played from now on.
        Raylib.SetMasterVolume(mix.MasterGain);
        _effects = mix.Effects;
        _music = mix.Music;
        _loops.SetBuses(_held is null ? _effects : 0f, _music);
    }

    /// <inheritdoc />
    public void SetPaused(bool paused)
    {
        if (paused && _held is null)
        {
            // Effects stop where they are; the rolling ball falls silent and comes back gliding; the
            // music plays on under the pause panel.
            _held = [];
            foreach (var sound in _sounds.Values)
            {
                if (Raylib.IsSoundPlaying(sound))
                {
                    Raylib.PauseSound(sound);
                    _held.Add(sound);
                }
            }
            _loops.SetBuses(0f, _music);
        }
        else if (!paused && _held is not null)
        {
            foreach (var sound in _held)
            {
                Raylib.ResumeSound(sound);
            }
            _held = null;
            _loops.SetBuses(_effects, _music);
        }
    }

    /// <summary>True while the clip is sounding.</summary>
    public bool IsPlaying(AudioClip clip) => _sounds.TryGetValue(clip, out var sound) && Raylib.IsSoundPlaying(sound);

    private Sound? Get(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }
        if (_disposed || _failed.Contains(clip))
        {
            return null;
        }
        sound = LoadSound(clip);
        if (!Raylib.IsSoundValid(sound))
        {
            _failed.Add(clip);
            _log.Warning($"sound {clip.Path} cannot be loaded; it stays silent.");
            return null;
        }
        _sounds[clip] = sound;
        return sound;
    }

    /// <summary>
    /// The clip's bytes, read and checked again, decoded into a wave (raylib never opens the file
    /// itself); the bytes are let go once decoded. An invalid wave, with the reason, when the file
    /// cannot be read now.
    /// </summary>
    internal static Wave LoadWave(AudioClip clip, out string? problem)
    {
        ReadOnlyMemory<byte> bytes;
        try
        {
            bytes = clip.Read();
        }
        catch (FileReadException ex)
        {
            problem = ex.Message;
            return default;
        }
        problem = null;
        fixed (byte* type = ".wav\0"u8)
        fixed (byte* data = bytes.Span)
        {
            return Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
        }
    }

    private Sound LoadSound(AudioClip clip)
    {
        var wave = LoadWave(clip, out string? problem);
        if (problem is not null)
        {
            _log.Warning(problem);
        }
        if (!Raylib.IsWaveValid(wave))
        {
            return default;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    /// <summary>Hands the frame's changes to the loops; the window host calls it once a frame.</summary>
    public void Update() => _loops.Commit();

    /// <summary>Unloads every sound and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _loops.Dispose();
        Raylib.DetachAudioMixedProcessor(&Limit);
        Volatile.Write(ref _limiter, null);
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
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
