using Tiltwood.Engine;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Game.Platform;

namespace Tiltwood;

/// <summary>One run of the game: the content, the data folder, the log, the runtime and the game bound to it.</summary>
internal sealed class Session : IDisposable
{
    public const string LogFileName = "tiltwood.log";

    private Session(GameRuntime runtime, Log log)
    {
        Runtime = runtime;
        Log = log;
    }

    public GameRuntime Runtime { get; }

    public Log Log { get; }

    /// <summary>Opens a content folder, turning any problem with it into a usage error.</summary>
    public static SceneLibrary OpenLibrary(string? content)
    {
        try
        {
            return new SceneLibrary(Paths.Content(content), GamePlatform.CreateRegistry());
        }
        catch (SceneFormatException ex)
        {
            throw new UsageException(ex.Problems[0]);
        }
    }

    /// <summary>The scene to start in, checked against the build list.</summary>
    public static string FirstScene(SceneLibrary library, string? scene)
    {
        if (scene is null)
        {
            return library.Build.Scenes[0];
        }
        if (library.Build.IndexOf(scene) < 0)
        {
            throw new UsageException($"no scene named \"{scene}\" in the build list ({library.Build.Scenes[0]} to {library.Build.Scenes[^1]})");
        }
        return scene;
    }

    /// <summary>Opens the trace file for writing, or fails with a usage error before anything is written.</summary>
    public static FileStream? OpenTrace(string? path)
    {
        if (path is null)
        {
            return null;
        }
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder))
        {
            throw new UsageException($"{path}: the folder does not exist");
        }
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
    }

    public static Session Start(
        SceneLibrary library,
        string firstScene,
        string? dataDir,
        IApplicationServices? application = null,
        Func<Log, IAudioBackend?>? audio = null,
        Stream? trace = null,
        bool tracePositions = false,
        bool adOverlays = true,
        bool quiet = false)
    {
        string data = Paths.Data(dataDir);
        var log = new Log(Path.Combine(data, LogFileName), quiet: quiet);
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Library = library,
            Log = log,
            Settings = new SettingsStore(Path.Combine(data, SettingsStore.FileName), log),
            Application = application ?? new SystemBrowser(log),
            Audio = audio?.Invoke(log),
            TraceStream = trace,
            TracePositions = tracePositions,
        });
        try
        {
            GamePlatform.Bind(runtime, new GameOptions
            {
                AdOverlays = adOverlays,
                ConfigPath = Path.Combine(library.ContentRoot, GameOptions.ConfigFileName),
            });
            runtime.LoadFirstScene(firstScene);
        }
        catch (SceneFormatException ex)
        {
            runtime.Dispose();
            log.Dispose();
            throw new UsageException(ex.Problems[0]);
        }
        catch (GameConfigException ex)
        {
            runtime.Dispose();
            log.Dispose();
            throw new UsageException(ex.Message);
        }
        return new Session(runtime, log);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
    }
}
