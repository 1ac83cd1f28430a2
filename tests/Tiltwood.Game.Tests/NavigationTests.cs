/*
 * Plays the menu, link, save and quit paths through a TestGame and checks the active scene, the
 * saved level, the trace and the log. A test registers its scenes, sets any saved level or
 * configuration, starts the game, steps it so that components can start, and then presses buttons
 * by object name. The saved level is the build index that the menu button stores and the continue
 * button reads; 0 stands for the main menu and means there is nothing to continue.
 */
using Tiltwood.Engine.Logging;
using Tiltwood.Game.Navigation;
using Tiltwood.Game.Platform;
using Tiltwood.Game.Tests.Support;
using static Tiltwood.Game.Tests.Support.Levels;

namespace Tiltwood.Game.Tests;

public sealed class NavigationTests
{
    /// <summary>
    /// The first name is the one Press takes. MenuButton normally belongs in a level; having it
    /// here too lets a test save index 0 from the main menu.
    /// </summary>
    private static readonly string[] MainMenu =
    [
        ScenePieces.Button("StartButton", "Start", "sstartthegame"),
        ScenePieces.Button("ContinueButton", "ContinueButton", "ContinueGame"),
        ScenePieces.Button("QuitButton", "Exit", "Quit"),
        ScenePieces.Button("WebsiteLink", "LinkClick2", "linkFunc"),
        ScenePieces.Button("MoreGamesLink", "LinkClick3", "linkFunc"),
        ScenePieces.Button("MenuButton", "Menu", "LoadMainMenu"),
    ];

    /// <summary>
    /// Two digits are needed to match the scene names: level 4 gives "Scene04", level 17 "Scene17".
    /// </summary>
    private static string LevelScene(int level) => $"Scene{level:00}";

    private static string Controller(int level) => level == 1 ? "BallControlScript" : $"BallControlScript{level}";

    private static string[] LevelWithMenuButton(int level, params string[] more) =>
        ScenePieces.Level(ScenePieces.Ball(Controller(level), speed: 1), [ScenePieces.Button("MenuButton", "Menu", "LoadMainMenu"), .. more]);

    [Fact]
    public void On_a_first_run_continue_does_nothing_and_start_loads_level_1()
    {
        using var game = new TestGame();
        game.Scene("MainMenu", MainMenu);
        // Start needs a scene to land in; an empty one is enough, since only the scene's name is
        // checked.
        game.EmptyScenes("Scene01");
        game.Start("MainMenu");
        game.Step();

        game.Press("ContinueButton");
        Assert.Equal("MainMenu", game.ActiveScene);
        Assert.Empty(game.Trace("scene.requested"));

        game.Press("StartButton");
        Assert.Equal("Scene01", game.ActiveScene);
        Assert.Empty(game.Trace("store.write"));
        Assert.Null(game.SavedOnDisk());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(17)]
    [InlineData(32)]
    public void The_menu_button_saves_the_levels_build_index_and_continue_replays_that_level_from_its_start(int level)
    {
        using var game = new TestGame();
        game.Scene("MainMenu", MainMenu);
        game.Scene(LevelScene(level), LevelWithMenuButton(level));
        game.EmptyScenes("Scene01");
        game.Start(LevelScene(level));
        game.Tilt(0.3f, 0.2f);
        game.Step(30);
        // Without this the later position check would prove nothing: a ball that had never left
        // the origin would pass it too.
        Assert.NotEqual(System.Numerics.Vector3.Zero, game.Object("Ball").Transform.Position);
        // Fetched before the press, because the button's scene is replaced by the main menu. The
        // component object can still be read afterwards.
        var menu = game.Object("MenuButton").GetComponent<Menu>()!;

        game.Press("MenuButton");
        Assert.Equal("MainMenu", game.ActiveScene);
        Assert.Equal(level, menu.CurrentSceneIndex);
        Assert.Equal(level, game.SavedOnDisk());

        // The tilt outlasts the scene change, so it is levelled first; otherwise the reloaded ball
        // could roll off before its position is read.
        game.Tilt(0, 0);
        game.Press("ContinueButton");
        Assert.Equal(level, game.Runtime.Scenes.ActiveSceneBuildIndex);
        Assert.Equal(System.Numerics.Vector3.Zero, game.Object("Ball").Transform.Position);
        Assert.Equal(level, game.SavedOnDisk());
    }

