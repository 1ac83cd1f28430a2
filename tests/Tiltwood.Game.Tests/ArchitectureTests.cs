using Tiltwood.Game.Platform;
using Tiltwood.Game.Tests.Support;

namespace Tiltwood.Game.Tests;

public sealed class ArchitectureTests
{
    [Fact]
    public void The_game_assembly_references_neither_the_window_nor_the_gamepad_nor_the_physics_library()
    {
        var references = typeof(GamePlatform).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();

        Assert.Contains("Tiltwood.Engine", references);
        Assert.DoesNotContain(references, name => name.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(references, name => name.Contains("Aether", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(references, name => name.Contains("SDL", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Only_the_platform_folder_uses_the_engine_directly()
    {
        string game = Path.Combine(Repository.Root, "src", "Tiltwood.Game");
        var offenders = Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => !Path.GetRelativePath(game, f).StartsWith("platform", StringComparison.Ordinal))
            .Where(f => File.ReadLines(f).Any(line => line.TrimStart().StartsWith("using Tiltwood.Engine", StringComparison.Ordinal)))
            .ToList();

        Assert.Empty(offenders);
        Assert.All(new[] { "levelplay", "obstacles", "navigation", "ads", "platform" }, folder => Assert.True(Directory.Exists(Path.Combine(game, folder)), folder));
    }

    [Fact]
    public void Every_component_class_of_the_game_can_be_named_by_a_scene()
    {
        var registry = GamePlatform.CreateRegistry();
        var names = registry.Types.Select(t => t.Name).ToHashSet();

        // 33 controllers, 64 holes, 3 obstacles, 6 menu components, 3 ad components, 1 for the player's own screens.
        Assert.Equal(33 + 64 + 3 + 6 + 3 + 1, names.Count);
        Assert.Contains("BallControlScript233", names);
        Assert.Contains("ExitHoleScript32", names);
        Assert.Contains("sstartthegame", registry.Types.Single(t => t.Name == "Start").GetMethods().Select(m => m.Name));
    }
}
