using System.Buffers.Binary;
using System.Globalization;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Audio;

/// <summary>
/// A sound file of the content folder, read through <see cref="BoundedFile"/> and checked against
/// its own length: every chunk must lie inside the file, so a header that claims more than the
/// file holds is refused before anything is allocated for it. The clip keeps only what the check
/// found; the bytes are read again, and checked again, when the sound device decodes them (or
/// plays them as they are read, <see cref="OpenSamples"/>), so a game without sound (or with the
/// sound decoded) holds no file in memory.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The largest sound file accepted (the music is about a megabyte).</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    private readonly PcmLayout _layout;

    private AudioClip(string name, string path, PcmLayout layout)
    {
        Name = name;
        Path = path;
        _layout = layout;
        Seconds = (double)layout.DataBytes / (layout.Rate * layout.BlockBytes);
    }

    /// <summary>The clip's name as scenes give it, e.g. "death".</summary>
    public string Name { get; }

    /// <summary>The WAV file.</summary>
    public string Path { get; }

    /// <summary>Length in seconds.</summary>
    public double Seconds { get; }

    /// <summary>Sample frames (one sample of every channel) the file holds.</summary>
    public long Frames => _layout.DataBytes / _layout.BlockBytes;

    /// <summary>Sample frames a second.</summary>
    public int Rate => _layout.Rate;

    /// <summary>Reads and checks a PCM WAV file.</summary>
    /// <exception cref="FileReadException">The file is missing, not a regular file, unreadable, too large, or not a WAV file this game can play.</exception>
    public static AudioClip Load(string name, string path)
    {
        var data = BoundedFile.Read(path, "sound file", MaxBytes);
        return new AudioClip(name, path, Check(path, data.Span, data.Length));
    }

    /// <summary>
    /// The whole file, read and checked again, for the sound device to decode (never the path):
    /// the clip's length was taken from it, so a file changed since then is refused.
    /// </summary>
    /// <exception cref="FileReadException">The file is no longer there, no longer a WAV file this game plays, or not the length it had.</exception>
    public ReadOnlyMemory<byte> Read()
    {
        var data = BoundedFile.Read(Path, "sound file", MaxBytes);
        if (Check(Path, data.Span, data.Length) != _layout)
        {
            throw Bad(Path, "the file changed while the game ran");
        }
        return data;
    }

    /// <summary>
    /// The file opened again to be read as it plays, its header read and checked again (its samples
    /// are not read here): a file whose format or length changed since is refused, and one cut
    /// short since reads as silence where its samples are missing.
    /// </summary>
    /// <exception cref="FileReadException">The file is no longer there, no longer a WAV file this game plays, or not the length it had.</exception>
    public PcmReader OpenSamples()
    {
        var file = BoundedFile.Open(Path, "sound file", MaxBytes);
        try
        {
            var head = new byte[_layout.DataOffset];
            int read = 0;
            int got;
            while (read < head.Length && (got = file.Read(head, read, head.Length - read)) > 0)
            {
                read += got;
            }
            if (read < head.Length || Check(Path, head, file.Length) != _layout)
            {
                throw Bad(Path, "the file changed while the game ran");
            }
            return new PcmReader(file, _layout);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            throw ex as FileReadException ?? new FileReadException(Path, JsonFileProblem.Unreadable, "", "cannot be read: " + ex.Message.ReplaceLineEndings(" "), ex);
        }
    }

    /// <summary>
    /// Where the samples of the WAV file lie and how they are stored. <paramref name="file"/> is the
    /// file's start, all of it or at least its header up to the samples; <paramref name="length"/>
    /// is the whole file's length, which every chunk must lie inside.
    /// </summary>
    private static PcmLayout Check(string path, ReadOnlySpan<byte> file, long length)
    {
        if (length == 0)
        {
            throw Bad(path, "the file is empty");
        }
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw Bad(path, "not a WAV file");
        }
        PcmLayout? format = null;
        long at = 12;
        while (length - at >= 8)
        {
            if (at + 8 > file.Length)
            {
                // Only the header was read, and it ends before the samples it held before.
                throw Bad(path, "the file changed while the game ran");
            }
            var id = file.Slice((int)at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[((int)at + 4)..]);
            at += 8;
            if (size > length - at)
            {
                throw Bad(path, string.Create(CultureInfo.InvariantCulture,
                    $"the '{System.Text.Encoding.ASCII.GetString(id).TrimEnd()}' chunk claims {size} bytes, but only {length - at} follow it"));
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (at + Math.Min(size, 16) > file.Length)
                {
                    throw Bad(path, "the file changed while the game ran");
                }
                format = Format(path, file.Slice((int)at, (int)Math.Min(size, 16)), size);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } found)
                {
                    throw Bad(path, "the data chunk comes before a valid format chunk");
                }
                // A last frame that is not whole is not played.
                uint whole = size - (size % (uint)found.BlockBytes);
                if (whole == 0)
                {
                    throw Bad(path, "no audio data");
                }
                return found with { DataOffset = (int)at, DataBytes = whole };
            }
            at += size + (size & 1);
        }
        throw Bad(path, "no audio data");
    }

    /// <summary>The layout of a format chunk that describes plain PCM the device plays (its samples not yet placed).</summary>
    private static PcmLayout Format(string path, ReadOnlySpan<byte> fmt, uint size)
    {
        if (size < 16)
        {
            throw Bad(path, "the format chunk is too short");
        }
        int encoding = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        uint byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
        int block = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (encoding is not (1 or 3) || channels is < 1 or > 8 || rate is < 1000 or > 384_000 || bits is not (8 or 16 or 24 or 32) || (encoding == 3 && bits != 32)
            || block != channels * bits / 8 || byteRate != rate * (uint)block)
        {
            throw Bad(path, string.Create(CultureInfo.InvariantCulture,
                $"the format chunk is not plain PCM (encoding {encoding}, {channels} channels, {rate} Hz, {bits} bits)"));
        }
        return new PcmLayout(channels, (int)rate, bits, encoding == 3, 0, 0);
    }

    private static FileReadException Bad(string path, string detail) => new(path, JsonFileProblem.Invalid, "", detail);
}
