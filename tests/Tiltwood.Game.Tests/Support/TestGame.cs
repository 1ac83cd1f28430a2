using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tiltwood.Engine;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Game.Options;
using Tiltwood.Game.Platform;

namespace Tiltwood.Game.Tests.Support;

/// <summary>
/// A throw-away game: a content folder with the full build list, scenes written by the test,
/// the real sounds plus a "blip" short enough that every play request is heard (and traced),
/// a configuration file, a data folder with the settings file, and a runtime bound to the game.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<LogLine> _log = [];
    private readonly LockedStream _trace = new();

    public TestGame()
    {
        Root = Directory.CreateTempSubdirectory("tiltwood-game-test-").FullName;
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        Directory.CreateDirectory(Path.Combine(Content, "sounds"));
        foreach (string wav in Directory.GetFiles(Path.Combine(Repository.Root, "content", "sounds"), "*.wav"))
        {
            File.Copy(wav, Path.Combine(Content, "sounds", Path.GetFileName(wav)));
        }
        WriteBlip(Path.Combine(Content, "sounds", "blip.wav"));
        // The game's own English texts, which the stand-in ads' placeholders and the panels show.
        Directory.CreateDirectory(Path.Combine(Content, "text"));
        File.Copy(Path.Combine(Repository.Root, "content", "text", "en.json"), Path.Combine(Content, "text", "en.json"));
        Build([.. Catalogue, Lobby]);
        Config = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Root, "content", "config.json")))!;
        SettingsPath = Path.Combine(Root, "data", SettingsStore.FileName);
    }

    /// <summary>"MainMenu" at 0, then "Scene01" .. "Scene32" at 1 .. 32.</summary>
    public static string[] Catalogue { get; } =
        ["MainMenu", .. Enumerable.Range(1, 32).Select(n => string.Create(CultureInfo.InvariantCulture, $"Scene{n:00}"))];

    /// <summary>An extra scene at the end of the build list, for setting the stage before the scene under test.</summary>
    public const string Lobby = "Lobby";

    public string Root { get; }

    public string Content { get; }

    public string SettingsPath { get; set; }

    /// <summary>The configuration written for the next start; starts as the game's own file.</summary>
    public JsonNode Config { get; }

    public GameRuntime Runtime { get; private set; } = null!;

    public HeadlessHost Host { get; private set; } = null!;

    public RecordingApplicationServices Application { get; private set; } = null!;

    public void Build(params string[] scenes) =>
        File.WriteAllText(Path.Combine(Content, "build.json"), JsonSerializer.Serialize(new { format = 1, scenes }));

    /// <summary>Writes a scene of the given objects (JSON object texts).</summary>
    public void Scene(string name, params string[] objects) =>
        File.WriteAllText(Path.Combine(Content, "scenes", name + ".json"), $$"""{ "format": 1, "objects": [ {{string.Join(",\n", objects)}} ] }""");

    /// <summary>Writes empty scenes, the places a level restarts or wins into.</summary>
    public void EmptyScenes(params string[] names)
    {
        foreach (string name in names)
        {
            Scene(name);
        }
    }

    public string ConfigPath => Path.Combine(Content, GameOptions.ConfigFileName);

    /// <summary>Creates the runtime, binds the game, loads the first scene. Ads are synchronous and always fill unless told otherwise.</summary>
    public GameRuntime Start(string firstScene, bool synchronousAds = true, double fillRate = 1, bool overlays = true, bool trace = true)
    {
        Runtime?.Dispose();
        File.WriteAllText(ConfigPath, Config.ToJsonString());
        var log = new Log(quiet: true, minimum: LogLevel.Debug);
        log.LineWritten += (level, text) =>
        {
            lock (_log)
            {
                _log.Add(new LogLine(level, text, Environment.CurrentManagedThreadId));
            }
        };
        Application = new RecordingApplicationServices();
        // A player who has seen how to play: the first Start goes straight to board 1, as these tests expect.
        var options = GameChoicesFile.Open(null, log);
        options.Part<GameChoices>()!.Set(GameChoices.Defaults with { HowToPlaySeen = true });
        Runtime = new GameRuntime(new RuntimeOptions
        {
            PlayerOptions = options,
            Library = new SceneLibrary(Content, GamePlatform.CreateRegistry()),
            Log = log,
            Settings = new SettingsStore(SettingsPath, log),
            Application = Application,
            TraceStream = trace ? _trace : null,
        });
        GamePlatform.Bind(Runtime, new GameOptions
        {
            ConfigPath = ConfigPath,
            AdOverlays = overlays,
            AdLatencySeconds = 0,
            AdFillRate = fillRate,
            AdSeed = 7,
            SynchronousAds = synchronousAds,
        });
        Runtime.LoadFirstScene(firstScene);
        Host = new HeadlessHost(Runtime, frameTime: Frame);
        return Runtime;
    }

    /// <summary>Asks for a scene by name and runs the frame that switches to it.</summary>
    public void Load(string scene)
    {
        Runtime.Scenes.LoadSceneByName(scene);
        Step();
    }

    /// <summary>Writes the settings file as an earlier run of the game would have left it.</summary>
    public void SavedBefore(int savedScene)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, $$"""{ "SavedScene": {{savedScene}} }""");
    }

    /// <summary>The saved level as it is on disk now.</summary>
    public int? SavedOnDisk()
    {
        if (!File.Exists(SettingsPath))
        {
            return null;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(SettingsPath));
        return doc.RootElement.TryGetProperty("SavedScene", out var v) ? v.GetInt32() : null;
    }

    public void Tilt(float x, float y) => Runtime.Input.Acceleration = new Vector3(x, y, -1f);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 2000) => Host.RunUntil(_ => condition(), maxFrames);

    /// <summary>Presses a button by its object's name; the press is handled in the next frame.</summary>
    public void Press(string buttonObject)
    {
        var button = Runtime.FindButton(buttonObject) ?? throw new InvalidOperationException($"no button \"{buttonObject}\" in {Runtime.Scenes.ActiveSceneName}");
        Runtime.Press(button);
        Step();
    }

    public string ActiveScene => Runtime.Scenes.ActiveSceneName;

    /// <summary>The ad service object as the game in this runtime reaches it.</summary>
    public Ads.AdsManager? AdsService()
    {
        using var scope = Runtime.Enter();
        return Ads.AdsManager.Instance;
    }

    public Engine.Core.GameObject Object(string name) =>
        Runtime.Objects.First(o => o.Name == name && !o.IsDestroyed);

    public Rigidbody2D Body(string name) => Object(name).GetComponent<Rigidbody2D>()!;

    public IReadOnlyList<LogLine> LogLines
    {
        get
        {
            lock (_log)
            {
                return [.. _log];
            }
        }
    }

    /// <summary>Every trace event so far.</summary>
    public List<TraceEvent> Trace()
    {
        Runtime.Trace.Flush();
        string text = Encoding.UTF8.GetString(_trace.Snapshot());
        // Ad events are written from worker threads: leave out a line still being written.
        return text[..(text.LastIndexOf('\n') + 1)]
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => new TraceEvent(JsonDocument.Parse(line).RootElement.Clone()))
            .ToList();
    }

    public List<TraceEvent> Trace(string kind) => Trace().Where(e => e.Kind == kind).ToList();

    public void Dispose()
    {
        Runtime?.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // A valid PCM WAV one sample long: it is over before the next frame, so every play request starts it again.
    private static void WriteBlip(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(38);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(44100);
        w.Write(88200);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(2);
        w.Write((short)0);
    }
}

