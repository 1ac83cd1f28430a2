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
        Assert.DoesNotContain(references, name => name.Contains("HarfBuzz", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(references, name => name.Contains("SDL", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void No_type_of_the_game_uses_a_type_of_those_libraries_or_of_the_engines_hosts()
    {
        string[] libraries = ["Raylib", "Aether", "SDL", "HarfBuzz"];
        const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        var offenders = new List<string>();
        foreach (var type in typeof(GamePlatform).Assembly.GetTypes())
        {
            var used = new List<Type?> { type.BaseType };
            used.AddRange(type.GetInterfaces());
            used.AddRange(type.GetFields(All).Select(static f => f.FieldType));
            used.AddRange(type.GetProperties(All).Select(static p => p.PropertyType));
            used.AddRange(type.GetEvents(All).Select(static e => e.EventHandlerType));
            foreach (var method in type.GetMethods(All).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(All)))
            {
                used.AddRange(method.GetParameters().Select(static p => p.ParameterType));
                used.AddRange(method.GetMethodBody()?.LocalVariables.Select(static l => l.LocalType) ?? []);
                if (method is System.Reflection.MethodInfo info)
                {
                    used.Add(info.ReturnType);
                }
            }
            foreach (var t in used.OfType<Type>().SelectMany(Unwrap))
            {
                string assembly = t.Assembly.GetName().Name!;
                if (libraries.Any(l => assembly.Contains(l, StringComparison.OrdinalIgnoreCase)) || (t.Namespace ?? "").StartsWith("Tiltwood.Engine.Hosting", StringComparison.Ordinal))
                {
                    offenders.Add($"{type.FullName} uses {t.FullName} ({assembly})");
                }
            }
        }
        Assert.Empty(offenders.Distinct());
    }

    /// <summary>A type with the types it is made of: element types and generic arguments.</summary>
    private static IEnumerable<Type> Unwrap(Type type)
    {
        yield return type;
        if (type.HasElementType)
        {
            foreach (var t in Unwrap(type.GetElementType()!))
            {
                yield return t;
            }
        }
        if (type.IsGenericType)
        {
            foreach (var t in type.GetGenericArguments().SelectMany(Unwrap))
            {
                yield return t;
            }
        }
    }

    [Fact]
    public void No_code_of_the_game_fetches_the_running_runtime_from_the_engine()
    {
        // Its class-wide members find their state in the game's own context of the runtime instead.
        var current = typeof(Engine.GameRuntime).GetProperty(nameof(Engine.GameRuntime.Current))!.GetMethod!;
        const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        var offenders = new List<string>();
        foreach (var type in typeof(GamePlatform).Assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(All).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (method.GetMethodBody()?.GetILAsByteArray() is { } il && Calls(method.Module, il, current))
                {
                    offenders.Add($"{type.FullName}.{method.Name}");
                }
            }
        }
        Assert.Empty(offenders);
    }

    /// <summary>Whether a method body calls <paramref name="target"/>: a call opcode followed by its token.</summary>
    private static bool Calls(System.Reflection.Module module, byte[] il, System.Reflection.MethodBase target)
    {
        for (int i = 0; i + 4 < il.Length; i++)
        {
            // call (0x28) and callvirt (0x6F) carry a method token; any other byte that looks like one resolves to something else.
            if (il[i] is not (0x28 or 0x6F))
            {
                continue;
            }
            int token = BitConverter.ToInt32(il, i + 1);
            try
            {
                if (module.ResolveMethod(token) == target)
                {
                    return true;
                }
            }
            catch (Exception ex) when (ex is ArgumentException or BadImageFormatException)
            {
            }
        }
        return false;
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

        // 33 controllers, 64 holes, 3 obstacles, 6 menu components, 3 ad components, 3 for the player's own screens,
        // the board's facts and the win's summary, and the board editor's button with the ball and holes of the player's own boards.
        Assert.Equal(33 + 64 + 3 + 6 + 3 + 3 + 2 + 4, names.Count);
        Assert.Contains("BoardFacts", names);
        Assert.Contains("WinSummary", names);
        Assert.Contains("BallControlScript233", names);
        Assert.Contains("ExitHoleScript32", names);
        Assert.Contains("sstartthegame", registry.Types.Single(t => t.Name == "Start").GetMethods().Select(m => m.Name));
    }
}
