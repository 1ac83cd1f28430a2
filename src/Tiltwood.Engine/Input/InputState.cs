using System.Numerics;

namespace Tiltwood.Engine.Input;

/// <summary>
/// The device input of the current frame: what the host's input sources made of keys, mouse,
/// gamepad or a script. Hosts fill it before each frame; components only read it.
/// </summary>
public sealed class InputState
{
    /// <summary>The key held while the player asks to pause (a gamepad's Start).</summary>
    public const string PauseKey = "pause";

    private readonly HashSet<string> _held = new(StringComparer.Ordinal);

    /// <summary>The device acceleration in units of standard gravity: x right, y up on the board, z -1 when flat.</summary>
    public Vector3 Acceleration { get; set; } = new(0f, 0f, -1f);

    /// <summary>Whether the named key is held in the current frame (e.g. "escape").</summary>
    public bool IsKeyHeld(string name) => _held.Contains(name);

    /// <summary>Marks a named key as held or released.</summary>
    public void SetKey(string name, bool held)
    {
        if (held)
        {
            _held.Add(name);
        }
        else
        {
            _held.Remove(name);
        }
    }

    /// <summary>The names of the keys held now.</summary>
    public IReadOnlyCollection<string> HeldKeys => _held;
}
