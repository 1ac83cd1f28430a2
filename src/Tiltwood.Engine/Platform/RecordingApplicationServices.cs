namespace Tiltwood.Engine.Platform;

/// <summary>Application services for the headless host: web pages are remembered, never opened.</summary>
public sealed class RecordingApplicationServices : IApplicationServices
{
    private readonly List<string> _opened = [];

    /// <summary>Every address asked for, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>When false, every request fails as on a system without a browser.</summary>
    public bool CanOpen { get; init; } = true;

    /// <inheritdoc />
    public bool OpenUrl(string url)
    {
        _opened.Add(url);
        return CanOpen;
    }
}
