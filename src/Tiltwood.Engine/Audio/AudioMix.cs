namespace Tiltwood.Engine.Audio;

/// <summary>
/// The player's volumes: a master volume, one per bus, and mute. The runtime hands every change to
/// its audio backend and the trace; options write here.
/// </summary>
public sealed class AudioMix
{
    private float _master = 1f;
    private float _effects = 1f;
    private float _music = 1f;
    private bool _muted;

    /// <summary>Raised after any value changes.</summary>
    public event Action<AudioMix>? Changed;

    /// <summary>Volume of everything, 0 to 1.</summary>
    public float Master
    {
        get => _master;
        set => Set(ref _master, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Volume of the effects, 0 to 1.</summary>
    public float Effects
    {
        get => _effects;
        set => Set(ref _effects, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Volume of the music, 0 to 1.</summary>
    public float Music
    {
        get => _music;
        set => Set(ref _music, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>True silences everything and keeps the volumes for when it is lifted.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted != value)
            {
                _muted = value;
                Changed?.Invoke(this);
            }
        }
    }

    /// <summary>Sets every value at once, raising <see cref="Changed"/> once if any changed.</summary>
    public void Set(float master, float effects, float music, bool muted)
    {
        master = Math.Clamp(master, 0f, 1f);
        effects = Math.Clamp(effects, 0f, 1f);
        music = Math.Clamp(music, 0f, 1f);
        if (master == _master && effects == _effects && music == _music && muted == _muted)
        {
            return;
        }
        (_master, _effects, _music, _muted) = (master, effects, music, muted);
        Changed?.Invoke(this);
    }

    /// <summary>What the master volume comes to: 0 while muted.</summary>
    public float MasterGain => _muted ? 0f : _master;

    /// <summary>The volume of a bus before the master volume.</summary>
    public float Of(AudioBus bus) => bus == AudioBus.Music ? _music : _effects;

    private void Set(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            Changed?.Invoke(this);
        }
    }
}
