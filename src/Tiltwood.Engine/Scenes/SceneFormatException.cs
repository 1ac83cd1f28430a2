namespace Tiltwood.Engine.Scenes;

/// <summary>A scene or build list file that cannot be used; each problem names the file, the object and the field.</summary>
public sealed class SceneFormatException(IReadOnlyList<string> problems)
    : Exception(string.Join(Environment.NewLine, problems))
{
    /// <summary>Every problem found, one line each.</summary>
    public IReadOnlyList<string> Problems { get; } = problems;
}
