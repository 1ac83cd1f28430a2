/*
 * Builds an AnimatorDefinition from an animator's JSON section in one pass whose order matters:
 * parameters and states are collected first, because each transition is checked against both.
 * Parse hands each state's section to ParseClip for its timing and key frames. Mistakes go to the
 * section's problem list instead of being thrown, so faulty input still gives a definition, which
 * may then hold names that match nothing. RejectUnknown has to come after a section's last read.
 */
using System.Collections.Immutable;
using System.Text.Json;
using Tiltwood.Engine.Animation;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Scenes;

/// <summary>Reads an object's animator: its parameters, its states and their key frames, and the transitions between them, each checked against the others.</summary>
internal static class AnimatorParser
{
    public static AnimatorDefinition Parse(JsonSection s)
    {
        var parameters = ImmutableDictionary.CreateBuilder<string, bool>(StringComparer.Ordinal);
        foreach (var p in s.Properties("parameters"))
        {
            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                parameters[p.Name] = p.Value.GetBoolean();
            }
            else
            {
                // The parameter is not added, so a transition that tests it is reported as well.
                s.Problem($"parameters.{p.Name}", "expected true or false");
            }
        }
        var states = ImmutableDictionary.CreateBuilder<string, AnimationClip>(StringComparer.Ordinal);
        var statesSection = s.Section("states", required: true);
        if (statesSection is not null)
        {
            foreach (var name in statesSection.Keys())
            {
                // A state that is no object is left out, so references to it are reported too; a
                // clip with bad values still counts as a state.
                if (statesSection.Section(name) is { } state)
                {
                    states[name] = ParseClip(state);
                }
            }
            statesSection.RejectUnknown();
        }
        string initial = s.String("initial", required: true) ?? "";
        // A missing initial state or states section is already in the problem list, so it gets no
        // second message here.
        if (initial.Length > 0 && statesSection is not null && !states.ContainsKey(initial))
        {
            s.Problem("initial", $"no state named \"{initial}\"");
        }
        var transitions = ImmutableArray.CreateBuilder<AnimatorTransition>();
        foreach (var t in s.Sections("transitions"))
        {
            string from = t.String("from", required: true) ?? "";
            string to = t.String("to", required: true) ?? "";
            // "*" passes as a source without being a state's name; as a target it gets no such
            // exemption.
            if (from != "*" && from.Length > 0 && !states.ContainsKey(from))
            {
                t.Problem("from", $"no state named \"{from}\"");
            }
            if (to.Length > 0 && !states.ContainsKey(to))
            {
                t.Problem("to", $"no state named \"{to}\"");
            }
            var when = ImmutableDictionary.CreateBuilder<string, bool>(StringComparer.Ordinal);
            foreach (var p in t.Properties("when"))
            {
                if (!parameters.ContainsKey(p.Name))
                {
                    t.Problem("when", $"no parameter named \"{p.Name}\"");
                }
                else if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    when[p.Name] = p.Value.GetBoolean();
                }
                else
                {
                    t.Problem("when", $"\"{p.Name}\" expects true or false");
                }
            }
            t.RejectUnknown();
            transitions.Add(new AnimatorTransition(from, to, when.ToImmutable()));
        }
        s.RejectUnknown();
        return new AnimatorDefinition(parameters.ToImmutable(), initial, states.ToImmutable(), transitions.ToImmutable());
    }

    private static AnimationClip ParseClip(JsonSection s)
    {
        float duration = s.Float("duration", 0f, 0f);
        bool loop = s.Bool("loop", false);
        var keys = ImmutableArray.CreateBuilder<AnimationKey>();
        float last = float.NegativeInfinity;
        foreach (var k in s.Sections("keys"))
        {
            float t = k.Float("t", 0f, 0f);
            // Equal times pass: of 0, 0.5, 0.5, 0.2 only the last is reported. A missing time
            // reads as 0, so it is reported when it follows a positive one.
            if (t < last)
            {
                k.Problem("t", "keys must be sorted by time");
            }
            last = t;
            // Null keeps "not given" apart from a given 1: a key with only t and alpha 0 gets
            // alpha 0 and a null scale and colour.
            float? scale = k.Has("scale") ? k.Float("scale", 1f, 0f) : null;
            float? alpha = k.Has("alpha") ? k.Float("alpha", 1f, 0f, 1f) : null;
            Rgba? color = k.Has("color") ? k.Color("color", Rgba.White) : null;
            k.RejectUnknown();
            keys.Add(new AnimationKey(t, scale, alpha, color));
        }
        s.RejectUnknown();
        return new AnimationClip(duration, loop, keys.ToImmutable());
    }
}
