/*
 * Checks the shipped scenes against what their boards need: the build order, the components and
 * references of each level, the par times, the interface spots and a short run without faults. The
 * tests read from one library, opened once for the class, and most of them repeat for the levels
 * that Levels supplies. Scenes are inspected as data, except in the last test, which starts a
 * session in a temporary folder and steps it headless. The par test also reads the recorded
 * solutions, so scenes and recordings have to be kept in step.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Content.Tests;

public sealed partial class BoardContentTests
{
    /// <summary>
    /// Static, so the content is opened once and shared by the tests; a test that needs a different
    /// scene makes a copy instead of changing this one.
    /// </summary>
    private static readonly SceneLibrary Library = Session.OpenLibrary(Repository.Content);

    /// <summary>
    /// The second argument of Range is a count, so this gives 1 to 32 with both ends included.
    /// </summary>
    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 32)];

    [Fact]
    public void The_build_list_holds_the_menu_then_the_32_boards_and_every_scene_is_valid()
    {
        // The comparison is by position, so a board out of order fails as a missing one does. The
        // two-digit format turns 7 into "Scene07", giving 33 names with the menu first.
        Assert.Equal(["MainMenu", .. Enumerable.Range(1, 32).Select(n => $"Scene{n:00}")], Library.Build.Scenes.ToArray());
        Assert.Empty(Library.CheckAll());
    }

    [Fact]
    public void The_autopilot_refuses_a_board_of_a_size_its_cells_do_not_cover_in_one_line()
    {
        var scene = Library.Get("Scene01");
        Assert.NotNull(Boards.Board.From(scene));

        // The with expression copies the scene record, so the shared library's Scene01 keeps its
        // own size.
        var wide = scene with { Size = new System.Numerics.Vector2(24, 10) };
        string problem = Assert.Single(Assert.Throws<SceneFormatException>(() => Boards.Board.From(wide)).Problems);
        Assert.Equal($"{scene.SourcePath}: the board is 24 x 10 units; the autopilot plays boards of 18 x 10 only", problem);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_board_carries_only_its_own_levels_types_with_every_reference_set(int level)
    {
        var scene = Library.Get($"Scene{level:00}");
        // Level 1's types carry no number, so its suffix is empty: BallControlScript for level 1,
        // BallControlScript7 for level 7.
        string suffix = level == 1 ? "" : level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var components = scene.Objects.SelectMany(o => o.Components.Select(c => (Object: o, Component: c))).ToList();

        foreach (var (_, c) in components)
        {
            // Group 2 holds the digits after the type's name. On level 7, DeathHoleScript7 gives
            // "7" and passes, while DeathHoleScript gives an empty group and fails; types outside
            // the three families don't match and are passed over.
            if (LevelType().Match(c.Type.Name) is { Success: true } m)
            {
                Assert.True(m.Groups[2].Value == suffix, $"{scene.Name} carries {c.Type.Name}, a type of another level");
            }
        }
        var controller = Assert.Single(components, c => c.Component.Type.Name.StartsWith("BallControlScript", StringComparison.Ordinal));
        Assert.Equal("BallControlScript" + suffix, controller.Component.Type.Name);
        Assert.Equal("Ball", controller.Object.Name);
        Assert.NotNull(controller.Object.Body);
        // Without an animator the condition is null, which Assert.True counts as a failure too.
        Assert.True(controller.Object.Animator?.Parameters.ContainsKey("BallDead"), $"{scene.Name}: the ball's animator has no BallDead");

        // Reflection lists the public fields that can hold an object or component, and the scene's
        // data lists those that have a reference. Equal sorted names mean that a field left unset
        // shows up as a missing name.
        var referenceFields = controller.Component.Type
            .GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(GameObject) || typeof(Component).IsAssignableFrom(f.FieldType))
            .Select(f => f.Name)
            .Order();
        Assert.Equal(referenceFields, controller.Component.Fields.Where(f => f.Reference is not null).Select(f => f.Field.Name).Order());

        Assert.Single(components, c => c.Component.Type.Name == "ExitHoleScript" + suffix);
        Assert.Contains(components, c => c.Component.Type.Name == "DeathHoleScript" + suffix);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_board_has_a_title_a_note_and_a_par_whose_gold_its_kept_solution_makes(int level)
    {
        var scene = Library.Get($"Scene{level:00}");
        var facts = Assert.Single(scene.Objects.SelectMany(static o => o.Components), static c => c.Type.Name == "BoardFacts");
        // Single makes a missing or doubled field fail here, before its value is cast.
        object? Field(string name) => facts.Fields.Single(f => f.Field.Name == name).Value;
        Assert.False(string.IsNullOrWhiteSpace((string?)Field("Title")), $"{scene.Name} has no title");
        Assert.False(string.IsNullOrWhiteSpace((string?)Field("About")), $"{scene.Name} has no note");
        var (gold, silver, bronze) = ((float)Field("Gold")!, (float)Field("Silver")!, (float)Field("Bronze")!);
        Assert.True(gold > 0 && gold <= silver && silver <= bronze, $"{scene.Name}: par {gold} {silver} {bronze}");
        var solution = Engine.Input.InputScript.Load(Path.Combine(Repository.Solutions, scene.Name + ".json"));
        // The last frame times the frame length is the solution's duration in seconds: 600 frames
        // of 1/60 s make 10 s, which passes with a gold of 10 and fails with 9.5.
        Assert.True(solution.LastFrame * solution.FrameTime <= gold, $"{scene.Name}: its solution takes {solution.LastFrame * solution.FrameTime:0.00} s, more than its gold {gold} s: run verify --set-par and the board maker");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_interface_sits_on_the_top_rim_over_no_floor(int level)
    {
        // The scene's spots and its menu button are the board maker's, whose areas must all lie on
        // the rim; the rim is the frame's top box, and below it begins the floor.
        var scene = Library.Get($"Scene{level:00}");
        var spots = scene.Interface;
        Assert.Equal(Boards.Making.BoardParts.LevelLabelPosition, spots.LevelLabel);
        Assert.Equal(Boards.Making.BoardParts.TiltIndicatorPosition, spots.TiltIndicator);
        Assert.Equal(Boards.Making.BoardParts.MenuButtonPosition, spots.MenuButton);
        var menu = scene.Objects.Single(o => o.Name == "MenuButton");
        Assert.Equal(Boards.Making.BoardParts.MenuButtonPosition, new System.Numerics.Vector2(menu.Position.X, menu.Position.Y));
        Assert.Equal(Boards.Making.BoardParts.MenuButtonSize, menu.Button!.Size);

        var rim = scene.Objects.Single(o => o.Name == "FrameTop");
        // Position is the box's centre, so half its height down is the lower edge: a box 1 high
        // centred at 4.5 would end at 4.0.
        float rimBottom = rim.Position.Y - (Assert.Single(rim.Colliders).Size.Y / 2);
        Assert.All(Boards.Making.PathCheck.InterfaceAreas, area =>
        {
            Assert.True(area.Min.Y >= rimBottom, $"{scene.Name}: {area.Name} reaches down to {area.Min.Y}, over the floor below the rim at {rimBottom}");
            // The board is centred on the origin, hence the limits of plus and minus HalfWidth. An
            // area may touch an edge but not cross it.
            Assert.True(area.Min.X >= -Boards.Board.HalfWidth && area.Max.X <= Boards.Board.HalfWidth && area.Max.Y <= Boards.Board.HalfHeight, $"{scene.Name}: {area.Name} leaves the board");
        });
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_board_runs_without_a_fault(int level)
    {
        string data = Directory.CreateTempSubdirectory("tiltwood-board-").FullName;
        try
        {
            using var session = Session.Start(Library, $"Scene{level:00}", data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
            new HeadlessHost(session.Runtime).Run(120);
            Assert.Equal(0, session.Runtime.Faults);
            // The run must still be in its own scene after 120 steps, so a board that jumps
            // elsewhere fails even with no fault counted.
            Assert.Equal($"Scene{level:00}", session.Runtime.Scenes.ActiveSceneName);
        }
        finally
        {
            // The session is disposed on leaving the try block, before this line removes the
            // folder it writes to.
            Directory.Delete(data, recursive: true);
        }
    }

    // Level types carry their level's number: BallControlScript7, DeathHoleScript7, ExitHoleScript7.
    [GeneratedRegex("^(BallControlScript|DeathHoleScript|ExitHoleScript)([0-9]*)$")]
    private static partial Regex LevelType();
}
