using Tiltwood.Engine;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Game.Platform;

namespace Tiltwood.Benchmarks;

/// <summary>The game as the benchmarks run it: bound to a runtime over a content folder, ads answering off screen.</summary>
internal static class BenchGame
{
    /// <summary>The repository's own content folder.</summary>
    public static string RepositoryContent
    {
        get
        {
            string repo = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(repo, "Tiltwood.sln")))
            {
                repo = Path.GetDirectoryName(repo) ?? throw new DirectoryNotFoundException("repository root not found");
            }
            return Path.Combine(repo, "content");
        }
    }

    /// <summary>A runtime over <paramref name="sceneRoot"/> with its first scene loaded; settings live in <paramref name="dataDir"/>.</summary>
    public static GameRuntime Start(string sceneRoot, string dataDir, string firstScene, Log log)
    {
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Library = new SceneLibrary(sceneRoot, GamePlatform.CreateRegistry()),
            Log = log,
            Settings = new SettingsStore(Path.Combine(dataDir, SettingsStore.FileName), log),
            Application = new RecordingApplicationServices(),
        });
        GamePlatform.Bind(runtime, new GameOptions { AdOverlays = false, ConfigPath = Path.Combine(RepositoryContent, GameOptions.ConfigFileName) });
        runtime.LoadFirstScene(firstScene);
        return runtime;
    }
}
