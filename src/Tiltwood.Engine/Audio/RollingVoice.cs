using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;

namespace Tiltwood.Engine.Audio;

/// <summary>
/// The rolling body's voice: one loop whose volume and pitch follow the body's speed. The level
/// glides (quickly up, a little slower down) so that a bump in speed never makes a step in sound,
/// and it is silent at rest, so a ball held still against a wall or stopped in a hole is quiet.
/// </summary>
internal sealed class RollingVoice(GameRuntime runtime, RollingDefinition definition)
{
    // Time constants of the glide, in seconds.
    private const float Attack = 0.04f;
    private const float Release = 0.09f;

    // The traced level moves in steps of this size, so the trace shows the shape, not every frame.
    private const float TraceStep = 0.02f;

    private Rigidbody2D? _body;
    private long _scene = -1;
    private bool _playing;
    private float _level;
    private float _pitch = definition.PitchLow;
    private float _tracedLevel;

    /// <summary>The body that rolls in the current scene, or null.</summary>
    public Rigidbody2D? Body
    {
        get
        {
            if (_scene != runtime.ScenesLoaded)
            {
                _scene = runtime.ScenesLoaded;
                _body = Find();
            }
            return _body;
        }
    }

    /// <summary>The level after the last frame, 0 (silent) to 1.</summary>
    public float Level => _level;

    /// <summary>Follows the body over one frame.</summary>
    public void Update(float deltaTime)
    {
        float speed = Body is { GameObject: { IsDestroyed: false, ActiveInHierarchy: true } } body ? body.Velocity.Length() : 0f;
        float reach = Math.Clamp((speed - definition.QuietSpeed) / (definition.FullSpeed - definition.QuietSpeed), 0f, 1f);
        float target = MathF.Pow(reach, 0.75f);
        _level += (target - _level) * (1f - MathF.Exp(-deltaTime / (target > _level ? Attack : Release)));
        if (target == 0f && _level < 0.002f)
        {
            _level = 0f;
        }
        float targetPitch = definition.PitchLow + (definition.PitchHigh - definition.PitchLow) * reach;
        _pitch += (targetPitch - _pitch) * (1f - MathF.Exp(-deltaTime / Release));

        if (!_playing && _level > 0f)
        {
            _playing = true;
            runtime.Trace.Write("audio.play", "object", definition.Object, "clip", definition.Clip.Name, "loop", true);
            runtime.Audio?.Play(definition.Clip, 0f, loop: true);
        }
        if (_playing)
        {
            runtime.Audio?.Shape(definition.Clip, _level * definition.Volume, _pitch);
        }
        if (MathF.Abs(_level - _tracedLevel) >= TraceStep || (_level == 0f && _tracedLevel != 0f))
        {
            _tracedLevel = _level;
            runtime.Trace.Write("audio.roll", "object", definition.Object, "level", _level, "pitch", _pitch, "speed", speed);
        }
    }

    private Rigidbody2D? Find()
    {
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].Name == definition.Object && objects[i].GetComponent<Rigidbody2D>() is { Kind: BodyKind.Dynamic } body)
            {
                return body;
            }
        }
        return null;
    }
}