/// <summary>One line of the log, with the thread that wrote it.</summary>
public sealed record LogLine(LogLevel Level, string Text, int Thread);

/// <summary>One line of the trace.</summary>
public sealed record TraceEvent(JsonElement Json)
{
    public string Kind => Json.GetProperty("event").GetString()!;

    public long Frame => Json.GetProperty("frame").GetInt64();

    public double Time => Json.GetProperty("time").GetDouble();

    public string Text(string key) => Json.GetProperty(key).ValueKind == JsonValueKind.String ? Json.GetProperty(key).GetString()! : Json.GetProperty(key).GetRawText();

    public bool Has(string key, string value) => Json.TryGetProperty(key, out var v) && (v.ValueKind == JsonValueKind.String ? v.GetString() == value : v.GetRawText() == value);

    public override string ToString() => Json.GetRawText();
}

/// <summary>A memory stream that the trace may write from several threads while a test reads it.</summary>
internal sealed class LockedStream : Stream
{
    private readonly MemoryStream _inner = new();

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public byte[] Snapshot()
    {
        lock (_inner)
        {
            return _inner.ToArray();
        }
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        lock (_inner)
        {
            _inner.Write(buffer, offset, count);
        }
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        lock (_inner)
        {
            _inner.Write(buffer);
        }
    }

    public override void WriteByte(byte value)
    {
        lock (_inner)
        {
            _inner.WriteByte(value);
        }
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