    [Fact]
    public void Start_ignores_a_saved_level_and_leaves_it_saved()
    {
        using var game = new TestGame();
        game.SavedBefore(9);
        game.Scene("MainMenu", MainMenu);
        game.EmptyScenes("Scene01");
        game.Start("MainMenu");
        game.Step();

        game.Press("StartButton");

        Assert.Equal("Scene01", game.ActiveScene);
        Assert.Equal(9, game.SavedOnDisk());
        Assert.Empty(game.Trace("store.write"));
    }

    [Fact]
    public void A_menu_button_in_the_main_menu_saves_0_and_so_erases_the_saved_level()
    {
        using var game = new TestGame();
        game.SavedBefore(5);
        game.Scene("MainMenu", MainMenu);
        game.Start("MainMenu");
        game.Step();

        game.Press("MenuButton");
        Assert.Equal(0, game.SavedOnDisk());
        // The menu press can request a scene itself, so only requests from later frames count
        // against the continue button.
        long after = game.Runtime.Time.Frame;
        game.Press("ContinueButton");

        Assert.Equal("MainMenu", game.ActiveScene);
        Assert.DoesNotContain(game.Trace("scene.requested"), e => e.Frame > after);
    }

    /// <summary>
    /// -4 lies below the build list, 34 and int.MaxValue above it; the last would also overflow if
    /// the code added to it before checking the range.
    /// </summary>
    [Theory]
    [InlineData(-4)]
    [InlineData(34)]
    [InlineData(int.MaxValue)]
    public void A_saved_index_outside_the_build_list_keeps_the_menu_and_is_logged(int saved)
    {
        using var game = new TestGame();
        game.SavedBefore(saved);
        game.Scene("MainMenu", MainMenu);
        game.Start("MainMenu");
        game.Step();
        // A copy of the live objects. Finding the same ones afterwards shows that the menu was not
        // torn down and loaded again, which the scene's name alone could not tell.
        var objects = game.Runtime.Objects.ToList();

        game.Press("ContinueButton");
        game.Step();

        Assert.Equal("MainMenu", game.ActiveScene);
        Assert.Equal(objects, game.Runtime.Objects);
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains($"build index {saved}", StringComparison.Ordinal));
        Assert.Equal(saved, game.Object("ContinueButton").GetComponent<ContinueButton>()!.SceneToContinue);
    }

    [Fact]
    public void When_the_store_cannot_be_written_the_player_stays_in_the_level_the_old_value_stays_and_the_log_says_why()
    {
        using var game = new TestGame();
        game.SavedBefore(3);
        game.Scene("MainMenu", MainMenu);
        game.Scene("Scene05", LevelWithMenuButton(5));
        game.Start("Scene05");
        game.Step();
        // The settings file's place is taken by a folder: the store's replace-by-rename cannot land.
        File.Delete(game.SettingsPath);
        // The file had to be deleted first, since CreateDirectory throws while a file has that
        // name.
        Directory.CreateDirectory(game.SettingsPath);

        game.Press("MenuButton");
        game.Step();

        Assert.Equal("Scene05", game.ActiveScene);
        // Read from the running settings, because the path on disk is now a folder. The failed
        // save must not leave 5 in memory, or continue would use a level that was never stored.
        Assert.Equal(3, game.Runtime.Settings.GetInt("SavedScene"));
        var line = Assert.Single(game.LogLines, l => l.Level == LogLevel.Error);
        Assert.Contains("build index 5", line.Text, StringComparison.Ordinal);
        Assert.Contains(game.SettingsPath, line.Text, StringComparison.Ordinal);
        // A failed write is an expected condition: it ends in one error line and not in a fault.
        Assert.Empty(game.Trace("fault"));
    }

    /// <summary>
    /// These strings select the branch in the test below; "quit" has no case of its own and takes
    /// the default.
    /// </summary>
    public static TheoryData<string> EndsOfPlay => new() { "win level 32", "die", "quit" };

    [Theory]
    [MemberData(nameof(EndsOfPlay))]
    public void Winning_the_last_level_dying_and_quitting_leave_the_saved_level_which_survives_a_restart_of_the_game(string how)
    {
        using var game = new TestGame();
        game.SavedBefore(7);
        game.Scene("MainMenu", MainMenu);
        game.Scene("Scene07", ScenePieces.Level(ScenePieces.Ball("BallControlScript7")));
        // The ball starts at the origin and the hole lies 1.2 to its right, so a steady tilt along
        // x rolls it in.
        game.Scene("Scene32", ScenePieces.Level(ScenePieces.Ball("BallControlScript32", speed: 1), ScenePieces.Hole("Exit", "ExitHoleScript32", 1.2f)));
        game.Scene("Scene03", ScenePieces.Level(ScenePieces.Ball("BallControlScript3", speed: 1), ScenePieces.Hole("Hole", "DeathHoleScript3", 1.2f)));
        switch (how)
        {
            case "win level 32":
                game.Start("Scene32");
                game.Tilt(0.5f, 0);
                // The step limit must leave room for level 32's win wait, which is 10 in the level
                // table against 6 for the other levels.
                Assert.True(game.RunUntil(() => game.ActiveScene == "MainMenu", 1200));
                break;
            case "die":
                game.Start("Scene03");
                game.Tilt(0.5f, 0);
                // Dying loads Scene03 again, so the active scene's name would not change; the
                // trace shows the reload.
                Assert.True(game.RunUntil(() => game.Trace("scene.loaded").Count > 0, 600));
                break;
            default:
                game.Start("MainMenu");
                game.Step();
                game.Press("QuitButton");
                Assert.Equal(0, game.Runtime.ExitCode);
                break;
        }
        // An unchanged value could also come from writing 7 again, so the absence of writes is
        // checked separately.
        Assert.Empty(game.Trace("store.write"));
        Assert.Equal(7, game.SavedOnDisk());

        // The game is closed and started again on the same settings file.
        game.Tilt(0, 0);
        game.Start("MainMenu");
        game.Step();
        game.Press("ContinueButton");
        Assert.Equal("Scene07", game.ActiveScene);
    }

    /// <summary>
    /// The key is down for the last 30 steps in both cases. Only its state during the first step
    /// differs, so a press that comes after the menu has started must have no effect.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_quits_only_when_held_as_the_menu_starts(bool heldAtStart)
    {
        using var game = new TestGame();
        game.Scene("MainMenu", MainMenu);
        game.Start("MainMenu");
        game.Runtime.Input.SetKey("escape", heldAtStart);
        game.Step();
        game.Runtime.Input.SetKey("escape", true);
        game.Step(30);

        Assert.Equal(heldAtStart ? 0 : null, game.Runtime.ExitCode);
    }

    [Theory]
    [InlineData("WebsiteLink", "https://tiltwood.test/")]
    [InlineData("MoreGamesLink", "https://store.tiltwood.test/developer/tiltwood-games")]
    public void A_link_opens_its_address_and_the_game_stays_where_it_was(string button, string url)
    {
        using var game = new TestGame();
        // Set before Start, because the game reads its configuration as it starts.
        game.Config["links"]!["website"] = "https://tiltwood.test/";
        game.Config["links"]!["storePage"] = "https://store.tiltwood.test/developer/tiltwood-games";
        game.Scene("MainMenu", MainMenu);
        game.Start("MainMenu");
        game.Step();
        var objects = game.Runtime.Objects.ToList();

        game.Press(button);
        game.Step();

        // The whole list is compared, so opening the address twice, or the other link's address as
        // well, fails too.
        Assert.Equal([url], game.Application.Opened);
        Assert.Equal("MainMenu", game.ActiveScene);
        Assert.Equal(objects, game.Runtime.Objects);
        Assert.Null(game.Runtime.ExitCode);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("tiltwood.example")]
    public void An_address_that_is_not_a_web_page_is_refused_and_logged(string url)
    {
        using var game = new TestGame();
        game.Scene("MainMenu", MainMenu);
        game.Start("MainMenu");

        // Calls the service directly, because a bad address in the configuration would already
        // stop the start. The first two rows have a scheme other than http or https, the third has
        // none.
        GamePlatform.ServicesOf(game.Runtime).App.OpenUrl(url);

        Assert.Empty(game.Application.Opened);
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains(url, StringComparison.Ordinal));
    }
}
