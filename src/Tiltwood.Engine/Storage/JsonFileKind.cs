namespace Tiltwood.Engine.Storage;

/// <summary>
/// What one kind of JSON file may hold: a size limit, so that no file is read without bound,
/// a nesting limit, and whether comments and trailing commas are allowed (hand-edited files).
/// </summary>
/// <param name="Name">What the file is, for messages ("settings file", "scene").</param>
/// <param name="MaxBytes">The largest file accepted.</param>
/// <param name="MaxDepth">The deepest nesting of objects and lists accepted.</param>
/// <param name="HandEdited">Comments and trailing commas are skipped.</param>
public sealed record JsonFileKind(string Name, long MaxBytes, int MaxDepth = 32, bool HandEdited = false);
