/*
 * Checks how scene files of format versions 1 to 3 are read, both the values they yield and the
 * problems they are refused with. Tests either hand object JSON to the content helper or, where
 * the format number or root keys matter, write S.json whole. SceneLibrary.Get then does the
 * reading: a good file gives a scene whose navigation, size and interface are compared, a bad one
 * throws SceneFormatException with its list of problems. The small component classes at the end
 * exist to be named in scenes and break one rule apiece.
 */
using System.Numerics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Tests.Support;

namespace Tiltwood.Engine.Tests;

public sealed class SceneParserTests : IDisposable
{
    private readonly TestContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Takes the inside of the "objects" list, without its brackets, and returns the problems
    /// found. It fails the test if the scene loads or if another exception type is thrown, since
    /// Assert.Throws wants the exact type. Only Get stands inside the lambda, so building the
    /// library must succeed.
    /// </summary>
    private IReadOnlyList<string> Problems(string objects)
    {
        _content.Scene("S", objects);
        _content.Build("S");
        var library = new SceneLibrary(_content.Root, _content.Registry);
        var ex = Assert.Throws<SceneFormatException>(() => library.Get("S"));
        return ex.Problems;
    }

    /// <summary>
    /// Each row holds one mistake and a part of the message it must give. Assert.Single also
    /// demands that the mistake sets off no further problems, so the rest of a row's JSON has to be
    /// valid.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "positon": [0, 0] }""", "object \"A\", \"positon\": unknown key")]
    [InlineData("""{ "name": "A", "position": [0] }""", "object \"A\", \"position\": expected [x, y]")]
    [InlineData("""{ "name": "A", "sprite": { "shape": "star" } }""", "object \"A\", \"sprite\", \"shape\": \"star\" is not one of circle, box, polygon, edge")]
    [InlineData("""{ "name": "A", "sprite": { "shape": "box", "style": "wal" } }""", "object \"A\", \"sprite\", \"style\": no look named \"wal\" in ")]
    [InlineData("""{ "name": "A", "colliders": [ { "shape": "circle", "radius": "big" } ] }""", "object \"A\", \"colliders\"[0], \"radius\": expected a number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Nope" } ] }""", "object \"A\", \"components\"[0], \"type\": no component class named \"Nope\"")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Recorder", "fields": { "dealy": 1 } } ] }""", "\"fields.dealy\": Recorder has no public field \"dealy\"")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Recorder", "fields": { "delay": "soon" } } ] }""", "\"fields.delay\": expected a value of type number")]
    [InlineData("""{ "name": "A", "button": { "size": [1, 1], "component": "Recorder", "method": "Vanish" } }""", "\"method\": Recorder has no public method \"Vanish\" without parameters")]
    [InlineData("""{ "name": "A", "parent": "Ghost" }""", "object \"A\", \"parent\": no object named \"Ghost\"")]
    [InlineData("""{ "name": "A", "sound": { "clip": "../secret" } }""", "object \"A\", \"sound\", \"clip\": \"../secret\" is not a clip name")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Needy", "fields": { "source": "A" } } ] }""", "Needy.source: object \"A\" has no AudioSource")]
    [InlineData("""{ "name": "A" }, { "name": "A" }""", "object \"A\": the name is used by another object")]
    [InlineData("""{ "name": "D" }, { "name": "C", "parent": "C" }""", "object \"C\", \"parent\": the parent chain loops back to this object")]
    [InlineData("""{ "name": "A", "body": { "type": "dynamic" }, "colliders": [ { "shape": "circle" } ], "components": [ { "type": "Rolling" } ] }""", "object \"A\", Rolling: needs Animator on its object")]
    public void Each_problem_names_the_file_the_object_and_the_field(string objects, string expected)
    {
        var problems = Problems(objects);
        string line = Assert.Single(problems);
        // The full path comes first and ends in ": ", so the file is named in the line itself and
        // not only in the exception.
        Assert.StartsWith(Path.Combine(_content.Root, "scenes", "S.json") + ": ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    [Fact]
    public void All_problems_of_a_file_are_reported_together()
    {
        // One problem for the unknown key in A and two for B: reading goes on after a bad key and
        // after a bad object.
        var problems = Problems("""{ "name": "A", "x": 1 }, { "name": "B", "layer": 1.5, "text": {} }""");
        Assert.Equal(3, problems.Count);
    }

    [Theory]
    // Version 2 says how the scene navigates and where the tilt indicator goes.
    [InlineData(2, "\"navigation\": \"menu\",", "", "Menu", null)]
    [InlineData(2, "\"tiltIndicator\": [3, -4],", ", { \"name\": \"Ball\", \"body\": { \"type\": \"dynamic\" }, \"colliders\": [ { \"shape\": \"circle\" } ] }", "Tilt", "<3, -4>")]
    [InlineData(2, "", ", { \"name\": \"Ball\", \"body\": { \"type\": \"dynamic\" }, \"colliders\": [ { \"shape\": \"circle\" } ] }", "Tilt", null)]
    // Version 1 files still load: the game that wrote them says how they read, from their objects
    // (here: a scene with an object B is a menu with an indicator); without a game's word, with the format's defaults.
    [InlineData(1, "", ", { \"name\": \"B\" }", "Menu", "<1, 2>", true)]
    [InlineData(1, "", "", "Tilt", null, true)]
    [InlineData(1, "", ", { \"name\": \"B\" }", "Tilt", null, false)]
    // A game's word on version 1 files changes no later file.
    [InlineData(2, "", ", { \"name\": \"B\" }", "Tilt", null, true)]
    public void Navigation_and_the_tilt_indicator_come_from_the_scene_or_for_old_files_from_its_objects(int format, string root, string more, string navigation, string? indicator, bool gameReadsVersion1 = false)
    {
        // The file is written by hand because the format number and root keys vary. WriteAllText
        // creates no folders, so the scenes folder has to exist by this point.
        string path = Path.Combine(_content.Root, "scenes", "S.json");
        _content.Build("S");
        // With two dollar signs only doubled braces are filled in; single ones are plain JSON. A
        // non-empty root must end with a comma and a non-empty more must begin with one: root
        // "navigation": "menu", gives { "format": 2, "navigation": "menu", "objects": [ { "name":
        // "A" } ] }.
        File.WriteAllText(path, $$"""{ "format": {{format}}, {{root}} "objects": [ { "name": "A" }{{more}} ] }""");
        var registry = _content.Registry;
        if (gameReadsVersion1)
        {
            // Registered before the library reads the file. With an object B it answers Menu and
            // an indicator at (1, 2); for a file holding only A it answers Tilt and no spots. The
            // last row has a B in a version 2 file and still expects Tilt and null, so this answer
            // must not be used there.
            registry.ReadsVersion1With(static objects => objects.Any(static o => o.Name == "B")
                ? (SceneNavigation.Menu, new SceneInterface(null, new Vector2(1, 2), null))
                : (SceneNavigation.Tilt, SceneInterface.None));
        }
        var scene = new SceneLibrary(_content.Root, registry).Get("S");
        Assert.Equal(navigation, scene.Navigation.ToString());
        // Compared as text because an attribute cannot hold a Vector2; a missing indicator stays
        // null through the ?. and matches a null in the row.
        Assert.Equal(indicator, scene.Interface.TiltIndicator?.ToString());
    }

    /// <summary>
    /// A version 3 file may leave out "interface", and then all three spots are null. Its size has
    /// no such default; a file without one is refused in Each_version_reads_only_its_own_keys.
    /// </summary>
    [Theory]
    // Version 3 gives the board's size and its interface's spots.
    [InlineData(3, "\"size\": [24, 12], \"interface\": { \"levelLabel\": [-11, 5.4], \"tiltIndicator\": [-8, 5.5], \"menuButton\": [10, 5.4] },", "<24, 12>", "<-11, 5.4>", "<-8, 5.5>", "<10, 5.4>")]
    [InlineData(3, "\"size\": [18, 10],", "<18, 10>", null, null, null)]
    // Older files had 18 x 10 boards and no spots but the tilt indicator's.
    [InlineData(2, "\"tiltIndicator\": [3, -4],", "<18, 10>", null, "<3, -4>", null)]
    [InlineData(1, "", "<18, 10>", null, null, null)]
    public void The_boards_size_and_its_interface_come_from_the_scene_or_for_old_files_from_todays_defaults(int format, string root, string size, string? label, string? indicator, string? menu)
    {
        string path = Path.Combine(_content.Root, "scenes", "S.json");
        _content.Build("S");
        File.WriteAllText(path, $$"""{ "format": {{format}}, {{root}} "objects": [ { "name": "A" } ] }""");
        var scene = new SceneLibrary(_content.Root, _content.Registry).Get("S");
        Assert.Equal(size, scene.Size.ToString());
        // One tuple holds all three spots, so a value read into the wrong spot fails, and the
        // message shows them side by side.
        Assert.Equal((label, indicator, menu), (scene.Interface.LevelLabel?.ToString(), scene.Interface.TiltIndicator?.ToString(), scene.Interface.MenuButton?.ToString()));
    }

    /// <summary>
    /// Without a "clock" the spot follows the indicator: from (-8, 5.5) it lands at (-7.6, 5.48),
    /// 0.4 to the right and 0.02 down. With no indicator either, it has a fixed place at (-5.8,
    /// 4.73). The radius falls back to 0.2 in both cases.
    /// </summary>
    [Theory]
    // A board names its tilt indicator's radius and its clock's spot; files that name neither drew them as they always were.
    [InlineData("\"interface\": { \"tiltIndicator\": [-8, 5.5], \"tiltIndicatorRadius\": 0.35, \"clock\": [-2, 5.4] },", 0.35f, "<-2, 5.4>")]
    [InlineData("\"interface\": { \"tiltIndicator\": [-8, 5.5] },", 0.2f, "<-7.6, 5.48>")]
    [InlineData("", 0.2f, "<-5.8, 4.73>")]
    public void The_tilt_indicators_radius_and_the_clocks_spot_come_from_the_scene_or_sit_where_older_boards_drew_them(string root, float radius, string clock)
    {
        string path = Path.Combine(_content.Root, "scenes", "S.json");
        _content.Build("S");
        File.WriteAllText(path, $$"""{ "format": 3, "size": [18, 10], {{root}} "objects": [ { "name": "A" } ] }""");
        var spots = new SceneLibrary(_content.Root, _content.Registry).Get("S").Interface;
        Assert.Equal((radius, clock), (spots.TiltIndicatorRadius, spots.ClockAt.ToString()));
    }

    /// <summary>
    /// The same key can be right in one version and unknown in another: "size" belongs to 3, a root
    /// "tiltIndicator" to 2 but not 3, and a sprite's "style" to 2 where 3 has "look". The other
    /// rows check what version 3 demands of its values, such as sides of 1 to 1000 and a radius of
    /// 0.05 to 2.
    /// </summary>
    [Theory]
    [InlineData(3, "", "", "\"size\": missing")]
    [InlineData(3, "\"size\": [0.5, 10],", "", "\"size\": [0.5, 10]: each side must be 1 to 1000 board units")]
    [InlineData(3, "\"size\": [18, 10], \"tiltIndicator\": [1, 1],", "", "\"tiltIndicator\": unknown key")]
    [InlineData(3, "\"size\": [18, 10], \"interface\": { \"timer\": [1, 1] },", "", "\"interface\", \"timer\": unknown key")]
    [InlineData(3, "\"size\": [18, 10], \"interface\": { \"tiltIndicatorRadius\": 0 },", "", "\"interface\", \"tiltIndicatorRadius\": 0 is outside 0.05 to 2")]
    [InlineData(3, "\"size\": [18, 10], \"interface\": { \"clock\": 4 },", "", "\"interface\", \"clock\": expected [x, y]")]
    [InlineData(3, "\"size\": [18, 10],", "\"style\": \"plain\"", "\"sprite\", \"style\": unknown key")]
    [InlineData(2, "\"size\": [18, 10],", "", "\"size\": unknown key")]
    [InlineData(2, "", "\"look\": \"wall\"", "\"sprite\", \"look\": unknown key")]
    public void Each_version_reads_only_its_own_keys(int format, string root, string sprite, string expected)
    {
        string path = Path.Combine(_content.Root, "scenes", "S.json");
        _content.Build("S");
        // A row about root keys gets an empty object list, so nothing else can add a problem. A
        // row about a sprite gets a valid shape beside the key under test, for the same reason.
        string objects = sprite.Length == 0 ? "" : $$"""{ "name": "A", "sprite": { "shape": "box", {{sprite}} } }""";
        File.WriteAllText(path, $$"""{ "format": {{format}}, {{root}} "objects": [ {{objects}} ] }""");
        var problem = Assert.Single(Assert.Throws<SceneFormatException>(() => new SceneLibrary(_content.Root, _content.Registry).Get("S")).Problems);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_version_one_file_knows_nothing_of_navigation()
    {
        string path = Path.Combine(_content.Root, "scenes", "S.json");
        _content.Build("S");
        // The same key and value are accepted in a version 2 file, so it is the version that makes
        // the key unknown here.
        File.WriteAllText(path, """{ "format": 1, "navigation": "menu", "objects": [] }""");
        string problem = Assert.Single(Assert.Throws<SceneFormatException>(() => new SceneLibrary(_content.Root, _content.Registry).Get("S")).Problems);
        Assert.Contains("\"navigation\": unknown key", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_JSON_and_an_unknown_version_are_named_with_their_place()
    {
        string path = Path.Combine(_content.Root, "scenes", "S.json");
        _content.Build("S");
        // The closing bracket of the list and the closing brace of the file are missing. The
        // pattern below asks for a line and a column but not for particular numbers.
        File.WriteAllText(path, "{ \"format\": 1,\n  \"objects\": [ { \"name\": \"A\" } \n");
        var library = new SceneLibrary(_content.Root, _content.Registry);
        Assert.Matches(@"S\.json: line \d+, column \d+: not valid JSON", Assert.Throws<SceneFormatException>(() => library.Get("S")).Message);

        // Well-formed JSON this time, so only the version can be refused. A new library reads it,
        // so nothing the first one may have kept can affect the result.
        File.WriteAllText(path, """{ "format": 7, "objects": [] }""");
        Assert.Contains("version 7 is not supported; this build reads versions 1 to 3", Assert.Throws<SceneFormatException>(() => new SceneLibrary(_content.Root, _content.Registry).Get("S")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parent_chains_deeper_than_the_limit_are_refused()
    {
        // Object O0 has no parent and Oi has i of them above it. If the limit were 10, there would
        // be 12 objects: O10 with 10 parents is still allowed, and O11 with 11 is the only one
        // refused. That is why a single problem is expected, and why it names the last object.
        int count = SceneParser.MaxParentDepth + 2;
        var objects = Enumerable.Range(0, count).Select(i => i == 0 ? """{ "name": "O0" }""" : $$"""{ "name": "O{{i}}", "parent": "O{{i - 1}}" }""");
        var problems = Problems(string.Join(", ", objects));
        Assert.Contains($"object \"O{count - 1}\", \"parent\": {count - 1} parents above it; at most {SceneParser.MaxParentDepth} are allowed", Assert.Single(problems), StringComparison.Ordinal);
    }

    [Fact]
    public void A_component_calling_a_missing_method_by_name_is_rejected_when_the_scene_loads()
    {
        // The scene itself is well formed; the fault lies in the class, whose Invokes attribute
        // names a method it lacks. No frame is run, so the problem must be found while loading.
        var problems = Problems("""{ "name": "A", "components": [ { "type": "MissingCall" } ] }""");
        Assert.Contains("MissingCall calls \"Later\" by name but has no such method", Assert.Single(problems), StringComparison.Ordinal);
    }
}

/// <summary>
/// Its public field wants an AudioSource. The scene fills it with the name of an object, which
/// exists but has no such component, so the lookup by name succeeds and the component check is what
/// fails.
/// </summary>
public sealed class Needy : Core.Component
{
    public Audio.AudioSource? source;
}

/// <summary>
/// Must stay without a method called Later, or the test that uses it has nothing to find.
/// </summary>
[Core.Invokes("Later")]
public sealed class MissingCall : Core.Component
{
}

/// <summary>
/// Asks for two components, while the scene that uses it has a dynamic body but no animator. Only
/// Animator is then reported, which shows that the requirements are checked one by one and that the
/// body counts as the Rigidbody2D.
/// </summary>
[Core.RequiresComponents(typeof(Physics.Rigidbody2D), typeof(Animation.Animator))]
public sealed class Rolling : Core.Component
{
}
