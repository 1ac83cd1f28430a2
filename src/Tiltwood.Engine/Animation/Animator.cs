using System.Collections.Immutable;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Animation;

/// <summary>
/// A small state machine over boolean parameters. Each state has a clip that changes how its
/// object is drawn: a scale factor, an alpha and a tint.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _parameters = new(StringComparer.Ordinal);
    private AnimatorDefinition _definition = null!;
    private (string From, string To, KeyValuePair<string, bool>[] When)[] _transitions = [];
    private AnimationClip _clip = null!;
    private float _stateTime;

    /// <summary>The current state's name.</summary>
    public string State { get; private set; } = "";

    /// <summary>Scale factor of the current frame of the clip.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Alpha of the current frame of the clip.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Tint of the current frame of the clip.</summary>
    public Rgba Tint { get; private set; } = Rgba.White;

    /// <inheritdoc />
    public override void OnDestroy() => Runtime.Untrack(this);

    internal void Configure(AnimatorDefinition definition)
    {
        Runtime.Track(this);
        _definition = definition;
        // Flattened once, so that checking transitions every frame allocates nothing.
        _transitions = [.. definition.Transitions.Select(static t => (t.From, t.To, t.When.ToArray()))];
        foreach (var (name, value) in definition.Parameters)
        {
            _parameters[name] = value;
        }
        Enter(definition.Initial);
    }

    /// <summary>The value of a boolean parameter.</summary>
    /// <exception cref="KeyNotFoundException">The animator declares no such parameter.</exception>
    public bool GetBool(string name) => _parameters.TryGetValue(name, out bool v)
        ? v
        : throw new KeyNotFoundException($"animator of \"{GameObject.Name}\" has no parameter \"{name}\".");

    /// <summary>Sets a boolean parameter; transitions are checked after the per-frame steps.</summary>
    /// <exception cref="KeyNotFoundException">The animator declares no such parameter.</exception>
    public void SetBool(string name, bool value)
    {
        if (GetBool(name) == value)
        {
            return;
        }
        _parameters[name] = value;
        Runtime.Trace.Write("anim.set", "object", GameObject.Name, "parameter", name, "value", value);
    }

    /// <summary>Moves the clip on by the frame time and takes the first transition whose conditions hold.</summary>
    internal void Advance(float dt)
    {
        _stateTime += dt;
        for (int i = 0; i < _transitions.Length; i++)
        {
            var (from, to, when) = _transitions[i];
            if ((from == "*" || from == State) && to != State && Holds(when))
            {
                Enter(to);
                break;
            }
        }
        Sample();
    }

    private bool Holds(KeyValuePair<string, bool>[] when)
    {
        for (int i = 0; i < when.Length; i++)
        {
            if (_parameters[when[i].Key] != when[i].Value)
            {
                return false;
            }
        }
        return true;
    }

    private void Enter(string state)
    {
        if (State.Length > 0)
        {
            Runtime.Trace.Write("anim.state", "object", GameObject.Name, "from", State, "to", state);
        }
        State = state;
        _clip = _definition.States[state];
        _stateTime = 0f;
        Sample();
    }

    private void Sample()
    {
        var keys = _clip.Keys;
        if (keys.IsEmpty)
        {
            Scale = 1f;
            Alpha = 1f;
            Tint = Rgba.White;
            return;
        }
        float t = _clip.Loop && _clip.Duration > 0f ? _stateTime % _clip.Duration : MathF.Min(_stateTime, _clip.Duration);
        Scale = Sample(keys, t, static k => k.Scale) ?? 1f;
        Alpha = Sample(keys, t, static k => k.Alpha) ?? 1f;
        Tint = TintAt(keys, t);
    }

    private static float? Sample(ImmutableArray<AnimationKey> keys, float t, Func<AnimationKey, float?> pick)
    {
        AnimationKey? before = null;
        foreach (var key in keys)
        {
            if (pick(key) is null)
            {
                continue;
            }
            if (key.Time >= t)
            {
                if (before is null || key.Time == before.Time)
                {
                    return pick(key);
                }
                float u = (t - before.Time) / (key.Time - before.Time);
                return pick(before)!.Value + ((pick(key)!.Value - pick(before)!.Value) * u);
            }
            before = key;
        }
        return before is null ? null : pick(before);
    }

    private static Rgba TintAt(ImmutableArray<AnimationKey> keys, float t)
    {
        AnimationKey? before = null;
        foreach (var key in keys)
        {
            if (key.Color is not { } color)
            {
                continue;
            }
            if (key.Time >= t)
            {
                if (before is null || key.Time == before.Time)
                {
                    return color;
                }
                return before.Color!.Value.Lerp(color, (t - before.Time) / (key.Time - before.Time));
            }
            before = key;
        }
        return before?.Color ?? Rgba.White;
    }
}
