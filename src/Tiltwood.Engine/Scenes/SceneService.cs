using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Tracing;

namespace Tiltwood.Engine.Scenes;

/// <summary>
/// Scene loading by name or build index. A request returns at once; the runtime switches scenes
/// at the end of the frame. The first request of a frame stands; later ones are logged and dropped,
/// as are names and indices outside the build list, and scene files that do not parse. A scene
/// that does not parse is reported once while the active scene runs; later requests for it are
/// refused without a word until another scene is loaded.
/// </summary>
public sealed class SceneService
{
    private readonly SceneLibrary _library;
    private readonly Log _log;
    private readonly Trace _trace;

    // Scenes that failed to load while the active scene runs: reported once, then refused quietly
    // (a win wait asks for the next board on every frame).
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);
    private int _activeIndex = -1;

    internal SceneService(SceneLibrary library, Log log, Trace trace)
    {
        _library = library;
        _log = log;
        _trace = trace;
    }

    /// <summary>The scene library behind the service.</summary>
    public SceneLibrary Library => _library;

    /// <summary>The build index of the active scene, or -1 before the first scene.</summary>
    public int ActiveSceneBuildIndex
    {
        get => _activeIndex;
        internal set
        {
            _activeIndex = value;
            // A scene freshly loaded (or restarted) may ask again, and hear again why not.
            _refused.Clear();
        }
    }

    /// <summary>The name of the active scene, or "" before the first scene.</summary>
    public string ActiveSceneName => ActiveSceneBuildIndex >= 0 ? _library.NameAt(ActiveSceneBuildIndex) : "";

    /// <summary>The scene the runtime switches to at the end of this frame, if any.</summary>
    public SceneDefinition? Pending { get; private set; }

    internal int PendingIndex { get; private set; } = -1;

    /// <summary>Asks for the named scene to replace the loaded one.</summary>
    public void LoadSceneByName(string name)
    {
        int index = _library.IndexOf(name);
        if (index < 0)
        {
            _log.Error($"no scene named \"{name}\" in the build list; staying in \"{ActiveSceneName}\".");
            return;
        }
        Request(index);
    }

    /// <summary>Asks for the scene at a build index to replace the loaded one.</summary>
    public void LoadSceneByIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _library.Count)
        {
            _log.Error($"build index {buildIndex} is outside the build list (0 to {_library.Build.Scenes.Length - 1}); staying in \"{ActiveSceneName}\".");
            return;
        }
        Request(buildIndex);
    }

    private void Request(int index)
    {
        string name = _library.NameAt(index);
        if (Pending is not null)
        {
            _log.Info($"already switching to \"{Pending.Name}\" this frame; the request for \"{name}\" is dropped.");
            _trace.Write("scene.dropped", "scene", name);
            return;
        }
        if (_refused.Contains(name))
        {
            return;
        }
        try
        {
            Pending = _library.Get(name);
            PendingIndex = index;
            _trace.Write("scene.requested", "scene", name, "index", index);
        }
        catch (SceneFormatException ex)
        {
            _refused.Add(name);
            string more = ex.Problems.Count > 1 ? $" (and {ex.Problems.Count - 1} more problems; tiltwood check lists them)" : "";
            _log.Error($"scene \"{name}\" cannot be loaded; staying in \"{ActiveSceneName}\": {ex.Problems[0]}{more}");
        }
    }

    internal void ClearPending()
    {
        Pending = null;
        PendingIndex = -1;
    }
}
