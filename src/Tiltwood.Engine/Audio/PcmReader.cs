using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tiltwood.Engine.Audio;

/// <summary>How a WAV file's samples are stored and where they lie in it.</summary>
/// <param name="Channels">Samples in a frame.</param>
/// <param name="Rate">Frames a second.</param>
/// <param name="Bits">Bits of a sample: 8 (unsigned), 16, 24 or 32 (signed, or floating point).</param>
/// <param name="Float">True for 32-bit floating-point samples.</param>
/// <param name="DataOffset">Where the first sample's byte is in the file.</param>
/// <param name="DataBytes">Bytes of whole frames from there.</param>
public readonly record struct PcmLayout(int Channels, int Rate, int Bits, bool Float, int DataOffset, uint DataBytes)
{
    /// <summary>Bytes of a frame.</summary>
    public int BlockBytes => Channels * Bits / 8;
}

/// <summary>
/// Reads a WAV file's samples in parts, from its first frame on, as 16-bit mono (the channels
/// averaged): for a sound played as it is read, so that only a small part of it is in memory at
/// a time. Made by <see cref="AudioClip.OpenSamples"/>, which checked the file's header; reads stop
/// at the frames the header claims, and frames the file no longer holds read as silence.
/// </summary>
public sealed class PcmReader : IDisposable
{
    private const int ChunkFrames = 4096;

    private readonly FileStream _file;
    private readonly PcmLayout _layout;
    private readonly byte[] _bytes;
    private long _frame;

    internal PcmReader(FileStream file, PcmLayout layout)
    {
        _file = file;
        _layout = layout;
        _bytes = new byte[ChunkFrames * layout.BlockBytes];
        _file.Position = layout.DataOffset;
    }

    /// <summary>Frames the file holds.</summary>
    public long Frames => _layout.DataBytes / _layout.BlockBytes;

    /// <summary>Frames a second.</summary>
    public int Rate => _layout.Rate;

    /// <summary>Frames left to read.</summary>
    public long Left => Frames - _frame;

    /// <summary>Reads the next frames into <paramref name="mono"/>, as many as it holds or are left.</summary>
    /// <returns>How many were read; 0 once all were.</returns>
    /// <exception cref="IOException">The file cannot be read any more.</exception>
    public int Read(Span<short> mono)
    {
        int wanted = (int)Math.Min(mono.Length, Left);
        int done = 0;
        int block = _layout.BlockBytes;
        while (done < wanted)
        {
            int frames = Math.Min(wanted - done, ChunkFrames);
            int bytes = frames * block;
            int got = 0;
            int read;
            while (got < bytes && (read = _file.Read(_bytes, got, bytes - got)) > 0)
            {
                got += read;
            }
            // A file cut short since it was checked: what it no longer holds is silence.
            _bytes.AsSpan(got, bytes - got).Clear();
            Decode(_bytes.AsSpan(0, bytes), mono.Slice(done, frames));
            done += frames;
        }
        _frame += done;
        return done;
    }

    private void Decode(ReadOnlySpan<byte> bytes, Span<short> mono)
    {
        int channels = _layout.Channels;
        if (_layout.Bits == 16 && channels == 1)
        {
            // The shipped sounds: already what is wanted (WAV is little-endian, as is every machine the game runs on).
            MemoryMarshal.Cast<byte, short>(bytes).CopyTo(mono);
            return;
        }
        int size = _layout.Bits / 8;
        for (int f = 0; f < mono.Length; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                sum += Sample(bytes.Slice(((f * channels) + c) * size, size));
            }
            mono[f] = (short)Math.Clamp(MathF.Round(sum / channels * 32768f), short.MinValue, short.MaxValue);
        }
    }

    // One sample, from -1 to just under 1.
    private float Sample(ReadOnlySpan<byte> sample) => _layout.Bits switch
    {
        8 => (sample[0] - 128) / 128f,
        16 => BinaryPrimitives.ReadInt16LittleEndian(sample) / 32768f,
        24 => ((sample[2] << 24) | (sample[1] << 16) | (sample[0] << 8)) / 2147483648f,
        _ when _layout.Float => BinaryPrimitives.ReadSingleLittleEndian(sample),
        _ => BinaryPrimitives.ReadInt32LittleEndian(sample) / 2147483648f,
    };

    /// <inheritdoc />
    public void Dispose() => _file.Dispose();
}
