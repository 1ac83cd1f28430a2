using System.Buffers.Binary;
using System.Globalization;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Audio;

/// <summary>
/// A sound file of the content folder, read through <see cref="BoundedFile"/> and checked against
/// its own length: every chunk must lie inside the file, so a header that claims more than the
/// file holds is refused before anything is allocated for it. The clip keeps only what the check
/// found; the bytes are read again, and checked again, when the sound device decodes them, so a
/// game without sound (or with the sound decoded) holds no file in memory.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The largest sound file accepted (the music is about a megabyte).</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    private AudioClip(string name, string path, double seconds)
    {
        Name = name;
        Path = path;
        Seconds = seconds;
    }

    /// <summary>The clip's name as scenes give it, e.g. "death".</summary>
    public string Name { get; }

    /// <summary>The WAV file.</summary>
    public string Path { get; }

    /// <summary>Length in seconds.</summary>
    public double Seconds { get; }

    /// <summary>Reads and checks a PCM WAV file.</summary>
    /// <exception cref="FileReadException">The file is missing, not a regular file, unreadable, too large, or not a WAV file this game can play.</exception>
    public static AudioClip Load(string name, string path)
    {
        var data = BoundedFile.Read(path, "sound file", MaxBytes);
        return new AudioClip(name, path, Check(path, data.Span));
    }

    /// <summary>
    /// The whole file, read and checked again, for the sound device to decode (never the path):
    /// the clip's length was taken from it, so a file changed since then is refused.
    /// </summary>
    /// <exception cref="FileReadException">The file is no longer there, no longer a WAV file this game plays, or not the length it had.</exception>
    public ReadOnlyMemory<byte> Read()
    {
        var data = BoundedFile.Read(Path, "sound file", MaxBytes);
        if (Check(Path, data.Span) != Seconds)
        {
            throw Bad(Path, "the file changed while the game ran");
        }
        return data;
    }

    /// <summary>The length in seconds of the WAV file <paramref name="file"/>.</summary>
    private static double Check(string path, ReadOnlySpan<byte> file)
    {
        if (file.Length == 0)
        {
            throw Bad(path, "the file is empty");
        }
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw Bad(path, "not a WAV file");
        }
        int byteRate = 0;
        int at = 12;
        while (file.Length - at >= 8)
        {
            var id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            at += 8;
            if (size > file.Length - at)
            {
                throw Bad(path, string.Create(CultureInfo.InvariantCulture,
                    $"the '{System.Text.Encoding.ASCII.GetString(id).TrimEnd()}' chunk claims {size} bytes, but only {file.Length - at} follow it"));
            }
            var body = file.Slice(at, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                byteRate = Format(path, body);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0)
                {
                    throw Bad(path, "the data chunk comes before a valid format chunk");
                }
                if (size == 0)
                {
                    throw Bad(path, "no audio data");
                }
                return (double)size / byteRate;
            }
            at += (int)size + (int)(size & 1);
        }
        throw Bad(path, "no audio data");
    }

    /// <summary>The byte rate of a format chunk that describes plain PCM the device plays.</summary>
    private static int Format(string path, ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16)
        {
            throw Bad(path, "the format chunk is too short");
        }
        int encoding = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        uint byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
        int block = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (encoding is not (1 or 3) || channels is < 1 or > 8 || rate is < 1000 or > 384_000 || bits is not (8 or 16 or 24 or 32)
            || block != channels * bits / 8 || byteRate != rate * (uint)block)
        {
            throw Bad(path, string.Create(CultureInfo.InvariantCulture,
                $"the format chunk is not plain PCM (encoding {encoding}, {channels} channels, {rate} Hz, {bits} bits)"));
        }
        return (int)byteRate;
    }

    private static FileReadException Bad(string path, string detail) => new(path, JsonFileProblem.Invalid, "", detail);
}
