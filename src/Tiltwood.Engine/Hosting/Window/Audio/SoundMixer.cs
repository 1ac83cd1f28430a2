using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Hosting.Window.Audio;

/// <summary>
/// Every sound the game plays, mixed here into one raylib audio stream that the audio thread pulls
/// from: the effects, each played once from its start, and the loops (the rolling ball, the music).
/// A loop wraps inside the mix, sample by sample, so it has no seam;
/// volume and pitch glide towards what the game asks for with every sample, so a change never
/// steps, and a loop starts and stops by fading over a few milliseconds, so neither clicks. A
/// chain of pieces is one loop whose clips follow each other: the last sample of one is followed
/// by the first of the next, at the next's rate. Samples are held as 16 bits, as they came in the
/// files, and each clip at its own rate (a quarter of what the device's own sounds would hold of
/// them, as 32-bit stereo at 44100 Hz). An effect and a short loop (the rolling ball) are held whole; a long one
/// (the music: two and a half minutes, 3 MB) is read from its files as it plays, into a ring of a
/// few seconds that the game's thread tops up at each <see cref="Commit"/>.
/// </summary>
internal sealed unsafe class SoundMixer : IDisposable
{
    private const int SampleRate = 44100;

    /// <summary>
    /// A loop whose pieces hold at most this many frames together is held whole; a longer one is
    /// read through a ring of this many (128 KB; 6 s of music at 11025 Hz, 1.5 s at 44100).
    /// </summary>
    internal const int RingFrames = 1 << 16;

    // A ring is topped up once this much of it has been played: a read of 16 KB of music about
    // every 0.7 s, and a second of music or more always ahead of what is heard.
    private const int RefillFrames = 1 << 13;

    // Per-sample glide towards a new volume or pitch: a time constant of 10 ms.
    private static readonly float Glide = 1f - MathF.Exp(-1f / (0.010f * SampleRate));

    // raylib's stream callback carries no state of its own; there is one audio device per process.
    private static SoundMixer? _current;

    private readonly object _gate = new();
    private readonly List<Voice> _voices = [];
    private readonly Dictionary<AudioClip, short[]> _whole = [];
    private readonly AudioStream _stream;
    private float _effects = 1f;
    private float _music = 1f;

    private readonly Log? _log;

    private SoundMixer(AudioStream stream, Log? log)
    {
        _stream = stream;
        _log = log;
    }

    /// <summary>A mixer that nothing pulls from: <see cref="Mix"/> is called by hand (tests).</summary>
    internal static SoundMixer Detached(Log? log = null) => new(default, log);

    /// <summary>Opens the stream on the open audio device and starts pulling from it; why a clip cannot be read goes to <paramref name="log"/>.</summary>
    public static SoundMixer Open(Log log)
    {
        var stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
        var mixer = new SoundMixer(stream, log);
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
        long total = 0;
        var frames = new int[pieces.Count];
        var rates = new double[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            frames[i] = (int)pieces[i].Frames;
            rates[i] = (double)pieces[i].Rate / SampleRate;
            total += frames[i];
        }
        Voice voice;
        if (total <= RingFrames)
        {
            if (Whole(pieces) is not { } samples)
            {
                return false;
            }
            voice = new Voice(pieces[0], frames, rates, samples, null, bus) { Volume = volume, Written = long.MaxValue };
        }
        else
        {
            var stream = new PieceStream(pieces, _log);
            if (!stream.Open())
            {
                stream.Dispose();
                return false;
            }
            voice = new Voice(pieces[0], frames, rates, new short[RingFrames], stream, bus) { Volume = volume };
            TopUp(voice);
        }
        lock (_gate)
        {
            _voices.Add(voice);
        }
        return true;
    }

