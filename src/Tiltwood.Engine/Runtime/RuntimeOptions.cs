using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Platform;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Runtime;

/// <summary>What a host hands to the runtime it drives.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The scenes to play.</summary>
    public required SceneLibrary Library { get; init; }

    /// <summary>The diagnostic log.</summary>
    public required Log Log { get; init; }

    /// <summary>The key-value settings store.</summary>
    public required SettingsStore Settings { get; init; }

    /// <summary>The player's options; null keeps the defaults in memory.</summary>
    public OptionsStore? PlayerOptions { get; init; }

    /// <summary>The language used while the player's options name none (the system's); null is English.</summary>
    public string? Language { get; init; }

    /// <summary>Web pages and other requests to the system.</summary>
    public required IApplicationServices Application { get; init; }

    /// <summary>Where sounds are heard; null plays silently.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Where the trace goes; null records none.</summary>
    public Stream? TraceStream { get; init; }

    /// <summary>Whether the trace records every moving body's position each frame.</summary>
    public bool TracePositions { get; init; }

    /// <summary>Most fixed steps run in one frame; time beyond them is dropped so a stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
}
