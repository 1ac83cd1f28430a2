using System.Diagnostics;
using Tiltwood.Engine.Logging;

namespace Tiltwood.Engine.Platform;

/// <summary>Opens web pages in the desktop's browser. Only absolute http and https addresses are opened.</summary>
public sealed class SystemBrowser(Log log) : IApplicationServices
{
    /// <summary>True for an address this game will hand to the browser.</summary>
    public static bool IsWebAddress(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <inheritdoc />
    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            log.Warning($"not opening \"{url}\": only http and https addresses are opened.");
            return false;
        }
        // The address goes to the opener as one argument, never through a shell.
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }
}
