using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;

namespace Tiltwood.Content.Tests;

[Collection(SerialGames.Name)]
public sealed class HowToPlayTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tiltwood-howto-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_first_Start_shows_how_to_play_over_a_still_board_and_later_Starts_do_not()
    {
        Assert.Equal("How to play", StartOnce());
        // Kept in the options: the next game starts straight away.
        Assert.Null(StartOnce());
    }

    /// <summary>Presses Start in the main menu of a new game; the title of the panel over board 1, if any.</summary>
    private string? StartOnce()
    {
        var library = Session.OpenLibrary(Repository.Content);
        using var session = Session.Start(library, "MainMenu", _data, new RecordingApplicationServices(), quiet: true, adOverlays: false);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime, new InputScript([new InputEvent(5, null, "StartButton", null, false)], "MainMenu"));
        host.Run(30);
        Assert.Equal("Scene01", runtime.Scenes.ActiveSceneName);
        Assert.Equal(runtime.Panels.Top is not null, runtime.Paused);
        return runtime.Panels.Top?.Title;
    }
}
