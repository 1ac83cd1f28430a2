using System.Text;
using Raylib_cs;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>A key with the modifiers that must be held with it, written like <c>"Alt+Enter"</c>.</summary>
/// <param name="Key">The key.</param>
/// <param name="Modifiers">The modifiers; a chord fires only when exactly these are held.</param>
public readonly record struct KeyChord(KeyboardKey Key, KeyModifiers Modifiers = KeyModifiers.None)
{
    /// <summary>Reads <c>"Key"</c> or <c>"Modifier+…+Key"</c>; key names are raylib's (Left, A, Enter, F11, Kp0 …), any case.</summary>
    public static bool TryParse(string text, out KeyChord chord, out string problem)
    {
        chord = default;
        var mods = KeyModifiers.None;
        string[] parts = text.Split('+', StringSplitOptions.TrimEntries);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            KeyModifiers mod = parts[i].ToUpperInvariant() switch
            {
                "SHIFT" => KeyModifiers.Shift,
                "CTRL" or "CONTROL" => KeyModifiers.Control,
                "ALT" => KeyModifiers.Alt,
                _ => KeyModifiers.None,
            };
            if (mod == KeyModifiers.None)
            {
                problem = $"\"{JsonFile.Printable(parts[i])}\" in \"{JsonFile.Printable(text)}\" is not a modifier (Shift, Ctrl, Alt)";
                return false;
            }
            mods |= mod;
        }
        string name = parts[^1];
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            chord = new KeyChord(KeyboardKey.Zero + (name[0] - '0'), mods);
            problem = "";
            return true;
        }
        // Numbers would parse as enum values; only names are keys.
        if (name.Length == 0 || char.IsAsciiDigit(name[0]) || name[0] == '-'
            || !Enum.TryParse(name, ignoreCase: true, out KeyboardKey key) || key == KeyboardKey.Null || !Enum.IsDefined(key))
        {
            // Quoted printable: the file's text may hold control characters.
            problem = $"\"{JsonFile.Printable(text)}\" is not a key name (names as Left, A, Enter, Space, F11, Kp0)";
            return false;
        }
        chord = new KeyChord(key, mods);
        problem = "";
        return true;
    }

    /// <summary>
    /// The chord as a player reads it in the language in use: modifiers and the key names the
    /// tables hold (keys.name.left), raylib's name for any other key (letters, F keys).
    /// </summary>
    public string Name(Text.Texts texts)
    {
        var text = new StringBuilder();
        foreach (var (mod, key) in ModifierKeys)
        {
            if (Modifiers.HasFlag(mod))
            {
                text.Append(texts[key]).Append('+');
            }
        }
        string plain = KeyName;
        string nameKey = "keys.name." + char.ToLowerInvariant(plain[0]) + plain[1..];
        return text.Append(texts.Library.English.Texts.ContainsKey(nameKey) ? texts[nameKey] : plain).ToString();
    }

    private static readonly (KeyModifiers Modifier, string Key)[] ModifierKeys =
        [(KeyModifiers.Control, "keys.ctrl"), (KeyModifiers.Alt, "keys.alt"), (KeyModifiers.Shift, "keys.shift")];

    private string KeyName => Key is >= KeyboardKey.Zero and <= KeyboardKey.Nine ? ((char)('0' + (Key - KeyboardKey.Zero))).ToString() : Key.ToString();

    /// <inheritdoc />
    public override string ToString()
    {
        var text = new StringBuilder();
        if (Modifiers.HasFlag(KeyModifiers.Control))
        {
            text.Append("Ctrl+");
        }
        if (Modifiers.HasFlag(KeyModifiers.Alt))
        {
            text.Append("Alt+");
        }
        if (Modifiers.HasFlag(KeyModifiers.Shift))
        {
            text.Append("Shift+");
        }
        return text.Append(KeyName).ToString();
    }
}
