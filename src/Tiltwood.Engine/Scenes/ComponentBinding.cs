/*
 * Resolves the class, method and field names of a scene's JSON sections to reflection objects,
 * using the registry to find classes. Button and Component each return a definition, or null when
 * the class cannot be settled or a button's method cannot be found; by then the reason is in the
 * section's problem list. Component passes each field value to ConvertField, which yields either a
 * converted value or the name of an object still to be looked up. Other problems, such as a bad
 * field, are recorded while the definition is still returned.
 */
using System.Collections.Immutable;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Runtime;

namespace Tiltwood.Engine.Scenes;

/// <summary>
/// Binds what a scene file names in code by reflection: a component's class and the values of its
/// public fields, a button's class and method, and the methods a class calls by name. Every name
/// is checked when the scene loads, so nothing is looked up while it plays.
/// </summary>
internal sealed class ComponentBinding(ComponentRegistry registry)
{
    /// <summary>
    /// The target falls back to the button's own object. Its name is not checked here, whereas the
    /// class and method are resolved at once.
    /// </summary>
    public ButtonDefinition? Button(JsonSection s, string objectName)
    {
        var size = s.Vector2("size", Vector2.Zero);
        if (!s.Has("size"))
        {
            // Vector2 has no way to require a key and gives zero for a missing one, so absence is
            // tested separately.
            s.Problem("size", "missing");
        }
        string label = s.String("label") ?? "";
        string? labelKey = ObjectPartParser.TextKey(s, "labelKey");
        string target = s.String("target") ?? objectName;
        string? component = s.String("component", required: true);
        string? method = s.String("method", required: true);
        // Comes before the early returns, so unknown keys are reported even when the class or
        // method is bad.
        s.RejectUnknown();
        if (component is null || method is null)
        {
            return null;
        }
        if (!registry.TryGet(component, out var type))
        {
            s.Problem("component", $"no component class named \"{component}\"");
            return null;
        }
        // The empty parameter list picks the overload without parameters; a lookup by name alone
        // would throw if the method had several. Inherited public methods count, static ones do
        // not.
        var info = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (info is null)
        {
            s.Problem("method", $"{component} has no public method \"{method}\" without parameters");
            return null;
        }
        return new ButtonDefinition(size, label, target, type, info) { LabelKey = labelKey };
    }

    public ComponentDefinition? Component(JsonSection s)
    {
        string? typeName = s.String("type", required: true);
        if (typeName is null)
        {
            s.RejectUnknown();
            return null;
        }
        if (!registry.TryGet(typeName, out var type))
        {
            s.Problem("type", $"no component class named \"{typeName}\"");
            s.RejectUnknown();
            return null;
        }
        foreach (var invokes in type.GetCustomAttributes<InvokesAttribute>())
        {
            // A missing method is recorded, but reading goes on so that the fields' problems show
            // up in the same load.
            if (Scheduler.FindMethod(type, invokes.MethodName) is null)
            {
                s.Problem("type", $"{typeName} calls \"{invokes.MethodName}\" by name but has no such method");
            }
        }
        var fields = ImmutableArray.CreateBuilder<FieldSetting>();
        foreach (var property in s.Properties("fields"))
        {
            var field = type.GetField(property.Name, BindingFlags.Public | BindingFlags.Instance);
            // A readonly field is treated as if it did not exist, so a scene cannot set it.
            if (field is null || field.IsInitOnly)
            {
                s.Problem($"fields.{property.Name}", $"{typeName} has no public field \"{property.Name}\"");
                continue;
            }
            if (ConvertField(field, property.Value, out var setting, out string? error))
            {
                fields.Add(setting!);
            }
            else
            {
                s.Problem($"fields.{property.Name}", error!);
            }
        }
        s.RejectUnknown();
        return new ComponentDefinition(type, fields.ToImmutable());
    }

    /// <summary>
    /// On true, setting is filled and error is null; on false it is the other way round, which is
    /// what the caller's null-forgiving marks rely on.
    /// </summary>
    private static bool ConvertField(FieldInfo field, JsonElement value, out FieldSetting? setting, out string? error)
    {
        var t = field.FieldType;
        setting = null;
        error = null;
        // References are written as an object's name. Only the name is stored here, in place of a
        // value.
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
        {
            if (value.ValueKind != JsonValueKind.String)
            {
                error = "expected the name of an object";
                return false;
            }
            setting = new FieldSetting(field, null, value.GetString());
            return true;
        }
        object? converted = null;
        // The JSON kind must fit the field's type: 3 is accepted for a float, but 2.5 is refused
        // for an int. The finite test refuses numbers too large for the type, such as 1e40 for a
        // float, which can parse as infinity.
        if (t == typeof(float) && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f))
        {
            converted = f;
        }
        else if (t == typeof(double) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsFinite(d))
        {
            converted = d;
        }
        else if (t == typeof(int) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i))
        {
            converted = i;
        }
        else if (t == typeof(bool) && value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            converted = value.GetBoolean();
        }
        else if (t == typeof(string) && value.ValueKind == JsonValueKind.String)
        {
            converted = value.GetString();
        }
        // Null can only mean that no case matched: a boxed 0 or false and an empty string are not
        // null, and a JSON null fits none of the cases.
        if (converted is null)
        {
            error = $"expected a value of type {TypeWord(t)}";
            return false;
        }
        setting = new FieldSetting(field, converted, null);
        return true;
    }

    /// <summary>
    /// A field type that no case converts, such as long, shows its runtime name, here Int64.
    /// </summary>
    private static string TypeWord(Type t) =>
        t == typeof(float) || t == typeof(double) ? "number"
        : t == typeof(int) ? "integer"
        : t == typeof(bool) ? "true or false"
        : t == typeof(string) ? "string"
        : t.Name;
}