    /// <summary>
    /// Plays an effect once from its start at <paramref name="gain"/>, at once (no fade: the files
    /// fade in and out themselves); one still sounding starts again.
    /// </summary>
    /// <returns>False if the clip cannot be read.</returns>
    public bool Play(AudioClip clip, float gain)
    {
        if (Whole([clip]) is not { } samples)
        {
            return false;
        }
        lock (_gate)
        {
            var voice = Find(clip, once: true);
            if (voice is null)
            {
                voice = new Voice(clip, [samples.Length], [(double)clip.Rate / SampleRate], samples, null, AudioBus.Effects) { Once = true, Written = long.MaxValue };
                _voices.Add(voice);
            }
            voice.Position = 0;
            voice.Base = 0;
            voice.Done = false;
            voice.Held = false;
            voice.Gain = voice.Target = gain;
        }
        return true;
    }

    /// <summary>Reads an effect now, so its first play does not read it.</summary>
    /// <returns>False if the clip cannot be read.</returns>
    public bool Preload(AudioClip clip) => Whole([clip]) is not null;

    /// <summary>True while the effect is sounding.</summary>
    public bool IsPlaying(AudioClip clip)
    {
        lock (_gate)
        {
            return Find(clip, once: true) is { Done: false };
        }
    }

    /// <summary>Holds the effects sounding where they are (the game paused), or lets them go on; effects played while held play.</summary>
    public void HoldEffects(bool held)
    {
        lock (_gate)
        {
            foreach (var voice in _voices)
            {
                if (voice.Once)
                {
                    voice.Held = held && !voice.Done;
                }
            }
        }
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

    /// <summary>Fades a loop out from the next <see cref="Commit"/> on, dropped once silent; silences an effect at once.</summary>
    public void Stop(AudioClip clip)
    {
        if (Find(clip) is { } voice)
        {
            voice.Stopping = true;
        }
        lock (_gate)
        {
            if (Find(clip, once: true) is { } effect)
            {
                effect.Done = true;
            }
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
                if (voice.Once)
                {
                    if (voice.Done)
                    {
                        // Played out; its samples stay kept for the next play.
                        _voices.RemoveAt(i);
                    }
                    continue;
                }
                if (voice.Done)
                {
                    if (voice.Stopping)
                    {
                        _voices.RemoveAt(i);
                        voice.Stream?.Dispose();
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
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Stream is not null)
            {
                TopUp(_voices[i]);
            }
        }
    }

    /// <summary>
    /// Reads a streamed loop's next frames into the part of its ring already played, outside the
    /// lock (the audio thread reads only what lies between what it has played and what is written),
    /// and hands them over under it.
    /// </summary>
    private void TopUp(Voice voice)
    {
        long played;
        lock (_gate)
        {
            played = voice.Base + (long)voice.Position;
        }
        var ring = voice.Ring;
        // Two frames short of a whole ring: the frame being played and the one after it stay.
        long room = played + ring.Length - 2 - voice.Written;
        if (room < RefillFrames && voice.Written > 0)
        {
            return;
        }
        int at = (int)(voice.Written % ring.Length);
        int first = (int)Math.Min(room, ring.Length - at);
        voice.Stream!.Read(ring.AsSpan(at, first));
        voice.Stream.Read(ring.AsSpan(0, (int)(room - first)));
        lock (_gate)
        {
            voice.Written += room;
        }
    }

    private Voice? Find(AudioClip clip, bool once = false)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Clip == clip && _voices[i].Once == once)
            {
                return _voices[i];
            }
        }
        return null;
    }

    /// <summary>The pieces' samples one after another, read whole; a single clip's are kept for its next start (the rolling ball starts often).</summary>
    private short[]? Whole(IReadOnlyList<AudioClip> pieces)
    {
        if (pieces.Count == 1 && _whole.TryGetValue(pieces[0], out var kept))
        {
            return kept;
        }
        long total = 0;
        foreach (var piece in pieces)
        {
            total += piece.Frames;
        }
        var samples = new short[total];
        int at = 0;
        foreach (var piece in pieces)
        {
            try
            {
                using var reader = piece.OpenSamples();
                reader.Read(samples.AsSpan(at, (int)piece.Frames));
            }
            catch (IOException ex)
            {
                _log?.Warning(ex.Message);
                return null;
            }
            at += (int)piece.Frames;
        }
        if (pieces.Count == 1)
        {
            _whole[pieces[0]] = samples;
        }
        return samples;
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
                if (voice.Held || (voice.Once && voice.Done))
                {
                    continue;
                }
                if (voice.Done || (target == 0f && voice.Gain < 1e-5f && !voice.Once))
                {
                    // Silent and staying so: nothing to add, and a stopped loop is done.
                    voice.Gain = 0f;
                    voice.Done = voice.Ending;
                    continue;
                }
                // The ring holds the pieces one after another: frame n of the loop (counted from its
                // start, round after round) is at n modulo its length.
                short[] ring = voice.Ring;
                long written = voice.Written;
                long start = voice.Base;
                int index = voice.Index;
                int length = voice.Frames[index];
                double rate = voice.Rates[index];
                float gain = voice.Gain;
                float pitch = voice.CurrentPitch;
                float targetPitch = voice.TargetPitch;
                double position = voice.Position;
                for (int i = 0; i < output.Length; i++)
                {
                    int at = (int)position;
                    long frame = start + at;
                    if (frame + 1 >= written)
                    {
                        // Played up to what was read (the game's thread stalled for seconds): silent until it catches up.
                        break;
                    }
                    gain += (target - gain) * Glide;
                    pitch += (targetPitch - pitch) * Glide;
                    int now = ring[(int)(frame % ring.Length)];
                    int next = ring[(int)((frame + 1) % ring.Length)];
                    float fraction = (float)(position - at);
                    output[i] += (now + (next - now) * fraction) * scale * gain;
                    position += rate * pitch;
                    if (position >= length && voice.Once)
                    {
                        voice.Done = true;
                        break;
                    }
                    while (position >= length)
                    {
                        // On into the next piece (the same one again for a plain loop), whose
                        // samples may come at another rate.
                        double over = (position - length) / rate;
                        start += length;
                        index = (index + 1) % voice.Frames.Length;
                        length = voice.Frames[index];
                        rate = voice.Rates[index];
                        position = over * rate;
                    }
                }
                voice.Gain = gain;
                voice.CurrentPitch = pitch;
                voice.Position = position;
                voice.Base = start;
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
            foreach (var voice in _voices)
            {
                voice.Stream?.Dispose();
            }
            _voices.Clear();
        }
        Raylib.UnloadAudioStream(_stream);
    }

    /// <summary>A loop of pieces: their lengths, rates and samples, whole or read as they play.</summary>
    /// <param name="clip">The first piece's clip, by which the game names the loop.</param>
    /// <param name="frames">Each piece's frames.</param>
    /// <param name="rates">How many of each piece's frames go by for each output sample at pitch 1.</param>
    /// <param name="ring">All the pieces' samples one after another, or a ring that <paramref name="stream"/> fills.</param>
    /// <param name="stream">The files being read, for a loop too long to hold whole.</param>
    /// <param name="bus">The volume it plays on.</param>
    private sealed class Voice(AudioClip clip, int[] frames, double[] rates, short[] ring, PieceStream? stream, AudioBus bus)
    {
        public AudioClip Clip { get; } = clip;

        public int[] Frames { get; } = frames;

        public double[] Rates { get; } = rates;

        public short[] Ring { get; } = ring;

        public PieceStream? Stream { get; } = stream;

        public AudioBus Bus { get; } = bus;

        /// <summary>Frames of the loop in the ring, from its start (round after round); all of them for one held whole.</summary>
        public long Written { get; set; }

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

        /// <summary>Where in the piece playing, in its frames.</summary>
        public double Position { get; set; }

        /// <summary>The frame of the loop, from its start, at which the piece playing began.</summary>
        public long Base { get; set; }

        /// <summary>The piece playing.</summary>
        public int Index { get; set; }

        public bool Done { get; set; }

        /// <summary>An effect: played once, at its gain from the start, then dropped.</summary>
        public bool Once { get; init; }

        /// <summary>An effect held where it is while the game is paused.</summary>
        public bool Held { get; set; }
    }
}
