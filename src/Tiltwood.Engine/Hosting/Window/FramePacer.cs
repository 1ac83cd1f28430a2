using System.Diagnostics;

namespace Tiltwood.Engine.Hosting.Window;

/// <summary>
/// Holds frames to the display's refresh rate when the buffer swap does not wait for it (no
/// vertical sync: some drivers, virtual machines, X servers without a screen, hidden windows),
/// so that no more frames are made than can be shown. With a swap that waits, frames already
/// come at that rate and nothing here waits.
/// </summary>
internal sealed class FramePacer
{
    // A few frames faster than the display can be a hiccup; this many in well under their time
    // means no vertical sync. Counted over the whole stretch, not frame by frame, so that frames
    // jittering about on a busy machine still show it.
    private const int FramesToTell = 30;

    private readonly long _period;
    private long _next;
    private long _stretchStart;
    private int _stretchFrames;

    /// <summary>A pacer for a display of <paramref name="refreshRate"/> frames per second; an unknown or implausible rate means 60.</summary>
    public FramePacer(int refreshRate)
    {
        RefreshRate = refreshRate is >= 24 and <= 500 ? refreshRate : 60;
        _period = Stopwatch.Frequency / RefreshRate;
    }

    /// <summary>The frames per second frames are held to.</summary>
    public int RefreshRate { get; }

    /// <summary>True once frames came faster than the display for a while, so that they are now held back.</summary>
    public bool Pacing { get; private set; }

    /// <summary>
    /// Call once a frame, after it is shown (or skipped); waits until the frame's turn when pacing
    /// or when <paramref name="always"/> (nothing was shown, so no swap waited).
    /// </summary>
    public void Wait(bool always = false)
    {
        long now = Stopwatch.GetTimestamp();
        if (!Pacing && !always)
        {
            if (_stretchFrames == 0)
            {
                _stretchStart = now;
            }
            else if (_stretchFrames == FramesToTell)
            {
                Pacing = now - _stretchStart < _period * FramesToTell * 7 / 8;
                _stretchFrames = 0;
                _stretchStart = now;
            }
            _stretchFrames++;
            _next = now + _period;
            return;
        }
        if (now >= _next)
        {
            // Late: start afresh rather than rush frames to catch up.
            _next = now + _period;
            return;
        }
        // Whole milliseconds only, no spinning: a frame may end a little early, but the deadlines
        // add up, so the rate holds on average.
        long milliseconds = (_next - now) * 1000 / Stopwatch.Frequency;
        if (milliseconds > 0)
        {
            Thread.Sleep((int)milliseconds);
        }
        _next += _period;
    }
}
