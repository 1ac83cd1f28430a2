using Raylib_cs;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>Pictures written as PNG files through the one atomic writer: a full disk leaves no half picture.</summary>
internal static class PngFile
{
    /// <exception cref="AtomicWriteException">The file could not be written.</exception>
    public static unsafe void Write(Image image, string path)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
        {
            data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        if (data is null || size <= 0)
        {
            throw new AtomicWriteException(path, "the picture could not be encoded as PNG");
        }
        try
        {
            AtomicFile.WriteBytes(path, new ReadOnlySpan<byte>(data, size).ToArray());
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
