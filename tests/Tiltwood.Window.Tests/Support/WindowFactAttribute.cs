using System.Runtime.CompilerServices;

namespace Tiltwood.Window.Tests.Support;

/// <summary>
/// A test that needs an X server: skipped where there is neither Xvfb nor a display (and, when
/// asked, xdotool), unless TILTWOOD_REQUIRE_WINDOW_TESTS is set, as CI does, where it must run.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false, [CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber) => Skip = SkipReason(needsXdotool);

    /// <summary>Why a window test cannot run here, or null when it can (or must).</summary>
    internal static string? SkipReason(bool needsXdotool)
    {
        if (Environment.GetEnvironmentVariable("TILTWOOD_REQUIRE_WINDOW_TESTS") is { Length: > 0 })
        {
            return null;
        }
        if (!OperatingSystem.IsLinux())
        {
            return "the window tests drive an X server";
        }
        if (XServer.FindOnPath("Xvfb") is null && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            return "no Xvfb and no DISPLAY";
        }
        return needsXdotool && XServer.FindOnPath("xdotool") is null ? "no xdotool" : null;
    }
}

/// <summary>A table of window tests, skipped and required as <see cref="WindowFactAttribute"/> says.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool needsXdotool = false, [CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber) => Skip = WindowFactAttribute.SkipReason(needsXdotool);
}

/// <summary>
/// A test that plays into a private sound server: skipped where PulseAudio and parec are not
/// installed, unless TILTWOOD_REQUIRE_WINDOW_TESTS is set, as CI does, where it must run.
/// </summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (Environment.GetEnvironmentVariable("TILTWOOD_REQUIRE_WINDOW_TESTS") is not { Length: > 0 } && (!OperatingSystem.IsLinux() || !SoundServer.Installed))
        {
            Skip = "no pulseaudio and parec";
        }
    }
}
