/*
 * Holds the texts of the shipped content to the language tables, first in the files and then on
 * screen. The file checks compare scene keys, board rules and board headers with the tables
 * without running a game. The screen checks start a session, step it frame by frame under a script
 * of button presses, gather the strings shown and match them against patterns made from one
 * language's table, so a string that bypasses the tables turns up as a stranger. Shown gathers the
 * strings for the walk through the screens, and Pattern turns table texts into expressions. A
 * test's sessions work in its own data folder, where a chosen language is kept.
 */
using System.Text.RegularExpressions;
using Tiltwood.Boards.Making;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Text;
using Tiltwood.Engine.UI;
using Tiltwood.Engine.Visuals;
using Tiltwood.Game.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>Every text the shipped game shows comes from the language tables, in every language.</summary>
[Collection(SerialGames.Name)]
public sealed partial class TextTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each language row gets its own folder. A
    /// language kept here wins over the one passed to Session.Start, so a shared folder could make
    /// one row run in another row's language.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tiltwood-texts-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    public static TheoryData<string> Languages()
    {
        var library = TextLibrary.Of(Repository.Content);
        // The pseudo language is added after the listed ones, so the tests fed from here need
        // TextLibrary.Find to know its code too.
        return [.. library.Languages.Select(static l => l.Code).Append(TextLibrary.PseudoCode)];
    }

    [Fact]
    public void Every_scene_text_has_a_key_and_every_language_has_every_key()
    {
        // CheckTexts returns its findings as a collection, so a failure shows what is missing and
        // not just that something is.
        Assert.Empty(Session.OpenLibrary(Repository.Content).CheckTexts());
    }

    /// <summary>Every rule the board maker holds a drawn board to has its text, which fills no placeholder the rule does not give.</summary>
    [Fact]
    public void Every_board_rule_is_a_text_of_the_tables()
    {
        var english = TextLibrary.Of(Repository.Content).English.Texts;
        // Two rules under one key would make the distinct count smaller than the full one. The
        // comparison is ordinal, so keys that differ only in case count as two.
        Assert.Equal(BoardRules.All.Count, BoardRules.All.Select(static r => r.Key).Distinct(StringComparer.Ordinal).Count());
        foreach (var rule in BoardRules.All)
        {
            Assert.True(english.TryGetValue(rule.TextKey, out string? text), $"no text {rule.TextKey} for \"{rule.English}\"");
            // The rule's own English wording shows which placeholders it fills.
            var given = Placeholders().Matches(rule.English).Select(static m => m.Value).ToHashSet(StringComparer.Ordinal);
            // The first argument is the allowed superset. For a rule that gives {0} and {1}, a
            // table text may use {0} alone, but one with {2} fails because nothing would fill it.
            Assert.Subset(given, Placeholders().Matches(text).Select(static m => m.Value).ToHashSet(StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// Matches one digit in braces, as Pattern does. A placeholder such as {10} would be seen by
    /// neither, so change the two together.
    /// </summary>
    [GeneratedRegex(@"\{[0-9]\}")]
    private static partial Regex Placeholders();

    /// <summary>The English table names each board as its board file does, so a board's new note is not shown in its old words.</summary>
    [Fact]
    public void The_English_titles_and_notes_are_the_board_files_own()
    {
        var english = TextLibrary.Of(Repository.Content).English.Texts;
        foreach (string file in Directory.GetFiles(Path.Combine(Repository.Content, "boards"), "Scene*.txt"))
        {
            // Scene01.txt gives board.scene01, to which .title and .about are added below.
            string key = "board." + Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
            // The header ends at the first empty line, so the drawing is not read. Splitting into
            // at most two pieces keeps later colons in the value: "title: One: Two" gives "One:
            // Two". Lines without a colon are dropped, and a repeated name makes ToDictionary
            // throw.
            var facts = File.ReadLines(file).TakeWhile(static l => l.Length > 0).Select(static l => l.Split(':', 2)).Where(static p => p.Length == 2).ToDictionary(static p => p[0].Trim(), static p => p[1].Trim());
            // A board must have a title, or the lookup throws. A board without an about line needs
            // an empty about text in the table, since the key is looked up either way.
            Assert.Equal((facts["title"], facts.GetValueOrDefault("about", "")), (english[key + ".title"], english[key + ".about"]));
        }
    }

    /// <summary>
    /// Walks the menu, the options, the boards, how to play, a board and its pause panel as a
    /// player would, and holds every text on screen against the language's table: each must be
    /// one of its texts, with its placeholders filled in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_on_every_screen_is_one_of_the_language_s(string language)
    {
        var library = Session.OpenLibrary(Repository.Content);
        var table = library.Texts.Find(language)!;
        // Any text of the table may match any string on screen, so this catches strings foreign to
        // the language but not a right text in the wrong place.
        var patterns = table.Texts.Values.Select(Pattern).ToList();
        // The first number of each event is its frame. The gaps leave frames in which an opened
        // screen is stepped and read before the next press, and the order matters because each
        // button must be on the screen the earlier presses led to.
        var script = new InputScript(
        [
            new InputEvent(5, null, "OptionsButton", null, false),
            new InputEvent(7, null, "Accessibility", null, false),
            new InputEvent(9, null, "Back", null, false),
            new InputEvent(11, null, "Back", null, false),
            new InputEvent(15, null, "BoardsButton", null, false),
            new InputEvent(17, null, "Scene01", null, false),
            new InputEvent(19, null, "Back", null, false),
            new InputEvent(21, null, "Back", null, false),
            new InputEvent(23, null, "MakeBoardButton", null, false),
            // A wall from rim to rim cuts the ball off from the exit: the editor says which rule it breaks.
            new InputEvent(24, null, "Tool-Wall", null, false),
            new InputEvent(25, null, "Fill", null, false),
            new InputEvent(26, null, "Cell-1-18", null, false),
            new InputEvent(27, null, "Cell-18-18", null, false),
            new InputEvent(29, null, "Back", null, false),
            new InputEvent(30, null, "HowToPlayButton", null, false),
            new InputEvent(35, null, "Back", null, false),
            new InputEvent(40, null, "StartButton", null, false),
            new InputEvent(45, null, "Back", null, false),
            new InputEvent(50, null, null, "pause", true),
            new InputEvent(51, null, null, "pause", false),
            new InputEvent(55, null, "Options", null, false),
        ], "MainMenu");
        using var session = Session.Start(library, "MainMenu", _data, new RecordingApplicationServices(), quiet: true, adOverlays: false, language: language);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime, script);
        // Sets, because the same strings come back frame after frame and each needs matching only
        // once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var screens = new HashSet<string>(StringComparer.Ordinal);
        string? ruleShown = null;
        // The last press is at frame 55, so a few frames remain to read the panel it opens.
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            // An open panel counts as the screen. The scene's name counts only while no panel is
            // open.
            screens.Add(runtime.Panels.Top?.GetType().Name ?? runtime.Scenes.ActiveSceneName);
            // Read after each step and not once at the end, so that texts shown for a short while,
            // such as a toast, are caught as well.
            foreach (string text in Shown(runtime))
            {
                seen.Add(text);
            }
            // The message must be caught while the editor is the top panel, since the Back press
            // at frame 29 takes it away.
            if (runtime.Panels.Top?.Find("Status") is { } status && status.Label == Texts.Fill(table.Texts["rule.exitUnreachable"], []))
            {
                ruleShown = status.Label;
            }
        }
        Assert.True(ruleShown is not null, $"the editor never said in {language} that the exit cannot be reached");
        // Proves that the walk arrived. Without this, a renamed button would leave screens
        // unvisited and the text check below would pass on fewer strings. A new screen on the way
        // must be added here.
        Assert.Equal(["MainMenu", "OptionsPanel", "AccessibilityPanel", "BoardSelectPanel", "BoardCard", "BoardEditorPanel", "HowToPlayPanel", "Scene01", "PausePanel"], screens);
        Assert.Equal(language, runtime.Texts.Language.Code);
        // Empty labels are no text and are skipped. Sorting keeps the failure message the same
        // from run to run.
        var strangers = seen.Where(t => t.Length > 0 && !patterns.Any(p => p.IsMatch(t))).Order(StringComparer.Ordinal).ToList();
        Assert.True(strangers.Count == 0, $"shown in {language} but in no text of its table: {string.Join(" | ", strangers)}");
    }

    /// <summary>The stand-in networks' placeholders, both kinds, through their countdown to the button that closes them.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_stand_in_ads_placeholders_speak_the_language(string language)
    {
        var library = Session.OpenLibrary(Repository.Content);
        var patterns = library.Texts.Find(language)!.Texts.Values.Select(Pattern).ToList();
        // With a frame time of 1/60 second, the presses come at about 1 and 4 seconds, and the 720
        // frames below cover 12 seconds, which must be enough for both countdowns.
        var script = new InputScript(
        [
            new InputEvent(60, null, "InterstitialAdButton", null, false),
            new InputEvent(240, null, "RewardedAdButton", null, false),
        ], "MainMenu");
        using var session = Session.Start(library, "MainMenu", _data, new RecordingApplicationServices(), quiet: true, adFrameTime: 1f / 60f, language: language);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime, script);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        for (int frame = 0; frame < 720; frame++)
        {
            host.Step();
            foreach (var overlay in runtime.Overlays.Open)
            {
                // The title tells the two kinds apart, so they need different titles in each
                // language, and a title must stay the same through its countdown for the count of
                // two to hold.
                kinds.Add(overlay.Title);
                seen.UnionWith([overlay.Title, overlay.Body, overlay.ActionLabel ?? ""]);
                // No action label means that there is nothing to press yet. The texts are recorded
                // before the press, so the button's own label is among them.
                if (overlay.ActionLabel is not null)
                {
                    overlay.Activate();
                }
            }
        }
        Assert.Equal(2, kinds.Count);
        var strangers = seen.Where(t => t.Length > 0 && !patterns.Any(p => p.IsMatch(t))).Order(StringComparer.Ordinal).ToList();
        Assert.True(strangers.Count == 0, $"shown in {language} but in no text of its table: {string.Join(" | ", strangers)}");
    }

    [Fact]
    public void Choosing_a_language_in_the_options_relabels_every_open_panel_and_the_board_at_once_and_is_kept()
    {
        var library = Session.OpenLibrary(Repository.Content);
        var script = new InputScript(
        [
            new InputEvent(5, null, null, "pause", true),
            new InputEvent(6, null, null, "pause", false),
            new InputEvent(10, null, "Options", null, false),
            new InputEvent(15, null, "Language", null, false),
        ], "Scene01");
        // The block ends the first session before the second one opens the same data folder.
        using (var session = Session.Start(library, "Scene01", _data, new RecordingApplicationServices(), quiet: true, adOverlays: false, language: "en"))
        {
            var runtime = session.Runtime;
            new HeadlessHost(runtime, script).Run(20);
            // One press on Language, starting from "en", is expected to reach the second entry, so
            // the test relies on the order of the languages and on there being at least two.
            var next = library.Texts.Languages[1];
            Assert.Equal(next.Code, runtime.Texts.Language.Code);
            Assert.Equal(next.Code, runtime.PlayerOptions.Current.Language);
            // Open lists the panels from the bottom up: the pause panel first, then the options
            // opened over it.
            Assert.Equal([next.Texts["pause.title"], next.Texts["options.title"]], runtime.Panels.Open.Select(static p => p.Title));
            // The pause panel lies under the options here, so this shows that a covered panel is
            // relabelled too.
            Assert.Equal(next.Texts["pause.resume"], runtime.Panels.Open[0].Find("Resume")!.Label);
            Assert.Equal(next.Texts["options.back"], runtime.Panels.Open[1].Find("Back")!.Label);
            // The label is a filled text, so the new language's text has to be filled again with
            // the board's number.
            Assert.Equal(Texts.Fill(next.Texts["level.number"], ["1"]), runtime.Objects.Single(static o => o.Name == "LevelLabel").GetComponent<TextLabel>()!.Value);
            Assert.Equal(next.Texts["level.menu"], runtime.FindButton("MenuButton")!.Label);
        }
        // The next game starts in the chosen language whatever the system's.
        using var again = Session.Start(library, "MainMenu", _data, new RecordingApplicationServices(), quiet: true, adOverlays: false, language: "en");
        Assert.Equal(library.Texts.Languages[1].Texts["menu.start"], again.Runtime.FindButton("StartButton")!.Label);
    }

    /// <summary>
    /// The strings are yielded while the live objects are being walked, so a caller must finish the
    /// loop before it steps the game. Empty and repeated strings may come out, and the caller sorts
    /// them out.
    /// </summary>
    private static IEnumerable<string> Shown(GameRuntime runtime)
    {
        foreach (var go in runtime.Objects)
        {
            if (!go.ActiveInHierarchy)
            {
                // A text on an inactive object is not on screen, even if only a parent is switched
                // off.
                continue;
            }
            if (go.GetComponent<TextLabel>() is { } label)
            {
                yield return label.Value;
            }
            if (go.GetComponent<Button>() is { } button)
            {
                yield return button.Label;
            }
        }
        // The banner's line is read only while there is a heading, which is taken as the sign that
        // the banner is up.
        if (GamePlatform.HudOf(runtime).Banner.Heading is { } heading)
        {
            yield return heading;
            yield return GamePlatform.HudOf(runtime).Banner.Line;
        }
        if (GamePlatform.HudOf(runtime).Clock.TargetLabel is { } target)
        {
            yield return target;
        }
        foreach (var overlay in runtime.Overlays.Open)
        {
            yield return overlay.Title;
            yield return overlay.Body;
            yield return overlay.ActionLabel ?? "";
        }
        if (runtime.Toast.Message is { } toast)
        {
            yield return toast;
        }
        // Goes through the open panels and not just the top one, so covered panels are held to the
        // table as well.
        foreach (var panel in runtime.Panels.Open)
        {
            yield return panel.Title;
            // A board's cells show the letters of its drawing, which are no words.
            foreach (var item in panel.Items.Where(static i => i.Kind is not PanelItemKind.Cell))
            {
                yield return item.Label;
                if (item.Detail is { } detail)
                {
                    yield return detail;
                }
            }
        }
    }

    /// <summary>A text of the table as a pattern: its placeholders stand for anything.</summary>
    private static Regex Pattern(string text) =>
        new("^" + Regex.Replace(Regex.Escape(text), @"\\\{[0-9]}", ".+") + "$", RegexOptions.Singleline | RegexOptions.CultureInvariant);
}
