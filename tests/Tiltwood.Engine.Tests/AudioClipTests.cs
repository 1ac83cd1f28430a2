/*
 * Checks how a WAV file is loaded, refused and turned into samples. The tests take the shipped
 * click sound or build a small WAV by hand, damage or change it at byte offsets found by Chunk,
 * write it to a temporary folder and load it with AudioClip.Load. A clip reads its file again
 * through Read and OpenSamples, so damage is tested both at loading and after it. Refusals are
 * expected as a FileReadException whose one-line message begins with the path.
 */
using System.Buffers.Binary;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Tests;

/// <summary>A sound file is held against its own length before anything is made of it.</summary>
public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// Shared by the tests of this class, so a test that alters bytes must work on a copy.
    /// </summary>
    private static readonly byte[] Click = File.ReadAllBytes(Path.Combine(Repository.Content, "sounds", "click.wav"));
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-clip-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_shipped_clip_is_read_with_its_length()
    {
        var clip = AudioClip.Load("click", Path.Combine(Repository.Content, "sounds", "click.wav"));
        Assert.InRange(clip.Seconds, 0.01, 1);
        // Read gives back the whole file, header included, and not just the samples.
        Assert.Equal(Click, clip.Read().ToArray());
    }

    /// <summary>
    /// The first string picks the damage in the test's switches, and the second is the start of the
    /// message expected after the path. A name without a case would write the click undamaged, and
    /// the test would fail because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "empty", "the file is empty" },
        { "a data chunk claiming 2 GB", "the 'data' chunk claims 2147483647 bytes, but only" },
        { "cut inside its data", "the 'data' chunk claims" },
        { "a format chunk claiming more than the file", "the 'fmt' chunk claims" },
        { "not a WAV file", "not a WAV file" },
        { "a format of no rate", "the format chunk is not plain PCM" },
        { "a pipe", "is not a regular file (a device, a pipe or a socket)" },
        { "a folder", "is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_clip_is_one_line_naming_the_file(string damage, string expected)
    {
        string path = Path.Combine(_dir, "music.wav");
        byte[] wav = (byte[])Click.Clone();
        // Found while the bytes are still whole, since Chunk relies on the lengths that the cases
        // below falsify.
        int data = Chunk(wav, "data"u8);
        switch (damage)
        {
            case "empty":
                wav = [];
                break;
            case "a data chunk claiming 2 GB":
                // A chunk's length stands four bytes after its start. 0x7FFFFFFF is 2147483647,
                // the number the expected message quotes.
                BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(data + 4), 0x7FFFFFFF);
                break;
            case "cut inside its data":
                // Keeps the 8-byte chunk header and 92 bytes of samples, while the header still
                // claims the full length.
                wav = wav[..(data + 100)];
                break;
            case "a format chunk claiming more than the file":
                // 0xFFFFFFF0 is 4294967280, which would turn negative in a signed 32-bit integer,
                // so the length must be compared as a larger or unsigned number.
                BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(Chunk(wav, "fmt "u8) + 4), 0xFFFFFFF0);
                break;
            case "not a WAV file":
                "RIFX"u8.CopyTo(wav);
                break;
            case "a format of no rate":
                // The sample rate stands 12 bytes after the chunk's start: 8 of header, 2 of
                // encoding and 2 of channels.
                BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(Chunk(wav, "fmt "u8) + 12), 0);
                break;
        }
        // The pipe and the folder are not made of bytes, so they take the path themselves and wav
        // goes unused.
        switch (damage)
        {
            case "a pipe":
                // Needs the mkfifo command. Opening a pipe to read normally waits for a writer, so
                // a loader that did not look at the kind of file first would hang here.
                Assert.Equal(0, ChildProcess.Run("mkfifo", [path]).ExitCode);
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            default:
                File.WriteAllBytes(path, wav);
                break;
        }

        var error = Assert.Throws<FileReadException>(() => AudioClip.Load("music", path));

        Assert.StartsWith($"{path}: {expected}", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// A null message means that the clip must still be readable.
    /// </summary>
    public static TheoryData<string, string?> Changes() => new()
    {
        { "left as it was", null },
        { "rewritten with the same sound", null },
        { "replaced by a longer sound", "the file changed while the game ran" },
        { "damaged", "the 'data' chunk claims" },
        { "removed", "no such file" },
    };

    // The clip keeps no bytes: the sound device reads the file again when it decodes the clip, and
    // must not be handed a file that is no longer the one that was checked.
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_clip_is_read_again_for_the_device_and_refused_if_its_file_changed(string change, string? expected)
    {
        string path = Path.Combine(_dir, "click.wav");
        File.WriteAllBytes(path, Click);
        var clip = AudioClip.Load("click", path);
        switch (change)
        {
            case "rewritten with the same sound":
                // The bytes are the same but the file is written anew, so a check on the write
                // time alone would fail this row.
                File.WriteAllBytes(path, Click);
                break;
            case "replaced by a longer sound":
                // The RIFF and data lengths are raised to fit the 4410 added bytes, so the file is
                // valid in itself and can be refused only for differing from the one loaded. This
                // needs the data chunk to be the click's last.
                byte[] longer = [.. Click, .. new byte[4410]];
                BinaryPrimitives.WriteUInt32LittleEndian(longer.AsSpan(4), (uint)(longer.Length - 8));
                int data = Chunk(longer, "data"u8);
                BinaryPrimitives.WriteUInt32LittleEndian(longer.AsSpan(data + 4), BinaryPrimitives.ReadUInt32LittleEndian(longer.AsSpan(data + 4)) + 4410);
                File.WriteAllBytes(path, longer);
                break;
            case "damaged":
                File.WriteAllBytes(path, Click[..(Chunk(Click, "data"u8) + 100)]);
                break;
            case "removed":
                File.Delete(path);
                break;
        }

        if (expected is null)
        {
            Assert.Equal(Click, clip.Read().ToArray());
            using var reader = clip.OpenSamples();
            var samples = new short[clip.Frames];
            // One call must fill the whole array, so the clip's frame count and the samples in the
            // file have to agree.
            Assert.Equal(samples.Length, reader.Read(samples));
            // Takes the bytes from the data header to the end of the file as samples, which holds
            // while the click is 16-bit mono with its data chunk last.
            Assert.Equal(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(Click.AsSpan(Chunk(Click, "data"u8) + 8)).ToArray(), samples);
            return;
        }
        // Read whole for the device, or opened to be read as it plays: refused alike.
        foreach (var read in (Action[])[() => clip.Read(), () => clip.OpenSamples().Dispose()])
        {
            // The second action opens and disposes without reading, so OpenSamples itself must
            // throw and not leave it to the first Read.
            var error = Assert.Throws<FileReadException>(read);
            Assert.StartsWith($"{path}: {expected}", error.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', error.Message);
        }
    }

    /// <summary>
    /// 8-bit samples are centred on 128: 0xFF gives (255 - 128) * 256 = 32512. The stereo frame
    /// 0x4000, 0x2000 averages 16384 and 8192 to 12288. The 24-bit value 0xFFFFFF is -1 and must
    /// become 0, which a plain shift right by 8 would leave at -1. The float -2 is clipped to
    /// -32768.
    /// </summary>
    public static TheoryData<string, int, int, int, byte[], short[]> Encodings() => new()
    {
        // name, encoding, channels, bits, the data chunk's bytes, the 16-bit mono samples read from it
        { "8-bit, unsigned", 1, 1, 8, [0x80, 0xFF, 0x00, 0xC0], [0, 32512, -32768, 16384] },
        { "16-bit stereo, averaged", 1, 2, 16, [0x00, 0x40, 0x00, 0x20, 0x00, 0x80, 0x00, 0x80], [12288, -32768] },
        { "24-bit", 1, 1, 24, [0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF], [16384, 0] },
        { "32-bit", 1, 1, 32, [0x00, 0x00, 0x00, 0xC0, 0xFF, 0xFF, 0xFF, 0x7F], [-16384, 32767] },
        { "32-bit floating point, clipped", 3, 1, 32, [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-2f)], [16384, -32768] },
    };

    // Every plain PCM the check lets through is played as it is read, as 16-bit mono.
    [Theory]
    [MemberData(nameof(Encodings))]
    public void Samples_of_every_plain_encoding_read_as_16_bit_mono(string name, int encoding, int channels, int bits, byte[] data, short[] expected)
    {
        // The row's name becomes the file name, so it must hold no path separator.
        string path = Path.Combine(_dir, name + ".wav");
        // Bytes in one frame over all channels: 4 for 16-bit stereo, 3 for 24-bit mono.
        int block = channels * bits / 8;
        byte[] wav = [.. "RIFF"u8, .. new byte[4], .. "WAVEfmt "u8, 16, 0, 0, 0, (byte)encoding, 0, (byte)channels, 0,
            .. BitConverter.GetBytes(8000), .. BitConverter.GetBytes(8000 * block), (byte)block, 0, (byte)bits, 0, .. "data"u8, .. BitConverter.GetBytes(data.Length), .. data];
        // The RIFF length leaves out its own 8 bytes of id and length. With a 44-byte header and 4
        // bytes of data it is 40.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(4), (uint)(wav.Length - 8));
        File.WriteAllBytes(path, wav);
        var clip = AudioClip.Load(name, path);

        using var reader = clip.OpenSamples();
        // One place more than needed, so a reader that gives too many samples is noticed.
        var samples = new short[expected.Length + 1];
        Assert.Equal(expected.Length, reader.Read(samples));
        Assert.Equal(expected, samples[..expected.Length]);
        // At the end of the data a further read gives 0 and does not throw.
        Assert.Equal(0, reader.Read(samples));
    }

    private static int Chunk(byte[] wav, ReadOnlySpan<byte> id)
    {
        // Chunks begin after the 12 bytes of RIFF, length and WAVE. Each step passes the 8-byte
        // chunk header and the length it states.
        for (int at = 12; at + 8 <= wav.Length; at += 8 + (int)BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(at + 4)))
        {
            if (wav.AsSpan(at, 4).SequenceEqual(id))
            {
                // The offset is that of the id, so callers add 4 for the length and 8 for the
                // contents.
                return at;
            }
        }
        throw new ArgumentException("no such chunk");
    }
}
