using System.Collections.Concurrent;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;

namespace Tiltwood.Engine.Scenes;

/// <summary>The scenes of a content folder: the build list, and each scene file parsed once on first use.</summary>
public sealed class SceneLibrary
{
    private readonly ConcurrentDictionary<string, SceneDefinition> _parsed = new(StringComparer.Ordinal);
    private readonly SceneParser _parser;

    /// <summary>Opens a content folder: reads its build list, its soundscape and its looks.</summary>
    /// <exception cref="SceneFormatException">The build list is missing or invalid, or the soundscape or the looks invalid.</exception>
    public SceneLibrary(string contentRoot, ComponentRegistry registry)
        : this(contentRoot, registry, BuildList.Load(Path.Combine(contentRoot, BuildList.FileName)))
    {
    }

    /// <summary>A content folder with a given build list.</summary>
    /// <exception cref="SceneFormatException">The soundscape or the looks are invalid.</exception>
    public SceneLibrary(string contentRoot, ComponentRegistry registry, BuildList build)
    {
        ContentRoot = contentRoot;
        Build = build;
        Clips = new ClipLibrary(contentRoot);
        Soundscape = SoundscapeDefinition.Of(contentRoot, Clips);
        Looks = LookBook.Of(contentRoot);
        _parser = new SceneParser(registry, Clips, Looks);
    }

    /// <summary>The content folder.</summary>
    public string ContentRoot { get; }

    /// <summary>The ordered scenes of the build.</summary>
    public BuildList Build { get; }

    /// <summary>The sound clips of the content folder.</summary>
    public ClipLibrary Clips { get; }

    /// <summary>The sounds the platform makes by itself in this content.</summary>
    public SoundscapeDefinition Soundscape { get; }

    /// <summary>The named looks the scenes' sprites refer to.</summary>
    public LookBook Looks { get; }

    /// <summary>The file of a scene.</summary>
    public string PathOf(string name) => Path.Combine(ContentRoot, "scenes", name + ".json");

    /// <summary>The parsed definition of a scene of the build list.</summary>
    /// <exception cref="SceneFormatException">The file is missing or invalid.</exception>
    public SceneDefinition Get(string name) =>
        _parsed.TryGetValue(name, out var scene) ? scene : _parsed.GetOrAdd(name, _parser.Parse(name, PathOf(name)));

    /// <summary>Parses every scene of the build list and returns every problem found.</summary>
    public IReadOnlyList<string> CheckAll()
    {
        var problems = new List<string>();
        foreach (string name in Build.Scenes)
        {
            try
            {
                Get(name);
            }
            catch (SceneFormatException ex)
            {
                problems.AddRange(ex.Problems);
            }
        }
        return problems;
    }
}
