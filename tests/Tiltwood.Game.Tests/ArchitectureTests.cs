/*
 * Guards the architectural boundaries of the game with reflection and a scan of its source files.
 * Some tests look at the built game assembly, both at the assemblies it references and at the
 * types its members and local variables use, with Unwrap opening up arrays and generics on the
 * way. Others look at the engine's exported static members, at the using lines under the game's
 * source folder, and at the component registry. Most of them gather offenders in a list and expect
 * it to be empty, so a failure names what broke the rule.
 */
using Tiltwood.Game.Platform;
using Tiltwood.Game.Tests.Support;

namespace Tiltwood.Game.Tests;

public sealed class ArchitectureTests
{
    [Fact]
    public void The_game_assembly_references_neither_the_window_nor_the_gamepad_nor_the_physics_library()
    {
        var references = typeof(GamePlatform).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();

        // The engine must be in the list, which shows that the references were really read before
        // the absences below are taken to mean anything.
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
        // DeclaredOnly leaves inherited members out, so a game class isn't blamed for what its
        // engine base class declares. Inherited game members are still seen on the type that
        // declares them.
        const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        var offenders = new List<string>();
        foreach (var type in typeof(GamePlatform).Assembly.GetTypes())
        {
            // BaseType is null for an interface, and an event's handler type may be null too. The
            // list therefore accepts nulls, and OfType drops them before unwrapping.
            var used = new List<Type?> { type.BaseType };
            used.AddRange(type.GetInterfaces());
            used.AddRange(type.GetFields(All).Select(static f => f.FieldType));
            used.AddRange(type.GetProperties(All).Select(static p => p.PropertyType));
            used.AddRange(type.GetEvents(All).Select(static e => e.EventHandlerType));
            foreach (var method in type.GetMethods(All).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(All)))
            {
                used.AddRange(method.GetParameters().Select(static p => p.ParameterType));
                // An abstract method has no body, so GetMethodBody returns null and the empty list
                // is added instead.
                used.AddRange(method.GetMethodBody()?.LocalVariables.Select(static l => l.LocalType) ?? []);
                if (method is System.Reflection.MethodInfo info)
                {
                    used.Add(info.ReturnType);
                }
            }
            foreach (var t in used.OfType<Type>().SelectMany(Unwrap))
            {
                string assembly = t.Assembly.GetName().Name!;
                // The hosts live in a namespace of an engine assembly the game may reference, so
                // they are matched by namespace rather than by assembly name. A type outside any
                // namespace has a null Namespace, which counts as empty.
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
        // Dictionary<string, Foo[]> yields the dictionary itself, then string, Foo[] and Foo. The
        // recursion ends at a type with neither element type nor generic arguments.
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
    public void The_engine_offers_no_static_way_to_fetch_a_runtime()
    {
        // A component has its own runtime and a host the one it runs; the game's class-wide members find the game's own context.
        var runtime = typeof(Engine.GameRuntime);
        const System.Reflection.BindingFlags Statics = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        // Only parameterless methods count, so a static factory that is handed its inputs may
        // still return a runtime.
        var offenders = runtime.Assembly.GetExportedTypes()
            .SelectMany(static t => t.GetMembers(Statics))
            .Where(m => m switch
            {
                System.Reflection.PropertyInfo p => p.PropertyType == runtime,
                System.Reflection.FieldInfo f => f.FieldType == runtime,
                System.Reflection.MethodInfo method => method.ReturnType == runtime && method.GetParameters().Length == 0,
                _ => false,
            })
            .Select(static m => $"{m.DeclaringType!.FullName}.{m.Name}")
            .ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void Only_the_platform_folder_uses_the_engine_directly()
    {
        string game = Path.Combine(Repository.Root, "src", "Tiltwood.Game");
        // The obj folder is skipped because it holds build output, and paths are made relative to
        // the game folder so that only its own platform folder is exempt.
        var offenders = Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => !Path.GetRelativePath(game, f).StartsWith("platform", StringComparison.Ordinal))
            .Where(f => File.ReadLines(f).Any(line => line.TrimStart().StartsWith("using Tiltwood.Engine", StringComparison.Ordinal)))
            .ToList();

        Assert.Empty(offenders);
        // A renamed or missing folder fails here, with the folder's name as the message.
        Assert.All(new[] { "levelplay", "obstacles", "navigation", "ads", "platform" }, folder => Assert.True(Directory.Exists(Path.Combine(game, folder)), folder));
    }

    [Fact]
    public void Every_component_class_of_the_game_can_be_named_by_a_scene()
    {
        var registry = GamePlatform.CreateRegistry();
        // The set folds equal names together, so two component classes sharing a simple name would
        // lower the count below the expected 118.
        var names = registry.Types.Select(t => t.Name).ToHashSet();

        // 33 controllers, 64 holes, 3 obstacles, 6 menu components, 3 ad components, 3 for the player's own screens,
        // the board's facts and the win's summary, and the board editor's button with the ball and holes of the player's own boards.
        Assert.Equal(33 + 64 + 3 + 6 + 3 + 3 + 2 + 4, names.Count);
        Assert.Contains("BoardFacts", names);
        Assert.Contains("WinSummary", names);
        Assert.Contains("BallControlScript233", names);
        Assert.Contains("ExitHoleScript32", names);
        // Single throws unless exactly one type is called Start, and GetMethods returns only
        // public methods, so the method has to stay public.
        Assert.Contains("sstartthegame", registry.Types.Single(t => t.Name == "Start").GetMethods().Select(m => m.Name));
    }
}
