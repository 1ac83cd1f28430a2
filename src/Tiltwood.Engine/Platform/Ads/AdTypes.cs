namespace Tiltwood.Engine.Platform.Ads;

/// <summary>An ad request. The stand-in networks take no targeting, so every request is empty; each has an id for the trace.</summary>
public sealed class AdRequest
{
    internal AdRequest(int id) => Id = id;

    /// <summary>Tells requests apart in the trace.</summary>
    public int Id { get; }
}

/// <summary>Arguments of a failed load.</summary>
/// <param name="message">Why nothing was loaded.</param>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    /// <summary>Why nothing was loaded, in the network's words.</summary>
    public string Message { get; } = message;
}

/// <summary>What a watched rewarded video pays out.</summary>
/// <param name="type">The reward's kind, e.g. "coins".</param>
/// <param name="amount">How much of it.</param>
public sealed class Reward(string type, double amount) : EventArgs
{
    /// <summary>The reward's kind.</summary>
    public string Type { get; } = type;

    /// <summary>How much of it.</summary>
    public double Amount { get; } = amount;
}

/// <summary>Passed to the completion callback of <see cref="StandInPrimaryAdNetwork.Initialize(Action{InitializationStatus})"/>.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(bool ready) => IsReady = ready;

    /// <summary>True: the network is ready to load ads.</summary>
    public bool IsReady { get; }
}
