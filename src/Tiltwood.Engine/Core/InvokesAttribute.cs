namespace Tiltwood.Engine.Core;

/// <summary>
/// Declares a method that the component calls by name after a delay, so the name is checked
/// when a scene carrying the component is loaded rather than when the call first comes due.
/// </summary>
/// <param name="methodName">The method, written with <c>nameof</c>.</param>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class InvokesAttribute(string methodName) : Attribute
{
    /// <summary>The method called by name.</summary>
    public string MethodName { get; } = methodName;
}
