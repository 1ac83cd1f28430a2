/*
 * Checks how the readers of seven kinds of JSON file behave on bad input, starting each time from
 * a file the repository holds. Cases crosses the kinds with the Faults table; for each pair, Plant
 * writes the spoiled file and Load runs the reader for that kind, turning a thrown exception or a
 * logged line into one message, or null on success. Kinds and faults travel as plain strings, so
 * the names in Cases, the inline data, Faults and the switches in Shipped, Limit, Load and Plant
 * have to agree. Two further tests reuse Load: one expects null for a leading byte order mark, the
 * other expects a refusal of scenes that are well-formed JSON but wired wrongly.
 */
using System.Text;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Scenes;
using Tiltwood.Game.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>
/// Every kind of file the game reads, spoiled in every way the reader must survive: the shipped file
/// with one fault planted. Each is refused with one line naming the file, and the file is left as it was.
/// </summary>
public sealed class BadFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each case gets its own folder and the fixed
    /// file names below can't collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-bad-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Seven kinds times thirteen faults gives 91 cases, each carrying the text its message must
    /// contain.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (string kind in new[] { "scene", "build list", "input script", "configuration", "key bindings", "soundscape", "looks" })
        {
            foreach (var (fault, expected) in Faults)
            {
                data.Add(kind, fault, expected);
            }
        }
        return data;
    }

    /// <summary>
    /// Each expected text is only a fragment of the message, shared by all kinds. A fault name that
    /// has no branch in Plant ends up as deep nesting, so a new row needs a new branch there.
    /// </summary>
    private static readonly (string Fault, string Expected)[] Faults =
    [
        ("truncated", "not valid JSON"),
        ("junk bytes", "not valid JSON"),
        ("invalid UTF-8", "not valid UTF-8 (byte 0xff)"),
        ("lone surrogate", "invalid \\u escape"),
        ("wrong type", "\"format\""),
        ("huge number", "\"format\""),
        ("NaN", "not valid JSON"),
        ("deep nesting", "maximum configured depth"),
        ("misspelled literal", "line 1, column "),
        ("too large", "larger than"),
        ("folder", "is a folder"),
        ("pipe", "is not a regular file"),
        ("link to /dev/zero", "is not a regular file"),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_file_is_one_line_naming_it_and_is_left_as_it_was(string kind, string fault, string expected)
    {
        // The scene keeps the name Scene01 because Load passes that name to the parser along with
        // the path.
        string path = Path.Combine(_dir, kind == "scene" ? "Scene01.json" : "file.json");
        byte[]? planted = Plant(path, File.ReadAllBytes(Shipped(kind)), fault, Limit(kind));

        string? message = Load(kind, path);

        Assert.NotNull(message);
        Assert.DoesNotContain('\n', message);
        Assert.True(message.Length < 400, message);
        Assert.Contains(path, message, StringComparison.Ordinal);
        Assert.Contains(expected, message, StringComparison.Ordinal);
        // Null marks the folder, the pipe and the link. Reading those back would throw, block
        // waiting for a writer, or never reach an end.
        if (planted is not null)
        {
            Assert.Equal(planted, File.ReadAllBytes(path));
        }
    }

    [Theory]
    [InlineData("scene")]
    [InlineData("build list")]
    [InlineData("input script")]
    [InlineData("configuration")]
    [InlineData("key bindings")]
    [InlineData("soundscape")]
    [InlineData("looks")]
    public void A_byte_order_mark_is_accepted(string kind)
    {
        string path = Path.Combine(_dir, kind == "scene" ? "Scene01.json" : "file.json");
        // These three bytes are the UTF-8 byte order mark; the rest is the unchanged file, so a
        // refusal could only come from the mark.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(Shipped(kind))]);
        Assert.Null(Load(kind, path));
    }

    /// <summary>
    /// Both scenes stay well-formed JSON, so the refusal has to come from checking components
    /// against their object. The expected text names the object at fault: Ball when its animator is
    /// removed, Hole01 when it gains a controller.
    /// </summary>
    [Theory]
    [InlineData("a ball without an animator", "object \"Ball\", BallControlScript: needs Animator on its object")]
    [InlineData("a ball controller on a hole", "object \"Hole01\", BallControlScript: needs Animator on its object")]
    public void A_scene_that_would_fault_in_play_is_refused_when_read(string fault, string expected)
    {
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Shipped("scene")))!;
        var objects = scene["objects"]!.AsArray();
        var ball = objects.Single(o => (string?)o!["name"] == "Ball")!.AsObject();
        if (fault == "a ball without an animator")
        {
            ball.Remove("animator");
        }
        else
        {
            var hole = objects.Single(o => (string?)o!["name"] == "Hole01")!.AsObject();
            hole["components"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("""{ "type": "BallControlScript" }"""));
        }
        string path = Path.Combine(_dir, "Scene01.json");
        File.WriteAllText(path, scene.ToJsonString());

        Assert.Contains(expected, Load("scene", path), StringComparison.Ordinal);
    }

    /// <summary>
    /// The last arm serves key bindings, and would also catch a misspelled kind, as do the last
    /// arms of Limit and Load.
    /// </summary>
    private static string Shipped(string kind) => kind switch
    {
        "scene" => Path.Combine(Repository.Content, "scenes", "Scene01.json"),
        "build list" => Path.Combine(Repository.Content, BuildList.FileName),
        "input script" => Path.Combine(Repository.Solutions, "Scene01.json"),
        "configuration" => Path.Combine(Repository.Content, GameOptions.ConfigFileName),
        "soundscape" => Path.Combine(Repository.Content, "sounds", SoundscapeDefinition.FileName),
        "looks" => Path.Combine(Repository.Content, LookBook.FileName),
        _ => Path.Combine(Repository.Root, "tests", "Tiltwood.Content.Tests", "keys.json"),
    };

    private static long Limit(string kind) => kind switch
    {
        "scene" => SceneParser.Kind.MaxBytes,
        "build list" => BuildList.Kind.MaxBytes,
        "input script" => InputScript.Kind.MaxBytes,
        "configuration" => GameConfig.Kind.MaxBytes,
        "soundscape" => SoundscapeDefinition.Kind.MaxBytes,
        "looks" => LookBook.Kind.MaxBytes,
        _ => KeyBindings.Kind.MaxBytes,
    };

    // The message of a refused file, or null when it loads.
    private static string? Load(string kind, string path)
    {
        try
        {
            switch (kind)
            {
                case "scene":
                    new SceneParser(GamePlatform.CreateRegistry(), new ClipLibrary(Repository.Content), LookBook.Of(Repository.Content)).Parse("Scene01", path);
                    return null;
                case "build list":
                    BuildList.Load(path);
                    return null;
                case "input script":
                    InputScript.Load(path);
                    return null;
                case "configuration":
                    GameConfig.Load(path);
                    return null;
                case "soundscape":
                    SoundscapeDefinition.Load(path, new ClipLibrary(Repository.Content));
                    return null;
                case "looks":
                    LookBook.Load(path);
                    return null;
                default:
                    // Key bindings report trouble through the log instead of an exception, so the
                    // lines are collected from its event. No line means the file loaded; more than
                    // one fails the test in Assert.Single.
                    var lines = new List<string>();
                    var log = new Log(quiet: true);
                    log.LineWritten += (_, line) => lines.Add(line);
                    KeyBindings.Load(path, log);
                    return lines.Count == 0 ? null : Assert.Single(lines);
            }
        }
        catch (SceneFormatException ex)
        {
            // Only the first problem is returned, so the expected text must be in that one.
            // Exceptions of types not caught here escape and fail the test.
            return ex.Problems[0];
        }
        catch (GameConfigException ex)
        {
            return ex.Message;
        }
    }

    // Writes the shipped bytes with the fault planted; returns what was written (null for what is not a file).
    private static byte[]? Plant(string path, byte[] good, string fault, long limit)
    {
        string text = Encoding.UTF8.GetString(good);
        byte[] bytes;
        switch (fault)
        {
            case "folder":
                Directory.CreateDirectory(path);
                return null;
            case "pipe":
                // Needs the mkfifo command; a non-zero exit code fails the case here, before any
                // reader runs.
                Assert.Equal(0, ChildProcess.Run("mkfifo", [path]).ExitCode);
                return null;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return null;
            case "truncated":
                bytes = good[..(good.Length / 2)];
                break;
            case "junk bytes":
                // The whole valid document comes first, so the reader must look past its end to
                // notice the fault.
                bytes = [.. good, 0x01, 0x7F, .. "garbage"u8];
                break;
            case "invalid UTF-8":
                // The byte goes just inside the first string. It is spliced into the raw bytes
                // because encoding a string as UTF-8 can never produce 0xFF.
                int quote = Array.IndexOf(good, (byte)'"');
                bytes = [.. good[..(quote + 1)], 0xFF, .. good[(quote + 1)..]];
                break;
            case "too large":
                // Trailing spaces are legal JSON, so size is the only fault: the file exceeds the
                // limit by exactly its original length.
                bytes = [.. good, .. Enumerable.Repeat((byte)' ', (int)limit)];
                break;
            case "misspelled literal":
                bytes = Encoding.UTF8.GetBytes("{ \"format\": tru,\n" + text[(text.IndexOf('{') + 1)..]);
                break;
            default:
                // The surrogate is written as a six-character escape, not as a raw character.
                // 1e999 is valid JSON grammar but beyond a double's range, and the 200 brackets
                // are balanced, so only their depth is wrong.
                string value = fault switch
                {
                    "lone surrogate" => "\"\\ud800\"",
                    "wrong type" => "\"one\"",
                    "huge number" => "1e999",
                    "NaN" => "NaN",
                    _ => new string('[', 200) + new string(']', 200),
                };
                bytes = Encoding.UTF8.GetBytes(ReplaceFormat(text, value));
                break;
        }
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Swaps the value after the first "format" key, up to the next comma, closing brace or line
    /// end; the old value must therefore be a simple one. With NaN, { "format": 1, ... becomes {
    /// "format": NaN, ... and the rest is untouched.
    /// </summary>
    private static string ReplaceFormat(string text, string value)
    {
        int at = text.IndexOf("\"format\"", StringComparison.Ordinal);
        Assert.True(at >= 0, "every file kind starts with its format");
        int colon = text.IndexOf(':', at);
        int end = text.IndexOfAny([',', '}', '\n'], colon);
        return text[..(colon + 1)] + " " + value + text[end..];
    }
}
