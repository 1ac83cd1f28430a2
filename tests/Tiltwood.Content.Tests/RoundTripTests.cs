/*
 * Each test builds a CsCheck generator, samples it, writes every sample through one object and
 * reads it through a second one opened on the same path, so the comparison rests on the file and
 * not on the writer's memory. Stores that take a log get one that collects its lines, and a test
 * using it also fails if any line was logged. Samples share only the instance's temporary
 * directory, in which each gets a folder of its own.
 */
using System.Numerics;
using CsCheck;
using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Storage;
using Tiltwood.Game.Options;
using Tiltwood.Game.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>
/// What the game writes, it reads back as the same value: records of every kind the game keeps,
/// generated at random (edges included), written by the game's writer to a real file and read by
/// its reader. A failure names the generated record and the seed that makes it again.
/// </summary>
public sealed class RoundTripTests : IDisposable
{
    /// <summary>
    /// Samples per test, each doing real file work. Edge values drawn with weight 1 against 6 turn
    /// up about 21 times in 150 for one generated value.
    /// </summary>
    private const int Iterations = 150;
    /// <summary>
    /// xUnit builds a new instance for each test method, so this directory belongs to one test and
    /// Dispose removes it with the folders of all its samples.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-roundtrip-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Each record has a log of its own: samples run side by side.
    private static Log Log(List<string> lines)
    {
        var log = new Log(quiet: true);
        log.LineWritten += (_, line) =>
        {
            // The list serves as its own lock, so lines written to this log from several threads
            // cannot corrupt it.
            lock (lines)
            {
                lines.Add(line);
            }
        };
        return log;
    }

    /// <summary>
    /// The GUID folder keeps parallel samples apart although they use the same file name. Only the
    /// folder is created: the file does not exist until the caller or a store writes it.
    /// </summary>
    private string Fresh(string name)
    {
        string folder = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    // Floats of a range with its ends and the values just inside them.
    private static Gen<float> Within(float min, float max) =>
        Gen.Frequency((6, Gen.Float[min, max]), (1, Gen.OneOf(min, max, MathF.BitIncrement(min), MathF.BitDecrement(max))));

    [Fact]
    public void Settings_read_back_as_written()
    {
        // Keys stop at U+D7FF, just below the surrogates, since a lone surrogate has no UTF-8 form
        // and could not survive a text file. With zero entries SetInt is never called, and the
        // second store must still open without logging.
        var gen = Gen.Dictionary(Gen.String[Gen.Char[' ', '\uD7FF'], 1, 12], Gen.Int)[0, 6];
        gen.Sample(values =>
        {
            var lines = new List<string>();
            string path = Fresh(SettingsStore.FileName);
            var store = new SettingsStore(path, Log(lines));
            foreach (var (key, value) in values)
            {
                store.SetInt(key, value);
            }
            // Opened with no flush or dispose of the first store, so each SetInt must have reached
            // the file by the time it returns.
            var again = new SettingsStore(path, Log(lines));
            Assert.All(values, kv => Assert.Equal(kv.Value, again.GetInt(kv.Key)));
            Assert.True(lines.Count == 0, string.Join("\n", lines));
        }, iter: Iterations);
    }

    [Fact]
    public void Options_read_back_as_written()
    {
        var volumes = Within(0f, 1f);
        var sensitivity = Within(PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity);
        // A calibrated pose: about 1 g, in any direction.
        var neutral = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[0.51f, 1.99f],
            static (x, y, z, g) => new Vector3(x, y, z) is var v && v.Length() > 0.01f ? (Vector3?)(Vector3.Normalize(v) * g) : null);
        // The generators are grouped into tuples whose items are matched by position below.
        // Neighbouring items often share a type, so a swapped index still compiles; b.Item4 and
        // b.Item5 go to GameChoices, not PlayerOptions. MotionNeutral is null when c.Item1 is
        // false, or when the random vector was too short to normalize.
        var gen = Gen.Select(
            Gen.Select(volumes, volumes, volumes, Gen.Bool, sensitivity, sensitivity, Within(0f, PlayerOptions.MaxDeadZone)),
            Gen.Select(Gen.Bool, Gen.Bool, Gen.Bool, Gen.Bool, Gen.Bool, Gen.Bool, sensitivity),
            Gen.Select(Gen.Bool, neutral, Gen.Bool),
            static (a, b, c) => (new PlayerOptions
            {
                MasterVolume = a.Item1,
                EffectsVolume = a.Item2,
                MusicVolume = a.Item3,
                Mute = a.Item4,
                KeySensitivity = a.Item5,
                MouseSensitivity = a.Item6,
                StickDeadZone = a.Item7,
                InvertX = b.Item1,
                InvertY = b.Item2,
                Fullscreen = b.Item3,
                MotionTilt = b.Item6,
                MotionSensitivity = b.Item7,
                MotionNeutral = c.Item1 ? c.Item2 : null,
            }, new GameChoices { ShowTimer = b.Item4, Ghost = b.Item5, HowToPlaySeen = c.Item3 }));
        gen.Sample(written =>
        {
            var (options, choices) = written;
            var lines = new List<string>();
            string path = Fresh(OptionsStore.FileName);
            var store = GameChoicesFile.Open(path, Log(lines));
            store.Set(options);
            // The second write goes to the file that already holds the options, so the checks
            // below also show that neither part wipes out the other.
            store.Part<GameChoices>()!.Set(choices);
            var read = GameChoicesFile.Open(path, Log(lines));
            Assert.Equal(options, read.Current);
            Assert.Equal(choices, read.Part<GameChoices>()!.Current);
            Assert.True(lines.Count == 0, string.Join("\n", lines));
        }, iter: Iterations);
    }

