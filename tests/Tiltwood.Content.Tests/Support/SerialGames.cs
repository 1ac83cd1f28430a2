namespace Tiltwood.Content.Tests.Support;

/// <summary>
/// Tests that run whole games. The level flags are class-wide and outlive a scene, so two games
/// of one board in one process must not run at the same time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialGames
{
    public const string Name = "Whole games, one at a time";
}
