namespace Tiltwood.Engine.Platform.Ads;

/// <summary>
/// The two stand-in ad networks of one runtime. They share one screen: a show while either
/// network's ad is up is ignored. Create them on the main thread, the one that runs the frames.
/// </summary>
public sealed class StandInAdNetworks
{
    /// <summary>Creates both networks for a runtime; the second network still has to be started.</summary>
    public StandInAdNetworks(GameRuntime runtime, StandInAdOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        var context = new AdContext(runtime, options);
        Primary = new StandInPrimaryAdNetwork(context);
        Secondary = new StandInSecondaryAdNetwork(context);
        Options = options;
    }

    /// <summary>The primary network.</summary>
    public StandInPrimaryAdNetwork Primary { get; }

    /// <summary>The second network.</summary>
    public StandInSecondaryAdNetwork Secondary { get; }

    /// <summary>How both behave.</summary>
    public StandInAdOptions Options { get; }
}