    [Fact]
    public void Progress_reads_back_as_written_with_counts_at_their_largest_and_times_in_full()
    {
        var time = Gen.Frequency((6, Gen.Double[1e-6, 999_999.0]), (1, Gen.OneOf(double.Epsilon, 1e-5, 1.0 / 3.0, 999_999.999_999_99, Math.BitDecrement(1e6), 1e6, 3e7)));
        var run = Gen.Select(Gen.Int[1, 4], Gen.Bool, time, static (board, won, seconds) => ($"Scene{board:00}", won, seconds));
        // One count in four starts within three of int.MaxValue, so that up to twelve recorded
        // runs can push it past the end.
        var start = Gen.Dictionary(Gen.Int[1, 4].Select(static b => $"Scene{b:00}"), Gen.Frequency((3, Gen.Int[0, 100]), (1, Gen.Int[int.MaxValue - 3, int.MaxValue])))[0, 4];
        Gen.Select(start, run.List[1, 12]).Sample(test =>
        {
            var lines = new List<string>();
            var (attempts, runs) = test;
            string path = Fresh(ProgressStore.FileName);
            // Written by hand because a count near int.MaxValue could not be reached by calling
            // Record.
            File.WriteAllText(path, "{ \"format\": 1, \"boards\": {" + string.Join(",", attempts.Select(static kv => $"\"{kv.Key}\": {{ \"won\": false, \"bestSeconds\": null, \"attempts\": {kv.Value} }}")) + "} }");
            var store = new ProgressStore(path, Log(lines));
            foreach (var (scene, won, seconds) in runs)
            {
                store.Record(scene, won, seconds);
            }
            var again = new ProgressStore(path, Log(lines));
            // Scenes found only in the starting file are included, so entries that no run touched
            // must survive the rewriting too.
            foreach (string scene in runs.Select(static r => r.Item1).Concat(attempts.Keys).Distinct())
            {
                // The expected value is the first store's own state, because a scene's record is
                // what Record made of several runs.
                Assert.Equal(store.Of(scene), again.Of(scene));
                // A count that wrapped would be equal in both stores yet negative: int.MaxValue
                // plus one is -2147483648, which this range refuses.
                Assert.InRange(again.Of(scene).Attempts, 0, int.MaxValue);
            }
            Assert.True(lines.Count == 0, string.Join("\n", lines));
        }, iter: Iterations);
    }

    [Fact]
    public void Key_bindings_read_back_as_written()
    {
        var keys = Enum.GetValues<KeyboardKey>().Where(static k => k != KeyboardKey.Null).ToArray();
        // 0 to 7 covers every combination of the three lowest modifier bits, none included; 5, for
        // example, sets the first and the third.
        var chord = Gen.Select(Gen.OneOf(keys), Gen.Int[0, 7], static (key, mods) => new KeyChord(key, (KeyModifiers)mods));
        var change = Gen.Select(Gen.OneOf([.. KeyBindings.AllActions]), chord);
        change.List[0, 8].Sample(changes =>
        {
            var lines = new List<string>();
            // Changes are folded in order over the defaults and may repeat an action or a chord.
            // The check below therefore compares with the resulting bindings, not with the list of
            // changes.
            var bindings = changes.Aggregate(KeyBindings.Defaults, static (b, c) => b.With(c.Item1, c.Item2));
            string path = Fresh("keys.json");
            bindings.Save(path);
            var again = KeyBindings.Load(path, Log(lines));
            Assert.All(KeyBindings.AllActions, action => Assert.Equal(bindings[action], again[action]));
            Assert.True(lines.Count == 0, string.Join("\n", lines));
        }, iter: Iterations);
    }

    [Fact]
    public void Kept_runs_and_input_scripts_read_back_as_written()
    {
        // Tilts are kept to four places, as the recorders round them when they take them.
        var tilt = Gen.Select(Gen.Int[-10_000, 10_000], Gen.Int[-10_000, 10_000], static (x, y) => new Vector2(MathF.Round(x / 10_000f, 4), MathF.Round(y / 10_000f, 4)));
        var frame = Gen.Frequency((6, Gen.Long[1, 5_000]), (1, Gen.OneOf(1L, InputScript.MaxFrame)));
        var name = Gen.String[Gen.Char[' ', '\uD7FF'], 1, 16];
        // Each event carries one kind of input, a tilt, a name or a key with its flag, and leaves
        // the others null. Frames are drawn independently, so the list is in no particular order
        // and may repeat a frame.
        var @event = Gen.Frequency(
            (4, Gen.Select(frame, tilt, static (f, t) => new InputEvent(f, t, null, null, false))),
            (1, Gen.Select(frame, name, static (f, n) => new InputEvent(f, null, n, null, false))),
            (1, Gen.Select(frame, Gen.OneOf([.. InputScript.KeyNames]), Gen.Bool, static (f, k, h) => new InputEvent(f, null, null, k, h))));
        // 1/60 has no exact decimal form, so it comes back equal only if enough digits are
        // written; the comparison below allows no tolerance.
        var frameTime = Gen.Frequency((4, Within(0.001f, 0.25f)), (1, Gen.Const(1f / 60f)));
        Gen.Select(@event.List[0, 20], Gen.OneOf<string?>(null, "Scene01", "MainMenu"), frameTime).Sample(test =>
        {
            var (events, scene, dt) = test;
            var script = new InputScript(events, scene, dt);
            string path = Fresh("run.json");
            script.Save(path);
            var again = InputScript.Load(path);
            Assert.Equal(script.Scene, again.Scene);
            Assert.Equal(script.FrameTime, again.FrameTime);
            // Compared with the script's own events rather than the generated list, so any
            // arranging done by the constructor does not count as a difference.
            Assert.Equal(script.Events, again.Events);
        }, iter: Iterations);
    }
}
