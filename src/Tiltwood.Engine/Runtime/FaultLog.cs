using Tiltwood.Engine.Core;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Tracing;

namespace Tiltwood.Engine.Runtime;

/// <summary>
/// The errors that components and panel items threw: each counted and traced, and the same fault
/// of the same component logged only once, so a fault repeating every frame does not flood the log.
/// </summary>
internal sealed class FaultLog(Log log, Trace trace, SceneService scenes)
{
    private readonly HashSet<(Component, string)> _reported = [];

    /// <summary>Errors reported since the start.</summary>
    public int Count { get; private set; }

    public void Report(Component component, string what, Exception ex)
    {
        Count++;
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : ex;
        trace.Write("fault", "object", component.GameObject.Name, "component", component.GetType().Name, "in", what);
        if (_reported.Add((component, what)))
        {
            log.Error($"scene \"{scenes.ActiveSceneName}\", object \"{component.GameObject.Name}\", {component.GetType().Name}.{what} failed: {inner}");
        }
    }

    public void ReportPress(string item, Exception ex)
    {
        Count++;
        log.Error($"pressing \"{item}\" failed: {ex}");
    }
}
