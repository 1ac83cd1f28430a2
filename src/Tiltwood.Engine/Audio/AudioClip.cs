using System.Buffers.Binary;

namespace Tiltwood.Engine.Audio;

/// <summary>A sound file of the content folder, with its length read from the WAV header.</summary>
public sealed class AudioClip
{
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

    /// <summary>Reads the header of a PCM WAV file.</summary>
    /// <exception cref="InvalidDataException">The file is not a WAV file this game can play.</exception>
    public static AudioClip Load(string name, string path)
    {
        using var file = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        file.ReadExactly(head);
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{path}: not a WAV file.");
        }
        int byteRate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (file.Read(chunk) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
            {
                file.ReadExactly(fmt);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                file.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (byteRate <= 0)
                {
                    throw new InvalidDataException($"{path}: the data chunk comes before a valid format chunk.");
                }
                return new AudioClip(name, path, (double)size / byteRate);
            }
            else
            {
                file.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        throw new InvalidDataException($"{path}: no audio data.");
    }
}
