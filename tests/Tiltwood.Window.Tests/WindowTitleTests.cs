/*
 * Starts the game on its main menu and checks that a window titled with the version exists,
 * reading the expected version from this test assembly's own metadata.
 */
using System.Reflection;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTitleTests(XServer x) : IDisposable
{
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    [WindowFact]
    public void The_game_window_is_titled_with_the_projects_one_version()
    {
        // Every project takes its version from the same properties, so the tests' own is the game's.
        string version = typeof(WindowTitleTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        // A '+' starts build metadata, such as a commit hash, which the expected title must not
        // carry.
        Assert.DoesNotContain('+', version);

        using var game = GameProcess.StartGame(x, "play", "--scene", "MainMenu", "--frames", "3000",
            "--content", Path.Combine(Repository.Root, "content"), "--data-dir", Path.Combine(_content.Root, "data"), "--no-ads");
        Assert.NotEmpty(XDo.FindWindow(x, $"Tiltwood {version}"));
    }
}
