using System.Globalization;
using System.Reflection;
using Tiltwood.Engine;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.Text;
using Tiltwood.Game.Platform;

namespace Tiltwood;

/// <summary>
/// One run of the game: the content, the data folder, the log, the trace, the runtime, the game and
/// its ad networks bound to it. The command, the benchmarks and the window tests' runner all start
/// the game here, so that none of them plays a game put together differently.
/// </summary>
public sealed class Session : IDisposable
{
    public const string LogFileName = "tiltwood.log";

    private readonly IAudioBackend? _audio;

    private readonly DataFolder _data;

    private Session(GameRuntime runtime, Log log, IAudioBackend? audio, DataFolder data)
    {
        Runtime = runtime;
        Log = log;
        _audio = audio;
        _data = data;
    }

    public GameRuntime Runtime { get; }

    public Log Log { get; }

    /// <summary>The sound device, or null when there is none.</summary>
    public IAudioBackend? Audio => _audio;

    /// <summary>Opens a content folder, turning any problem with it into a usage error.</summary>
    /// <param name="content">The folder; null finds the shipped one.</param>
    /// <param name="moreComponents">An assembly of components beside the game's, such as a test's.</param>
    public static SceneLibrary OpenLibrary(string? content, Assembly? moreComponents = null)
    {
        try
        {
            var registry = GamePlatform.CreateRegistry();
            if (moreComponents is not null)
            {
                registry.AddAssembly(moreComponents);
            }
            string root = Paths.Content(content);
            // A folder of one's own boards without texts of its own speaks the game's.
            return new SceneLibrary(root, registry, BuildList.Load(Path.Combine(root, BuildList.FileName)), content is null ? null : ShippedContent());
        }
        catch (SceneFormatException ex)
        {
            throw new UsageException(ex.Problems[0]);
        }
    }

    private static string? ShippedContent()
    {
        try
        {
            return Paths.Content(null);
        }
        catch (UsageException)
        {
            return null;
        }
    }

    /// <summary>A language the content has, for <c>--language</c>.</summary>
    public static string Language(SceneLibrary library, string code)
    {
        try
        {
            return library.Texts.Find(code)?.Code
                ?? throw new UsageException($"--language: no texts in \"{code}\" (there are {string.Join(", ", library.Texts.Codes.Append(TextLibrary.PseudoCode))})");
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

    /// <summary>
    /// Reads what starting in <paramref name="firstScene"/> needs (the scene and the configuration),
    /// so that a bad one is a usage error before the data folder, the log or a trace is written.
    /// </summary>
    public static void CheckStart(SceneLibrary library, string firstScene)
    {
        try
        {
            library.Get(firstScene);
            GameConfig.Load(Path.Combine(library.ContentRoot, GameOptions.ConfigFileName));
        }
        catch (SceneFormatException ex)
        {
            throw new UsageException(ex.Problems[0]);
        }
        catch (GameConfigException ex)
        {
            throw new UsageException(ex.Message);
        }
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

    /// <summary>Builds the runtime over <paramref name="library"/>, binds the game to it and loads the first scene.</summary>
    /// <param name="audio">Opens the sound device once the log exists; the session closes it.</param>
    /// <param name="adFrameTime">The headless host's frame time, in which the stand-in ad networks then count their time; null for real time.</param>
    public static Session Start(
        SceneLibrary library,
        string firstScene,
        string? dataDir,
        IApplicationServices? application = null,
        Func<Log, IAudioBackend?>? audio = null,
        Stream? trace = null,
        bool tracePositions = false,
        bool adOverlays = true,
        bool quiet = false,
        LogLevel? logLevel = null,
        float? adFrameTime = null,
        string? language = null)
    {
        var level = logLevel ?? LogLevelSetting.Read(null);
        var places = Paths.Data(dataDir);
        string data = places.Data;
        // The lock is on the folder of the record, which two games must not both rewrite.
        var folder = OpenDataFolder(data);
        string? readOnly = folder.ReadOnlyReason ?? CannotCreate(places.Config) ?? CannotCreate(places.State);
        bool keep = readOnly is null;
        var moved = keep ? EarlierFiles.Move(places) : [];
        var log = new Log(keep ? Path.Combine(places.State, LogFileName) : null, level, quiet,
            header: string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} session: Tiltwood {GameVersion.Text}, process {Environment.ProcessId}, started {System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime():yyyy-MM-ddTHH:mm:ss.fffZ}"));
        string ghosts = Path.Combine(data, GameOptions.GhostFolderName);
        if (!keep)
        {
            log.Warning($"the data folder {data} cannot be written ({readOnly}): the game plays, but nothing will be kept (options, progress, the saved board, best runs, the log)");
        }
        foreach (string line in moved)
        {
            log.Info(line);
        }
        string boards = Path.Combine(data, PlayerBoardWorkshop.PackFolder);
        foreach (string leftover in keep ? new[] { places.Config, data, ghosts, boards }.Distinct().SelectMany(AtomicFile.RemoveLeftovers) : [])
        {
            log.Info($"removed {leftover}, left by a write that was killed");
        }
        var backend = audio?.Invoke(log);
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Library = library,
            Log = log,
            Settings = new SettingsStore(Path.Combine(places.Config, SettingsStore.FileName), log, keep),
            PlayerOptions = GameChoicesFile.Open(Path.Combine(places.Config, OptionsStore.FileName), log, keep),
            Application = application ?? new SystemBrowser(log),
            Language = language ?? SystemLanguage.Pick(library.Texts),
            Audio = backend,
            TraceStream = trace,
            TracePositions = tracePositions,
        });
        try
        {
            GamePlatform.Bind(runtime, new GameOptions
            {
                AdOverlays = adOverlays,
                AdFrameTime = adFrameTime,
                ConfigPath = Path.Combine(library.ContentRoot, GameOptions.ConfigFileName),
                // Read-only, the best runs live in memory: the ghost still plays this game's.
                GhostFolder = keep ? ghosts : null,
                Progress = new ProgressStore(Path.Combine(data, ProgressStore.FileName), log, keep),
                Workshop = new PlayerBoardWorkshop(library, data, log),
                FriendFolder = Path.Combine(data, GameOptions.FriendFolderName),
                ExportFolder = keep ? Path.Combine(data, GameOptions.ExportFolderName) : null,
            });
            runtime.LoadFirstScene(firstScene);
        }
        catch (Exception ex) when (ex is SceneFormatException or GameConfigException)
        {
            new Session(runtime, log, backend, folder).Dispose();
            throw new UsageException(ex is SceneFormatException scene ? scene.Problems[0] : ex.Message);
        }
        return new Session(runtime, log, backend, folder);
    }

    // A folder of the split that cannot be made is played from as a read-only data folder is.
    private static string? CannotCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{folder}: {ex.Message.ReplaceLineEndings(" ")}";
        }
    }

    /// <summary>Takes the data folder for this process; one another game holds is a start problem in one line.</summary>
    public static DataFolder OpenDataFolder(string data)
    {
        try
        {
            return DataFolder.Open(data);
        }
        catch (DataFolderBusyException ex)
        {
            throw new StartException(ex.Message);
        }
    }

    /// <summary>Reads an input script named on the command line; a bad one is a usage error naming its place.</summary>
    public static InputScript LoadScript(string file)
    {
        try
        {
            return InputScript.Load(file);
        }
        catch (SceneFormatException ex)
        {
            throw new UsageException(ex.Problems[0]);
        }
    }

    public void Dispose()
    {
        (_audio as IDisposable)?.Dispose();
        Runtime.Dispose();
        Log.Dispose();
        _data.Dispose();
    }
}
