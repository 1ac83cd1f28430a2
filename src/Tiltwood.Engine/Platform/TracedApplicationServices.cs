using Tiltwood.Engine.Tracing;

namespace Tiltwood.Engine.Platform;

/// <summary>Puts every request to the system into the trace before passing it on.</summary>
internal sealed class TracedApplicationServices(IApplicationServices inner, Trace trace) : IApplicationServices
{
    public bool OpenUrl(string url)
    {
        trace.Write("app.openUrl", "url", url);
        return inner.OpenUrl(url);
    }
}
