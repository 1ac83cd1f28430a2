using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Engine.Core;

/// <summary>
/// The game's side of reading its scene files: the component classes they may create, by class
/// name, and how the game's oldest files read where the format then said less.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    /// <summary>Every registered class.</summary>
    public IEnumerable<Type> Types => _types.Values;

    /// <summary>Registers one component class.</summary>
    public ComponentRegistry Add([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component with a parameterless constructor.", nameof(type));
        }
        if (_types.TryGetValue(type.Name, out var existing) && existing != type)
        {
            throw new ArgumentException($"two component classes are named {type.Name}: {existing.FullName} and {type.FullName}.", nameof(type));
        }
        _types[type.Name] = type;
        return this;
    }

    /// <summary>Registers every public concrete component class of an assembly.</summary>
    /// <remarks>A trimmed build keeps such an assembly whole (see the game's project file), so every class listed here is there.</remarks>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Component assemblies are kept whole in a trimmed build.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "Component assemblies are kept whole in a trimmed build.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Component assemblies are kept whole in a trimmed build.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Component assemblies are kept whole in a trimmed build.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component assemblies are kept whole in a trimmed build.")]
    public ComponentRegistry AddAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                Add(type);
            }
        }
        return this;
    }

    /// <summary>
    /// How a scene file of version 1, which named neither its navigation nor its interface, reads,
    /// as the game that wrote such files knows from their objects; null reads it with the format's
    /// defaults, a tilted board without interface spots.
    /// </summary>
    public Func<IReadOnlyList<ObjectDefinition>, (SceneNavigation Navigation, SceneInterface Interface)>? Version1 { get; private set; }

    /// <summary>Sets <see cref="Version1"/>.</summary>
    public ComponentRegistry ReadsVersion1With(Func<IReadOnlyList<ObjectDefinition>, (SceneNavigation Navigation, SceneInterface Interface)> reading)
    {
        Version1 = reading;
        return this;
    }

    /// <summary>Finds a registered class by name.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Every class here came in through Add, whose parameter asks for the same members.")]
    public bool TryGet(string name, [DynamicallyAccessedMembers(Component.ComponentMembers)] out Type type) => _types.TryGetValue(name, out type!);
}
