namespace Tiltwood.Engine.Core;

/// <summary>
/// Declares the components a component needs on its own object at run time (a ball's controller
/// reads its body and its animator), so that a scene lacking one is refused when it is read
/// rather than faulting when the component first reaches for it.
/// </summary>
/// <param name="types">The component classes, each satisfied by that class or one derived from it.</param>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentsAttribute(params Type[] types) : Attribute
{
    /// <summary>The classes needed.</summary>
    public IReadOnlyList<Type> Types { get; } = types;
}
