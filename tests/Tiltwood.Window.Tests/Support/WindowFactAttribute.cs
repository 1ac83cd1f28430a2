namespace Tiltwood.Window.Tests.Support;

/// <summary>
/// A test that needs an X server: skipped where there is neither Xvfb nor a display (and, when
/// asked, xdotool), unless TILTWOOD_REQUIRE_WINDOW_TESTS is set, as CI does, where it must run.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false)
    {
        if (Environment.GetEnvironmentVariable("TILTWOOD_REQUIRE_WINDOW_TESTS") is { Length: > 0 })
        {
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            Skip = "the window tests drive an X server";
        }
        else if (XServer.FindOnPath("Xvfb") is null && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Skip = "no Xvfb and no DISPLAY";
        }
        else if (needsXdotool && XServer.FindOnPath("xdotool") is null)
        {
            Skip = "no xdotool";
        }
    }
}
