/*
 * Checks how a bindings file becomes keyboard chords and pad buttons, and what the log is told
 * about it. Each test loads a file it has written, or a path with none, through KeyBindings.Load
 * and compares the result with expected chords or with KeyBindings.Defaults. The constructor's log
 * handler gathers the lines in _lines, so an empty list there proves a silent load and a single
 * entry one report.
 */
using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Input.Gamepads;
using Tiltwood.Engine.Logging;

namespace Tiltwood.Window.Tests;

public sealed class KeyBindingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-keys-").FullName;
    private readonly List<(LogLevel Level, string Line)> _lines = [];
    private readonly Log _log;

    public KeyBindingsTests()
    {
        _log = new Log(quiet: true);
        // The event has to be raised even though the log is quiet: the test of bad files finds its
        // warning here.
        _log.LineWritten += (level, line) => _lines.Add((level, line));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_players_file_rebinds_the_actions_it_names_and_keeps_the_defaults_of_the_rest()
    {
        string path = Path.Combine(_dir, "keys.json");
        File.WriteAllText(path, """
            {
              // Arrows only, and Q to go back.
              "format": 1,
              "keys": { "tiltLeft": ["Left"], "escape": ["Q", "Ctrl+Backspace"], "fullscreen": [] },
              // One hand on the right of the pad: the face buttons tilt, the shoulder presses.
              "buttons": { "press": ["RightShoulder", "South"], "calibrate": [], "tiltLeft": ["West"], "tiltRight": ["East"] }
            }
            """);

        var keys = KeyBindings.Load(path, _log);

        // No line was logged, so the comments inside the JSON are accepted as well.
        Assert.Empty(_lines);
        Assert.Equal([new KeyChord(KeyboardKey.Left)], keys[KeyAction.TiltLeft].ToArray());
        Assert.Equal([new KeyChord(KeyboardKey.Q), new KeyChord(KeyboardKey.Backspace, KeyModifiers.Control)], keys[KeyAction.Escape].ToArray());
        // An empty list unbinds the action, whereas an action left out of the file, such as
        // tiltRight under "keys", keeps its default chords.
        Assert.Empty(keys[KeyAction.Fullscreen]);
        Assert.Equal(KeyBindings.Defaults[KeyAction.TiltRight].ToArray(), keys[KeyAction.TiltRight].ToArray());
        // Several buttons for one action are combined into a single flags value, and an empty list
        // gives None.
        Assert.Equal(GamepadButtons.RightShoulder | GamepadButtons.South, keys.Pad[PadAction.Press]);
        Assert.Equal((GamepadButtons.None, GamepadButtons.West, GamepadButtons.East), (keys.Pad[PadAction.Calibrate], keys.Pad[PadAction.TiltLeft], keys.Pad[PadAction.TiltRight]));
        Assert.Equal(GamepadButtons.Start, keys.Pad[PadAction.Pause]);

        // What is saved reads back the same.
        string copy = Path.Combine(_dir, "copy.json");
        keys.Save(copy);
        var again = KeyBindings.Load(copy, _log);
        // Goes through all the actions, not just those the file named: fullscreen, for instance,
        // has to come back empty from the copy although its defaults include Alt+Enter.
        foreach (var action in Enum.GetValues<KeyAction>())
        {
            Assert.Equal(keys[action].ToArray(), again[action].ToArray());
        }
        foreach (var action in Enum.GetValues<PadAction>())
        {
            Assert.Equal(keys.Pad[action], again.Pad[action]);
        }
    }

    /// <summary>
    /// Each case pairs a faulty text with a piece of the message expected for it. In the JSON that
    /// breaks off, the second line is 12 characters long, so column 13 is the place just past its
    /// end.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "keys": { "tiltLeft": ["Lefty"] } }""", "\"Lefty\" is not a key name")]
    [InlineData("""{ "format": 1, "keys": { "jump": ["Space"] } }""", "\"jump\": unknown action")]
    [InlineData("""{ "format": 1, "keys": { "press": ["Hyper+Enter"] } }""", "\"Hyper\" in \"Hyper+Enter\" is not a modifier")]
    [InlineData("""{ "format": 2, "keys": {} }""", "this build reads version 1")]
    [InlineData("""{ "format": 1, "keys": { "press": "Enter" } }""", "expected a list of key names")]
    [InlineData("{ \"format\": 1,\n  \"keys\": { ", "line 2, column 13: not valid JSON")]
    [InlineData("""{ "format": 1, "buttons": { "press": ["A"] } }""", "\"buttons\", \"press\": \"A\" is not a button (one of South, North")]
    [InlineData("""{ "format": 1, "buttons": { "jump": ["South"] } }""", "\"buttons\", \"jump\": unknown action")]
    [InlineData("""{ "format": 1, "buttons": ["South"] }""", "\"buttons\": expected an object")]
    public void A_bad_file_is_reported_once_with_its_path_and_problem_and_the_default_keys_are_used(string text, string problem)
    {
        string path = Path.Combine(_dir, "keys.json");
        File.WriteAllText(path, text);

        var keys = KeyBindings.Load(path, _log);

        var (level, line) = Assert.Single(_lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(path, line);
        Assert.Contains(problem, line);
        // One bad entry discards the whole file: the shared Defaults instance itself comes back,
        // not a copy with the good entries merged in.
        Assert.Same(KeyBindings.Defaults, keys);
    }

    [Fact]
    public void No_file_means_the_default_keys_without_a_word()
    {
        // A path with no file behind it and no path at all are treated alike, and both give the
        // shared instance.
        Assert.Same(KeyBindings.Defaults, KeyBindings.Load(Path.Combine(_dir, "missing.json"), _log));
        Assert.Same(KeyBindings.Defaults, KeyBindings.Load(null, _log));
        Assert.Empty(_lines);
        Assert.Contains(new KeyChord(KeyboardKey.Enter, KeyModifiers.Alt), KeyBindings.Defaults[KeyAction.Fullscreen]);
        Assert.Contains(new KeyChord(KeyboardKey.Tab, KeyModifiers.Shift), KeyBindings.Defaults[KeyAction.FocusPrevious]);
    }
}
