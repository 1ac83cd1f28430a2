namespace Tiltwood.Engine.Storage;

/// <summary>A file could not be written; whatever stood at the path before is unchanged.</summary>
public sealed class AtomicWriteException(string path, string reason, Exception? inner = null)
    : IOException($"cannot write {path}: {reason}", inner)
{
    /// <summary>The file that was being written.</summary>
    public string FilePath { get; } = path;
}
