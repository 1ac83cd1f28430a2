using System.Numerics;

namespace Tiltwood.Engine.Options;

/// <summary>
/// The player's choices from the options screen that the platform applies (sound, tilt, window,
/// text and looks, speed, language); the game keeps its own beside them (<see cref="OptionsPart{T}"/>). Immutable: a change is a new value handed to
/// <see cref="OptionsStore.Set"/>, which writes it and tells every listener at once.
/// </summary>
public sealed record PlayerOptions
{
    /// <summary>The options of a first run.</summary>
    public static PlayerOptions Defaults { get; } = new();

    /// <summary>Lowest and highest tilt sensitivity: a quarter of the normal tilt to twice it.</summary>
    public const float MinSensitivity = 0.25f, MaxSensitivity = 2f;

    /// <summary>Largest stick dead zone, as a fraction of the stick's travel.</summary>
    public const float MaxDeadZone = 0.9f;

    /// <summary>The text sizes the player can choose, as factors of the normal size.</summary>
    public static IReadOnlyList<float> TextSizes { get; } = [1f, 1.25f, 1.5f];

    /// <summary>The game speeds the player can choose, as factors of the normal speed.</summary>
    public static IReadOnlyList<float> GameSpeeds { get; } = [0.5f, 0.75f, 1f];

    /// <summary>Volume of everything heard, 0 to 1.</summary>
    public float MasterVolume { get; init; } = 1f;

    /// <summary>Volume of the sound effects (ball, impacts, clicks), 0 to 1, under the master volume.</summary>
    public float EffectsVolume { get; init; } = 1f;

    /// <summary>Volume of the music, 0 to 1, under the master volume.</summary>
    public float MusicVolume { get; init; } = 1f;

    /// <summary>Silences everything without losing the volumes.</summary>
    public bool Mute { get; init; }

    /// <summary>How far the tilt keys tilt the board, 1 for the normal full tilt.</summary>
    public float KeySensitivity { get; init; } = 1f;

    /// <summary>How far the mouse tilts the board per unit of pointer offset, 1 for normal.</summary>
    public float MouseSensitivity { get; init; } = 1f;

    /// <summary>Stick travel ignored around the centre, so a worn stick does not creep.</summary>
    public float StickDeadZone { get; init; } = 0.15f;

    /// <summary>Tilts left for right on every device.</summary>
    public bool InvertX { get; init; }

    /// <summary>Tilts down for up on every device.</summary>
    public bool InvertY { get; init; }

    /// <summary>Whether the game fills the screen.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Whether a gamepad's motion sensor tilts the board.</summary>
    public bool MotionTilt { get; init; }

    /// <summary>How far the motion sensor tilts the board, 1 for normal.</summary>
    public float MotionSensitivity { get; init; } = 1f;

    /// <summary>
    /// The gravity the motion sensor measured, in g along the sensor's axes, when the player held
    /// the gamepad level; null until calibrated, when the sensor's own level is used.
    /// </summary>
    public Vector3? MotionNeutral { get; init; }

    /// <summary>Every text drawn, as a factor of its normal size: one of <see cref="TextSizes"/>.</summary>
    public float TextSize { get; init; } = 1f;

    /// <summary>Whether boards are drawn with the content's high-contrast looks.</summary>
    public bool HighContrast { get; init; }

    /// <summary>Whether animations that play no part in the game (the exit's pulse, fades, pulsing glows) stand still.</summary>
    public bool ReducedMotion { get; init; }

    /// <summary>
    /// How fast game time runs against real time: one of <see cref="GameSpeeds"/>. Below 1 it is an
    /// assist: boards won at it are marked so and set no best time.
    /// </summary>
    public float GameSpeed { get; init; } = 1f;

    /// <summary>True when the game runs slower than normal, so a win is an assisted one.</summary>
    public bool Assisted => GameSpeed < 1f;

    /// <summary>The language of the texts, by its tag ("de"); null follows the system's.</summary>
    public string? Language { get; init; }

    /// <summary>The effects' volume as heard: master times effects, 0 when muted.</summary>
    public float HeardEffectsVolume => Mute ? 0f : MasterVolume * EffectsVolume;

    /// <summary>The music's volume as heard: master times music, 0 when muted.</summary>
    public float HeardMusicVolume => Mute ? 0f : MasterVolume * MusicVolume;
}
