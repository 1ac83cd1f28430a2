namespace Tiltwood.Content.Tests.Support;

/// <summary>
/// Tests that replay whole games, the heaviest of the suite. Each game's state is its own runtime's
/// (<see cref="SideBySideTests"/> plays two at once), so this is only to keep the suite's peak load
/// down: they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialGames
{
    public const string Name = "Whole games, one at a time";
}
