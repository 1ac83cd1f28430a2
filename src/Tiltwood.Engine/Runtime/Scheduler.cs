using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tiltwood.Engine.Core;

namespace Tiltwood.Engine.Runtime;

/// <summary>
/// Delayed calls by method name and resumable routines, both on game time and both owned by a
/// component: they are dropped without running when their component's object is destroyed.
/// </summary>
public sealed class Scheduler
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<(Type, string), Action<Component>> _methods = [];
    private readonly List<DelayedCall> _calls = [];
    private readonly List<Routine> _routines = [];

    internal Scheduler(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Delayed calls not yet run.</summary>
    public int PendingCalls => _calls.Count;

    /// <summary>Routines not yet finished.</summary>
    public int RunningRoutines => _routines.Count;

    /// <summary>Schedules <paramref name="methodName"/> of <paramref name="owner"/> after a delay.</summary>
    /// <exception cref="MissingMethodException">The owner's class has no parameterless method of that name.</exception>
    public void Invoke(Component owner, string methodName, float delaySeconds)
    {
        var call = Resolve(owner.GetType(), methodName);
        double due = _runtime.Time.Now + delaySeconds;
        _calls.Add(new DelayedCall(owner, methodName, call, due));
        _runtime.Trace.Write("invoke.scheduled", "object", owner.GameObject.Name, "method", methodName, "delay", delaySeconds);
    }

    /// <summary>Finds a parameterless instance method by name and makes a caller for it.</summary>
    /// <exception cref="MissingMethodException">No such method.</exception>
    public Action<Component> Resolve([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type, string methodName)
    {
        if (_methods.TryGetValue((type, methodName), out var cached))
        {
            return cached;
        }
        var method = FindMethod(type, methodName)
            ?? throw new MissingMethodException($"{type.Name} has no parameterless method named \"{methodName}\".");
        Action<Component> call = target => method.Invoke(target, null);
        _methods[(type, methodName)] = call;
        return call;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every class between a component's and Component is a component class, whose methods are kept.")]
    internal static MethodInfo? FindMethod([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type, string methodName)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>Starts a routine; its first step runs before this returns.</summary>
    public void StartRoutine(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        _runtime.Trace.Write("routine.started", "object", owner.GameObject.Name, "component", owner.GetType().Name);
        if (Advance(routine))
        {
            _routines.Add(routine);
        }
    }

    /// <summary>Runs the calls and routine steps that have come due, in the order they were scheduled.</summary>
    internal void RunDue()
    {
        double now = _runtime.Time.Now;
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.Due > now || call.Owner.GameObject.IsDestroyed)
            {
                continue;
            }
            _calls[i] = call with { Done = true };
            _runtime.Trace.Write("invoke.run", "object", call.Owner.GameObject.Name, "method", call.MethodName);
            try
            {
                call.Call(call.Owner);
            }
            catch (Exception ex)
            {
                _runtime.ReportFault(call.Owner, call.MethodName, ex);
            }
        }
        _calls.RemoveAll(static c => c.Done);

        count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.Done || routine.ResumeAt > now || routine.NotBeforeFrame > _runtime.Time.Frame || routine.Owner.GameObject.IsDestroyed)
            {
                continue;
            }
            if (routine.Waiting)
            {
                routine.Waiting = false;
                _runtime.Trace.Write("wait.finished", "object", routine.Owner.GameObject.Name);
            }
            if (!Advance(routine))
            {
                routine.Done = true;
            }
        }
        _routines.RemoveAll(static r => r.Done);
    }

    /// <summary>Drops every call and routine whose owner's object has been destroyed.</summary>
    internal void DropDestroyed()
    {
        int calls = _calls.RemoveAll(static c => c.Owner.GameObject.IsDestroyed);
        int routines = _routines.RemoveAll(static r => r.Owner.GameObject.IsDestroyed);
        if (calls + routines > 0)
        {
            _runtime.Trace.Write("scheduler.dropped", "calls", calls, "routines", routines);
        }
    }

    private bool Advance(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Steps.MoveNext();
        }
        catch (Exception ex)
        {
            _runtime.ReportFault(routine.Owner, "routine", ex);
            more = false;
        }
        if (!more)
        {
            return false;
        }
        // A step never runs twice in one frame, so a routine started during a frame resumes at the earliest in the next.
        routine.NotBeforeFrame = _runtime.Time.Frame + 1;
        switch (routine.Steps.Current)
        {
            case WaitForSeconds wait:
                routine.ResumeAt = _runtime.Time.Now + wait.Seconds;
                routine.Waiting = true;
                _runtime.Trace.Write("wait.started", "object", routine.Owner.GameObject.Name, "seconds", wait.Seconds);
                break;
            default:
                // Anything else (null included) resumes on the next frame.
                routine.ResumeAt = _runtime.Time.Now;
                break;
        }
        return true;
    }

    private readonly record struct DelayedCall(Component Owner, string MethodName, Action<Component> Call, double Due, bool Done = false);

    private sealed class Routine(Component owner, IEnumerator steps)
    {
        public Component Owner { get; } = owner;

        public IEnumerator Steps { get; } = steps;

        public double ResumeAt { get; set; }

        public bool Waiting { get; set; }

        public long NotBeforeFrame { get; set; }

        public bool Done { get; set; }
    }
}
