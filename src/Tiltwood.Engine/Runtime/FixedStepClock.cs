using Tiltwood.Engine.Tracing;

namespace Tiltwood.Engine.Runtime;

/// <summary>
/// The time owed to fixed steps: each frame's time goes in, whole steps come out, at most a given
/// number a frame (the rest beyond a whole step is dropped, traced), and what is left is carried to
/// the next frame, where drawing reads it as the fraction between the last two physics steps.
/// </summary>
internal sealed class FixedStepClock(int maxStepsPerFrame, Trace trace)
{
    private double _owed;
    private int _taken;

    /// <summary>Adds a frame's time; the frame's steps are counted from here.</summary>
    public void Add(float deltaTime)
    {
        _owed += deltaTime;
        _taken = 0;
    }

    /// <summary>Takes one step of <paramref name="step"/> seconds if one is owed and the frame may have another.</summary>
    public bool TakeStep(float step)
    {
        if (_owed < step || _taken >= maxStepsPerFrame)
        {
            return false;
        }
        _owed -= step;
        _taken++;
        return true;
    }

    /// <summary>Drops the whole steps the frame had no room for, keeping the part of a step.</summary>
    public void DropOverflow(float step)
    {
        if (_owed >= step)
        {
            trace.Write("frame.stepsDropped", "seconds", _owed);
            _owed %= step;
        }
    }

    /// <summary>How far time is between the last step and the next, as a part of <paramref name="step"/>.</summary>
    public float Fraction(float step) => (float)(_owed / step);

    /// <summary>Nothing owed: a scene's steps begin afresh.</summary>
    public void Reset() => _owed = 0;
}
