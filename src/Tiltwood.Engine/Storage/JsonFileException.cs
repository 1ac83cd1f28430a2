namespace Tiltwood.Engine.Storage;

/// <summary>Why a file was refused.</summary>
public enum JsonFileProblem
{
    /// <summary>There is no file at the path.</summary>
    Missing,

    /// <summary>The path is a folder, a device, a pipe or a socket; it was not opened.</summary>
    NotAFile,

    /// <summary>The file could not be opened or read (permissions, I/O error).</summary>
    Unreadable,

    /// <summary>The file is larger than its kind allows; it was not read past the limit.</summary>
    TooLarge,

    /// <summary>The content is not what the file kind expects (not valid UTF-8 JSON, not a font, not a WAV file).</summary>
    Invalid,
}

/// <summary>
/// A file that was refused. The message is one line: the file, the place (line and column, a JSON
/// path such as <c>$.keys.tiltLeft[1]</c>, or a table of a font) and the problem; it never quotes
/// the file at length.
/// </summary>
public class FileReadException : IOException
{
    /// <summary>A refusal of <paramref name="path"/> at <paramref name="place"/> (may be empty).</summary>
    public FileReadException(string path, JsonFileProblem problem, string place, string detail, Exception? inner = null)
        : base(place.Length == 0 ? $"{path}: {detail}" : $"{path}: {place}: {detail}", inner)
    {
        FilePath = path;
        Problem = problem;
        Place = place;
        Detail = detail;
    }

    /// <summary>The refused file.</summary>
    public string FilePath { get; }

    /// <summary>Why it was refused.</summary>
    public JsonFileProblem Problem { get; }

    /// <summary>"line L, column C", a JSON path, or empty for the whole file.</summary>
    public string Place { get; }

    /// <summary>The problem in words.</summary>
    public string Detail { get; }

    /// <summary>The file exists but its content is damaged (invalid or too large): worth keeping aside.</summary>
    public bool IsDamaged => Problem is JsonFileProblem.Invalid or JsonFileProblem.TooLarge;
}

/// <summary>A JSON file that was refused, by <see cref="JsonFile"/>.</summary>
public sealed class JsonFileException : FileReadException
{
    /// <summary>A refusal of <paramref name="path"/> at <paramref name="place"/> (may be empty).</summary>
    public JsonFileException(string path, JsonFileProblem problem, string place, string detail, Exception? inner = null)
        : base(path, problem, place, detail, inner)
    {
    }
}
