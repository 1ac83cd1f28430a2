using System.Text.Json;

namespace Tiltwood.Engine.Input.Gamepads;

/// <summary>
/// The gamepad buttons of each action, by their place on the pad (South is A on an Xbox pad,
/// Cross on a PlayStation one). Kept beside the keys in the key bindings file, as
/// <c>"buttons": { "press": ["South"], "tiltLeft": ["LeftShoulder"] }</c>: actions left out keep
/// their defaults, an empty list unbinds one.
/// </summary>
public sealed class PadBindings
{
    private static readonly PadAction[] Actions = Enum.GetValues<PadAction>();

    private readonly GamepadButtons[] _buttons;

    private PadBindings(GamepadButtons[] buttons) => _buttons = buttons;

    /// <summary>The bindings a player gets without a file: the d-pad walks, South presses, Back goes back, Start pauses, North calibrates; no button tilts.</summary>
    public static PadBindings Defaults { get; } = new(
    [
        GamepadButtons.South,
        GamepadButtons.Back,
        GamepadButtons.Start,
        GamepadButtons.North,
        GamepadButtons.DpadUp,
        GamepadButtons.DpadDown,
        GamepadButtons.DpadLeft,
        GamepadButtons.DpadRight,
        GamepadButtons.None,
        GamepadButtons.None,
        GamepadButtons.None,
        GamepadButtons.None,
    ]);

    /// <summary>The buttons bound to an action, any of which does it.</summary>
    public GamepadButtons this[PadAction action] => _buttons[(int)action];

    /// <summary>The name of an action in the file: <c>press</c>, <c>focusUp</c>, <c>tiltLeft</c> …</summary>
    public static string FileName(PadAction action)
    {
        string name = action.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>The buttons' names in the file, in their order.</summary>
    public static IEnumerable<string> ButtonNames => Enum.GetValues<GamepadButtons>().Where(static b => b != GamepadButtons.None).Select(static b => b.ToString());

    /// <summary>Reads the file's <c>"buttons"</c> object over the defaults; every problem is added to <paramref name="problems"/>.</summary>
    public static PadBindings Read(JsonElement element, List<string> problems)
    {
        var buttons = (GamepadButtons[])Defaults._buttons.Clone();
        if (element.ValueKind != JsonValueKind.Object)
        {
            problems.Add("\"buttons\": expected an object of action names and button lists");
            return Defaults;
        }
        foreach (var property in element.EnumerateObject())
        {
            int action = Array.FindIndex(Actions, a => FileName(a) == property.Name);
            if (action < 0)
            {
                problems.Add($"\"buttons\", \"{Printable(property.Name)}\": unknown action (one of {string.Join(", ", Actions.Select(FileName))})");
                continue;
            }
            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"\"buttons\", \"{Printable(property.Name)}\": expected a list of button names, like [\"South\", \"RightShoulder\"]");
                continue;
            }
            var bound = GamepadButtons.None;
            foreach (var item in property.Value.EnumerateArray())
            {
                string? name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
                if (name is null || !Enum.TryParse(name, ignoreCase: false, out GamepadButtons button) || button == GamepadButtons.None || !Enum.IsDefined(button) || name != button.ToString())
                {
                    problems.Add($"\"buttons\", \"{Printable(property.Name)}\": {(name is null ? "expected button names as strings" : $"\"{Printable(name)}\" is not a button")} (one of {string.Join(", ", ButtonNames)})");
                    continue;
                }
                bound |= button;
            }
            buttons[action] = bound;
        }
        return new PadBindings(buttons);
    }

    /// <summary>Writes the <c>"buttons"</c> object.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("buttons");
        foreach (var action in Actions)
        {
            w.WriteStartArray(FileName(action));
            foreach (var button in Enum.GetValues<GamepadButtons>())
            {
                if (button != GamepadButtons.None && (_buttons[(int)action] & button) != 0)
                {
                    w.WriteStringValue(button.ToString());
                }
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    // Control characters escaped and long text cut: the refusal stays one line.
    private static string Printable(string s) => Storage.JsonFile.Printable(s);
}
