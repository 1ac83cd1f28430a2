using System.Collections.Immutable;
using System.Text.Json;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Scenes;

/// <summary>The ordered list of scenes of the build; a scene's build index is its position.</summary>
public sealed class BuildList
{
    /// <summary>The build list's file name inside the content folder.</summary>
    public const string FileName = "build.json";

    /// <summary>The build list's format version; it keeps its own numbering, apart from the scenes'.</summary>
    public const int FormatVersion = 1;

    /// <summary>What a build list may hold.</summary>
    public static readonly JsonFileKind Kind = new("build list", 64 * 1024, MaxDepth: 4, HandEdited: true);

    /// <summary>The longest scene name.</summary>
    public const int MaxNameLength = 64;

    private BuildList(ImmutableArray<string> scenes) => Scenes = scenes;

    /// <summary>Scene names by build index.</summary>
    public ImmutableArray<string> Scenes { get; }

    /// <summary>The build index of a scene name, or -1.</summary>
    public int IndexOf(string name) => Scenes.IndexOf(name, StringComparer.Ordinal);

    /// <summary>A list made in code, for tests and tools.</summary>
    public static BuildList Of(params string[] scenes) => new([.. scenes]);

    /// <summary>Whether <paramref name="name"/> can name a scene: it is also a file name, so letters, digits, '_' and '-' only.</summary>
    public static bool IsPlainName([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && name.All(static c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>Reads <c>build.json</c>.</summary>
    /// <exception cref="SceneFormatException">The file is missing or not a valid build list.</exception>
    public static BuildList Load(string path) => VersionedFile.Load(path, Kind, FormatVersion, FormatVersion, static (root, _, _) =>
    {
        var names = new List<string>();
        if (root.Raw("scenes") is { ValueKind: JsonValueKind.Array } scenes)
        {
            foreach (var item in scenes.EnumerateArray())
            {
                string? name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
                if (!IsPlainName(name))
                {
                    string shown = name is null ? "" : $" (\"{JsonFile.Printable(name)}\")";
                    root.Problem("scenes", $"entry {names.Count}{shown} must be a plain scene name: letters, digits, '_' or '-', at most {MaxNameLength}");
                }
                else if (names.Contains(name))
                {
                    root.Problem("scenes", $"\"{name}\" is listed twice");
                }
                names.Add(name ?? "");
            }
        }
        if (names.Count == 0)
        {
            root.Problem("scenes", "expected a list of at least one scene name");
        }
        return new BuildList([.. names]);
    });
}
