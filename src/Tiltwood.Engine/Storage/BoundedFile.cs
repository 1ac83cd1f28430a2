using System.Globalization;

namespace Tiltwood.Engine.Storage;

/// <summary>
/// The one way the game reads a file's bytes, whatever it holds (JSON, a font, a sound, a board's
/// drawing): a path that is not a regular file (a folder, a device, a pipe, a socket) is refused
/// without being opened, and the file is read up to a size limit and no further, so that nothing
/// hangs and nothing is read without bound. Every refusal is one <see cref="FileReadException"/>
/// naming the file and the problem.
/// </summary>
public static class BoundedFile
{
    /// <summary>Reads all of <paramref name="path"/>, refusing it when it is larger than <paramref name="maxBytes"/>.</summary>
    /// <param name="path">The file.</param>
    /// <param name="what">What the file is, for messages: "font", "sound file".</param>
    /// <param name="maxBytes">The largest file accepted.</param>
    /// <exception cref="FileReadException">The file is missing, not a regular file, unreadable or too large.</exception>
    public static ReadOnlyMemory<byte> Read(string path, string what, long maxBytes)
    {
        long limit = Math.Min(maxBytes, Array.MaxLength - 1);
        try
        {
            using var stream = Open(path, what, maxBytes);
            if (stream.Length > limit)
            {
                throw TooLarge(path, what, maxBytes);
            }
            // The length is only a hint (the file may grow while it is read): stop one byte past the limit.
            var buffer = new byte[Math.Min(limit + 1, Math.Max(stream.Length + 1, 4096))];
            int length = 0;
            int read;
            while ((read = stream.Read(buffer, length, buffer.Length - length)) > 0)
            {
                length += read;
                if (length > limit)
                {
                    throw TooLarge(path, what, maxBytes);
                }
                if (length == buffer.Length)
                {
                    Array.Resize(ref buffer, (int)Math.Min(limit + 1, (long)buffer.Length * 2));
                }
            }
            return new ReadOnlyMemory<byte>(buffer, 0, length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && ex is not FileReadException)
        {
            throw Unreadable(path, ex);
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading in parts (a sound played as it is read), refused as
    /// <see cref="Read"/> refuses it; whoever reads it stops at what its own header claims.
    /// </summary>
    /// <param name="path">The file.</param>
    /// <param name="what">What the file is, for messages.</param>
    /// <param name="maxBytes">The largest file accepted.</param>
    /// <exception cref="FileReadException">The file is missing, not a regular file, unreadable or too large.</exception>
    public static FileStream Open(string path, string what, long maxBytes)
    {
        if (path.Length == 0)
        {
            throw new FileReadException("\"\"", JsonFileProblem.Missing, "", "no file name given");
        }
        if (LeadsNowhere(path))
        {
            throw new FileReadException(path, JsonFileProblem.Unreadable, "", "is a link that leads to no file (a loop, or its target is gone)");
        }
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing:
                throw new FileReadException(path, JsonFileProblem.Missing, "", "no such file");
            case FileKind.Folder:
                throw new FileReadException(path, JsonFileProblem.NotAFile, "", "is a folder, not a file");
            case FileKind.Other:
                throw new FileReadException(path, JsonFileProblem.NotAFile, "", "is not a regular file (a device, a pipe or a socket)");
        }
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(path, ex);
        }
        if (stream.Length > maxBytes)
        {
            stream.Dispose();
            throw TooLarge(path, what, maxBytes);
        }
        return stream;
    }

    private static FileReadException Unreadable(string path, Exception ex)
    {
        string reason = ex is UnauthorizedAccessException ? "permission denied" : ex.Message.ReplaceLineEndings(" ");
        return new FileReadException(path, JsonFileProblem.Unreadable, "", "cannot be read: " + reason, ex);
    }

    private static bool LeadsNowhere(string path)
    {
        try
        {
            var link = new FileInfo(path);
            if (link.LinkTarget is null)
            {
                return false;
            }
            string? target = link.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            return target is null || !(File.Exists(target) || Directory.Exists(target));
        }
        catch (IOException)
        {
            // A loop of links.
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static FileReadException TooLarge(string path, string what, long maxBytes) =>
        new(path, JsonFileProblem.TooLarge, "", string.Create(CultureInfo.InvariantCulture, $"larger than {maxBytes} bytes, the most a {what} may hold"));
}
