using System.Collections.Concurrent;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Text;

namespace Tiltwood.Engine.Scenes;

/// <summary>The scenes of a content folder: the build list, and each scene file parsed once on first use.</summary>
public sealed class SceneLibrary
{
    private readonly ConcurrentDictionary<string, SceneDefinition> _parsed = new(StringComparer.Ordinal);
    private readonly SceneParser _parser;

    // Scenes beyond the build list, such as the player's own boards, by name: their files, and their places after the build list's.
    private readonly ConcurrentDictionary<string, string> _includedPaths = new(StringComparer.Ordinal);
    private readonly List<string> _included = [];

    /// <summary>Opens a content folder: reads its build list, its soundscape and its looks.</summary>
    /// <exception cref="SceneFormatException">The build list is missing or invalid, or the soundscape or the looks invalid.</exception>
    public SceneLibrary(string contentRoot, ComponentRegistry registry)
        : this(contentRoot, registry, BuildList.Load(Path.Combine(contentRoot, BuildList.FileName)))
    {
    }

    /// <summary>A content folder with a given build list, and the language tables of another folder when it has none of its own.</summary>
    /// <exception cref="SceneFormatException">The soundscape, the looks or the language tables are invalid.</exception>
    public SceneLibrary(string contentRoot, ComponentRegistry registry, BuildList build, string? textsOf = null)
    {
        ContentRoot = contentRoot;
        Build = build;
        Clips = new ClipLibrary(contentRoot);
        Soundscape = SoundscapeDefinition.Of(contentRoot, Clips);
        Looks = LookBook.Of(contentRoot);
        Texts = TextLibrary.Of(textsOf is not null && !Directory.Exists(Path.Combine(contentRoot, TextLibrary.FolderName)) ? textsOf : contentRoot);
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

    /// <summary>Every text the scenes and the interface show, in every language.</summary>
    public TextLibrary Texts { get; }

    /// <summary>The file of a scene.</summary>
    public string PathOf(string name) => _includedPaths.TryGetValue(name, out string? path) ? path : Path.Combine(ContentRoot, "scenes", name + ".json");

    /// <summary>How many scenes can be loaded: the build list's, then the included ones.</summary>
    public int Count
    {
        get
        {
            lock (_included)
            {
                return Build.Scenes.Length + _included.Count;
            }
        }
    }

    /// <summary>
    /// Includes a scene beyond the build list, read from <paramref name="path"/>: it loads by name
    /// and by an index after the build list's. Including a name again points it at the new file
    /// and forgets what was read from the old one.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a plain name, or is one of the build list's.</exception>
    public int Include(string name, string path)
    {
        if (!BuildList.IsPlainName(name) || Build.IndexOf(name) >= 0)
        {
            throw new ArgumentException($"\"{name}\" cannot be included: it is not a plain name, or the build list has it", nameof(name));
        }
        lock (_included)
        {
            _includedPaths[name] = path;
            _parsed.TryRemove(name, out _);
            int at = _included.IndexOf(name);
            if (at < 0)
            {
                _included.Add(name);
                at = _included.Count - 1;
            }
            return Build.Scenes.Length + at;
        }
    }

    /// <summary>The index of a scene of the build list or an included one, or -1.</summary>
    public int IndexOf(string name)
    {
        int index = Build.IndexOf(name);
        if (index >= 0)
        {
            return index;
        }
        lock (_included)
        {
            int at = _included.IndexOf(name);
            return at < 0 ? -1 : Build.Scenes.Length + at;
        }
    }

    /// <summary>The name of the scene at an index of <see cref="IndexOf"/>.</summary>
    public string NameAt(int index)
    {
        if (index < Build.Scenes.Length)
        {
            return Build.Scenes[index];
        }
        lock (_included)
        {
            return _included[index - Build.Scenes.Length];
        }
    }

    /// <summary>The parsed definition of a scene of the build list.</summary>
    /// <exception cref="SceneFormatException">The file is missing or invalid.</exception>
    public SceneDefinition Get(string name) =>
        _parsed.TryGetValue(name, out var scene) ? scene : _parsed.GetOrAdd(name, _parser.Parse(name, PathOf(name)));

    /// <summary>
    /// What the language tables lack or disagree on: a scene's text or caption without a key, a key
    /// English lacks, an English text that is not the scene's, and every translation's gaps
    /// (<see cref="TextLibrary.Problems"/>).
    /// </summary>
    public IReadOnlyList<string> CheckTexts()
    {
        var problems = new List<string>(Texts.Problems(Path.Combine(ContentRoot, "fonts")));
        var english = Texts.English.Texts;
        foreach (string name in Build.Scenes)
        {
            SceneDefinition scene;
            try
            {
                scene = Get(name);
            }
            catch (SceneFormatException)
            {
                continue;
            }
            foreach (var o in scene.Objects)
            {
                if (o.Text is { } text)
                {
                    Check(name, o.Name, text.Key, text.Value, text.Args.AsSpan());
                }
                if (o.Button is { } button)
                {
                    Check(name, o.Name, button.LabelKey, button.Label, []);
                }
            }
        }
        return problems;

        void Check(string scene, string obj, string? key, string shown, ReadOnlySpan<string> args)
        {
            string place = $"{PathOf(scene)}: object \"{obj}\"";
            if (key is null)
            {
                if (shown.Length > 0)
                {
                    problems.Add($"{place}: \"{shown}\" is in no language table; give it a key");
                }
            }
            else if (!english.TryGetValue(key, out string? text))
            {
                problems.Add($"{place}: no key \"{key}\" in {TextLibrary.EnglishCode}.json");
            }
            else if (shown.Length > 0 && Text.Texts.Fill(text, args) != shown)
            {
                problems.Add($"{place}: \"{shown}\" is not the English text of \"{key}\" (\"{Text.Texts.Fill(text, args)}\")");
            }
        }
    }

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
