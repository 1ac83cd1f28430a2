/*
 * Lets a test run a GameRuntime over a temporary content folder and read back what happened. The
 * constructor lays out the folder, Scene and Build write files into it, and Runtime opens it and
 * loads the first scene, so that scene must be written beforehand. The trace goes to TraceStream
 * and the log to LogLines; both belong to this object, so two runtimes made from one instance
 * share them. TraceLines splits the stream into lines, and Journal and Entries reduce those to
 * short texts a test can compare in order.
 */
using System.Text.Json;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Runtime;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Tests.Support;

/// <summary>A throw-away content folder with scenes written by the test and the game's real sounds.</summary>
public sealed class TestContent : IDisposable
{
    public TestContent()
    {
        Root = Directory.CreateTempSubdirectory("tiltwood-test-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "sounds"));
        foreach (string wav in Directory.GetFiles(Path.Combine(Repository.Root, "content", "sounds"), "*.wav"))
        {
            File.Copy(wav, Path.Combine(Root, "sounds", Path.GetFileName(wav)));
        }
    }

    public string Root { get; }

    public List<string> LogLines { get; } = [];

    public MemoryStream TraceStream { get; } = new();

    /// <summary>Writes a scene whose objects are the given JSON object texts.</summary>
    public string Scene(string name, params string[] objects)
    {
        string path = Path.Combine(Root, "scenes", name + ".json");
        // The object texts are joined unparsed, so a malformed one reaches the scene reader as the
        // test wrote it.
        File.WriteAllText(path, $$"""{ "format": 1, "objects": [ {{string.Join(",\n", objects)}} ] }""");
        return path;
    }

    public void Build(params string[] scenes) =>
        File.WriteAllText(Path.Combine(Root, "build.json"), $$"""{ "format": 1, "scenes": [ {{string.Join(", ", scenes.Select(s => $"\"{s}\""))}} ] }""");

    public ComponentRegistry Registry { get; } = new ComponentRegistry().AddAssembly(typeof(TestContent).Assembly);

    public GameRuntime Runtime(string firstScene, Audio.IAudioBackend? audio = null, object? gameContext = null)
    {
        var log = new Log(quiet: true, minimum: LogLevel.Debug);
        log.LineWritten += (_, line) => LogLines.Add(line);
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Library = new SceneLibrary(Root, Registry),
            Log = log,
            Settings = new SettingsStore(Path.Combine(Root, "data", SettingsStore.FileName), log),
            Application = new RecordingApplicationServices(),
            TraceStream = TraceStream,
            Audio = audio,
        })
        {
            // Set before LoadFirstScene below, so callbacks that run during the load already find
            // it.
            GameContext = gameContext,
        };
        runtime.LoadFirstScene(firstScene);
        return runtime;
    }

    /// <summary>The trace lines written so far.</summary>
    public string[] TraceLines(GameRuntime runtime)
    {
        // Entries may still sit in the writer's buffer. ToArray then copies the whole stream
        // without moving its position, so the trace can be read again later.
        runtime.Trace.Flush();
        return System.Text.Encoding.UTF8.GetString(TraceStream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Every callback a <see cref="Recorder"/> noted, among the runtime's own steps that the frame
    /// order places between them (scene loads, animator states, destructions), with their frames.
    /// </summary>
    public List<(long Frame, string Entry)> Journal(GameRuntime runtime)
    {
        var journal = new List<(long, string)>();
        foreach (string line in TraceLines(runtime))
        {
            var e = JsonDocument.Parse(line).RootElement;
            string Get(string key) => e.GetProperty(key).GetString()!;
            // A "call" event with object "Ball" and call "Update" becomes "Ball.Update". Events of
            // other kinds give null and are skipped below.
            string? entry = Get("event") switch
            {
                "call" => $"{Get("object")}.{Get("call")}",
                "scene.loaded" => $"Loaded:{Get("scene")}",
                "anim.state" => $"{Get("object")}.State:{Get("to")}",
                "object.destroyed" => $"{Get("object")}.Destroyed",
                _ => null,
            };
            if (entry is not null)
            {
                journal.Add((e.GetProperty("frame").GetInt64(), entry));
            }
        }
        return journal;
    }

    /// <summary>The journal's entries without their frames.</summary>
    public List<string> Entries(GameRuntime runtime) => [.. Journal(runtime).Select(static j => j.Entry)];

    /// <summary>
    /// A folder that is already gone or still in use raises an IOException, which is swallowed so
    /// that cleaning up does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
