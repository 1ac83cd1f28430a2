using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Input;

/// <summary>
/// The keys that went down during the last frame, from raylib's queue of presses. A tap shorter
/// than a frame still counts, where comparing held states from frame to frame would miss it.
/// </summary>
internal sealed class KeyPresses
{
    private readonly KeyboardKey[] _keys = new KeyboardKey[32];
    private int _count;

    /// <summary>Takes this frame's presses; call once a frame, before asking.</summary>
    public void Capture()
    {
        _count = 0;
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            if (_count < _keys.Length)
            {
                _keys[_count++] = (KeyboardKey)key;
            }
        }
    }

    /// <summary>True when any key went down this frame.</summary>
    public bool Any => _count > 0;

    /// <summary>The first key that went down this frame other than a modifier, or none.</summary>
    public KeyboardKey FirstPlain()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_keys[i] is not (KeyboardKey.LeftShift or KeyboardKey.RightShift or KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftAlt or KeyboardKey.RightAlt or KeyboardKey.LeftSuper or KeyboardKey.RightSuper))
            {
                return _keys[i];
            }
        }
        return KeyboardKey.Null;
    }

    /// <summary>How many times the key went down this frame; a slow frame can hold two taps.</summary>
    public int Count(KeyboardKey key)
    {
        int count = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_keys[i] == key)
            {
                count++;
            }
        }
        return count;
    }
}
