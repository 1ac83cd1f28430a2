/*
 * Opens the main menu in headless sessions and checks what it shows: whether Continue is dimmed,
 * and the toast for a web page that will not open. Each test sets up its saved settings or
 * application services first, then calls Start and steps a few frames before looking.
 */
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.UI;

namespace Tiltwood.Content.Tests;

[Collection(SerialGames.Name)]
public sealed class MainMenuTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tiltwood-menu-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData(null, true)]
    [InlineData(5, false)]
    public void Continue_is_dimmed_while_no_board_is_saved(int? saved, bool dimmed)
    {
        // With null no settings file is written, as for a new player. The file has to exist before
        // the session starts.
        if (saved is { } board)
        {
            File.WriteAllText(Path.Combine(_data, "settings.json"), $$"""{ "SavedScene": {{board}} }""");
        }
        using var session = Start(new RecordingApplicationServices());
        new HeadlessHost(session.Runtime).Run(2);
        Assert.Equal(dimmed, session.Runtime.FindButton("ContinueButton")!.Dimmed);
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "The web page could not be opened.")]
    public void A_web_page_the_system_cannot_open_is_told_in_a_toast_that_goes_away(bool canOpen, string? toast)
    {
        using var session = Start(new RecordingApplicationServices { CanOpen = canOpen });
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime, new InputScript([new InputEvent(3, null, "WebsiteLink", null, false)], "MainMenu"));
        host.Run(5);
        Assert.Equal(toast, runtime.Toast.Message);
        // Turns the toast's seconds into frames at 60 a second, plus two to step past its end.
        host.Run((long)(Toast.ShownSeconds * 60) + 2);
        Assert.Null(runtime.Toast.Message);
    }

    private Session Start(IApplicationServices application) =>
        Session.Start(Session.OpenLibrary(Repository.Content), "MainMenu", _data, application, quiet: true, adOverlays: false);
}
