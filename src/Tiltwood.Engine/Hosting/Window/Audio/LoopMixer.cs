using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Hosting.Window.Audio;

/// <summary>
/// The looping clips (the rolling ball, the music), mixed here into one raylib audio stream that
/// the audio thread pulls from. A loop wraps inside the mix, sample by sample, so it has no seam;
/// volume and pitch glide towards what the game asks for with every sample, so a change never
/// steps, and a loop starts and stops by fading over a few milliseconds, so neither clicks. A
/// chain of pieces is one loop whose clips follow each other: the last sample of one is followed
/// by the first of the next, at the next's rate. Samples are held as 16 bits, as they came in the
/// files, and each clip at its own rate: two and a half minutes of music at 11025 Hz are 3 MB.
/// </summary>
internal sealed unsafe class LoopMixer : IDisposable
{
    private const int SampleRate = 44100;

    // Per-sample glide towards a new volume or pitch: a time constant of 10 ms.
    private static readonly float Glide = 1f - MathF.Exp(-1f / (0.010f * SampleRate));

    // raylib's stream callback carries no state of its own; there is one audio device per process.
    private static LoopMixer? _current;

    private readonly object _gate = new();
    private readonly List<Voice> _voices = [];
    private readonly Dictionary<AudioClip, Piece> _clips = [];
    private readonly AudioStream _stream;
    private float _effects = 1f;
    private float _music = 1f;

    private readonly Log? _log;

    private LoopMixer(AudioStream stream, Log? log)
    {
        _stream = stream;
        _log = log;
    }

    /// <summary>A mixer that nothing pulls from: <see cref="Mix"/> is called by hand (tests).</summary>
    internal static LoopMixer Detached() => new(default, null);

    /// <summary>Opens the stream on the open audio device and starts pulling from it; why a clip cannot be read goes to <paramref name="log"/>.</summary>
    public static LoopMixer Open(Log log)
    {
        var stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
        var mixer = new LoopMixer(stream, log);
        Volatile.Write(ref _current, mixer);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return mixer;
    }

    /// <summary>Starts a loop fading in to <paramref name="volume"/>; a loop already playing just takes the volume.</summary>
    /// <returns>False if the clip cannot be read.</returns>
    public bool Start(AudioClip clip, float volume, AudioBus bus) => Start([clip], volume, bus);

    /// <summary>
    /// Starts the pieces as one loop, one after another, fading in to <paramref name="volume"/>; a
    /// chain whose first piece is already playing just takes the volume.
    /// </summary>
    /// <returns>False if a piece cannot be read; nothing starts then.</returns>
    public bool Start(IReadOnlyList<AudioClip> pieces, float volume, AudioBus bus)
    {
        if (Find(pieces[0]) is { } playing)
        {
            playing.Volume = volume;
            playing.Stopping = false;
            return true;
        }
        var loaded = new Piece[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            if (!_clips.TryGetValue(pieces[i], out var piece))
            {
                if (Load(pieces[i]) is not { } read)
                {
                    return false;
                }
                _clips[pieces[i]] = piece = read;
            }
            loaded[i] = piece;
        }
        var voice = new Voice(pieces[0], loaded, bus) { Volume = volume };
        lock (_gate)
        {
            _voices.Add(voice);
        }
        return true;
    }

    /// <summary>Sets where a playing loop's volume and pitch glide to, from the next <see cref="Commit"/> on.</summary>
    public void Shape(AudioClip clip, float volume, float pitch)
    {
        if (Find(clip) is { } voice)
        {
            voice.Volume = volume;
            voice.Pitch = Math.Clamp(pitch, 0.25f, 4f);
        }
    }

    /// <summary>Fades a loop out from the next <see cref="Commit"/> on; it is dropped once silent.</summary>
    public void Stop(AudioClip clip)
    {
        if (Find(clip) is { } voice)
        {
            voice.Stopping = true;
        }
    }

    /// <summary>The volumes of the two buses, which the loops glide to as well.</summary>
    public void SetBuses(float effects, float music)
    {
        _effects = effects;
        _music = music;
    }

