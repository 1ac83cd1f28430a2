/*
 * Plays the main menu headless with a prepared save and follows one visit to the boards panel:
 * open it, press a locked board, press an open one, then start it from its card. The input script
 * fixes the frame of each press, and the host is run in stages so that the panel on top can be
 * checked between them. The session is disposed before the settings are read back from disk.
 */
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Content.Tests;

/// <summary>The boards panel of the main menu, played headless through its tiles as the window's clicks press them.</summary>
[Collection(SerialGames.Name)]
public sealed class BoardSelectTests : IDisposable
{
    /// <summary>
    /// Holds the progress and settings that the session starts from, so both files must be written
    /// before Session.Start.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tiltwood-boardselect-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void An_open_board_plays_from_its_card_a_locked_one_does_nothing_and_the_saved_board_stays()
    {
        // Boards 1 to 4 won: board 5 is open, board 7 locked; the saved board is board 3.
        File.WriteAllText(Path.Combine(_data, "progress.json"), """
            { "format": 1, "boards": {
              "Scene01": { "won": true, "bestSeconds": 9, "attempts": 1 }, "Scene02": { "won": true, "bestSeconds": 12, "attempts": 2 },
              "Scene03": { "won": true, "bestSeconds": 20, "attempts": 1 }, "Scene04": { "won": true, "bestSeconds": 31, "attempts": 5 } } }
            """);
        File.WriteAllText(Path.Combine(_data, SettingsStore.FileName), """{ "SavedScene": 3 }""");
        var library = Session.OpenLibrary(Repository.Content);
        using (var session = Session.Start(library, "MainMenu", _data, new RecordingApplicationServices(), quiet: true, adOverlays: false))
        {
            var runtime = session.Runtime;
            // The host counts on across its Run calls, so the stages below end after 15, 25 and 35
            // steps. Moving a press means moving the stages that check it.
            var host = new HeadlessHost(runtime, new InputScript(
            [
                new InputEvent(5, null, "BoardsButton", null, false),
                new InputEvent(10, null, "Scene07", null, false),
                new InputEvent(20, null, "Scene05", null, false),
                new InputEvent(30, null, "Play", null, false),
            ], "MainMenu"));
            // Covers the presses at frames 5 and 10: the panel opens, and the locked Scene07 must
            // leave it on top.
            host.Run(15);
            Assert.Equal("Boards", runtime.Panels.Top?.Title);
            host.Run(10);
            // The open board's card, over the boards panel, over the main menu.
            Assert.NotEqual("Boards", runtime.Panels.Top?.Title);
            Assert.Equal("MainMenu", runtime.Scenes.ActiveSceneName);
            host.Run(10);
            Assert.Equal("Scene05", runtime.Scenes.ActiveSceneName);
            // Two loads are the menu and Scene05, so the locked board was not loaded even for a
            // moment.
            Assert.Equal(2, runtime.ScenesLoaded);
        }
        // A fresh store reads what was really saved: playing board 5 from its card must leave the
        // saved board at 3.
        Assert.Equal(3, new SettingsStore(Path.Combine(_data, SettingsStore.FileName), new Log(quiet: true)).GetInt("SavedScene"));
    }
}