    /// <summary>
    /// Hands the frame's changes to the audio thread in one go, once a frame, and drops the loops
    /// that have faded out. Only the game's thread changes the list of loops.
    /// </summary>
    public void Commit()
    {
        lock (_gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var voice = _voices[i];
                if (voice.Done)
                {
                    if (voice.Stopping)
                    {
                        _voices.RemoveAt(i);
                        continue;
                    }
                    // Started again while it faded out.
                    voice.Done = false;
                }
                voice.Target = voice.Stopping ? 0f : voice.Volume * (voice.Bus == AudioBus.Music ? _music : _effects);
                voice.TargetPitch = voice.Pitch;
                voice.Ending = voice.Stopping;
            }
        }
    }

    private Voice? Find(AudioClip clip)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Clip == clip)
            {
                return _voices[i];
            }
        }
        return null;
    }

    private Piece? Load(AudioClip clip)
    {
        var wave = RaylibAudio.LoadWave(clip, out string? problem);
        if (problem is not null)
        {
            _log?.Warning(problem);
        }
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }
        float* interleaved = Raylib.LoadWaveSamples(wave);
        // The binding calls it a sample count; raylib fills it with frames (samples per channel).
        int frames = (int)wave.SampleCount;
        int channels = Math.Max(1, (int)wave.Channels);
        var samples = new short[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                sum += interleaved[f * channels + c];
            }
            samples[f] = (short)Math.Clamp(MathF.Round(sum / channels * 32768f), short.MinValue, short.MaxValue);
        }
        Raylib.UnloadWaveSamples(interleaved);
        int rate = (int)wave.SampleRate;
        Raylib.UnloadWave(wave);
        return frames == 0 ? null : new Piece(samples, (double)rate / SampleRate);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        output.Clear();
        Volatile.Read(ref _current)?.Mix(output);
    }

    /// <summary>Adds every loop into <paramref name="output"/>, at the device's rate.</summary>
    internal void Mix(Span<float> output)
    {
        const float scale = 1f / 32768f;
        lock (_gate)
        {
            for (int v = 0; v < _voices.Count; v++)
            {
                var voice = _voices[v];
                float target = voice.Target;
                if (voice.Done || (target == 0f && voice.Gain < 1e-5f))
                {
                    // Silent and staying so: nothing to add, and a stopped loop is done.
                    voice.Gain = 0f;
                    voice.Done = voice.Ending;
                    continue;
                }
                var pieces = voice.Pieces;
                int index = voice.Index;
                short[] samples = pieces[index].Samples;
                short[] following = pieces[(index + 1) % pieces.Length].Samples;
                int length = samples.Length;
                double rate = pieces[index].Rate;
                float gain = voice.Gain;
                float pitch = voice.CurrentPitch;
                float targetPitch = voice.TargetPitch;
                double position = voice.Position;
                for (int i = 0; i < output.Length; i++)
                {
                    gain += (target - gain) * Glide;
                    pitch += (targetPitch - pitch) * Glide;
                    int at = (int)position;
                    int next = at + 1 == length ? following[0] : samples[at + 1];
                    float fraction = (float)(position - at);
                    output[i] += (samples[at] + (next - samples[at]) * fraction) * scale * gain;
                    position += rate * pitch;
                    while (position >= length)
                    {
                        // On into the next piece (the same one again for a plain loop), whose
                        // samples may come at another rate.
                        double over = (position - length) / rate;
                        index = (index + 1) % pieces.Length;
                        samples = following;
                        following = pieces[(index + 1) % pieces.Length].Samples;
                        length = samples.Length;
                        rate = pieces[index].Rate;
                        position = over * rate;
                    }
                }
                voice.Gain = gain;
                voice.CurrentPitch = pitch;
                voice.Position = position;
                voice.Index = index;
            }
        }
    }

    /// <summary>Fades every loop out, then stops the stream; the audio device is closed by the backend after this.</summary>
    public void Dispose()
    {
        // Closing the device mid-loop would cut the waveform: a click as the game quits.
        foreach (var voice in _voices)
        {
            voice.Stopping = true;
        }
        Commit();
        Thread.Sleep(40);
        Raylib.StopAudioStream(_stream);
        Volatile.Write(ref _current, null);
        lock (_gate)
        {
            _voices.Clear();
        }
        Raylib.UnloadAudioStream(_stream);
    }

    /// <summary>A clip's samples and how many of them go by for each output sample at pitch 1.</summary>
    private sealed record Piece(short[] Samples, double Rate);

    private sealed class Voice(AudioClip clip, Piece[] pieces, AudioBus bus)
    {
        /// <summary>The first piece's clip, by which the game names the loop.</summary>
        public AudioClip Clip { get; } = clip;

        public Piece[] Pieces { get; } = pieces;

        public AudioBus Bus { get; } = bus;

        // What the game asks for, written on its thread between commits.
        public float Volume { get; set; }

        public float Pitch { get; set; } = 1f;

        public bool Stopping { get; set; }

        // What the audio thread glides to, handed over by Commit.
        public float Target { get; set; }

        public float TargetPitch { get; set; } = 1f;

        public bool Ending { get; set; }

        // The audio thread's own.
        public float Gain { get; set; }

        public float CurrentPitch { get; set; } = 1f;

        public double Position { get; set; }

        /// <summary>The piece playing, of <see cref="Pieces"/>.</summary>
        public int Index { get; set; }

        public bool Done { get; set; }
    }
}
