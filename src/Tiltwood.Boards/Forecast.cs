using System.Numerics;

namespace Tiltwood.Boards;

/// <summary>
/// Where every moving obstacle will be, frame by frame, from the frame the forecast was made at.
/// An autopilot forecasts again and again as it sees more of the board, each time in the same
/// arrays (<see cref="Renew"/>): a forecast's arrays are each too large to come out of a thread's
/// own share of the heap, and every thread playing a board asking for new ones at once waited
/// on the others.
/// </summary>
public sealed class Forecast
{
    private readonly IReadOnlyList<MoverTrack> _tracks;
    private readonly float _frameTime;
    private readonly Vector2[][] _positions;
    private readonly float[][] _angles;

    public Forecast(IReadOnlyList<MoverTrack> tracks, long fromFrame, int frames, float frameTime)
    {
        _tracks = tracks;
        _frameTime = frameTime;
        Frames = frames;
        _positions = new Vector2[tracks.Count][];
        _angles = new float[tracks.Count][];
        for (int m = 0; m < tracks.Count; m++)
        {
            _positions[m] = new Vector2[frames + 1];
            _angles[m] = new float[frames + 1];
        }
        Renew(fromFrame);
    }

    /// <summary>The frame whose end the forecast starts from.</summary>
    public long FromFrame { get; private set; }

    /// <summary>How many frames ahead it reaches.</summary>
    public int Frames { get; }

    /// <summary>Forecasts again from the newest sightings of the obstacles, as of the end of <paramref name="fromFrame"/>.</summary>
    public void Renew(long fromFrame)
    {
        FromFrame = fromFrame;
        for (int m = 0; m < _tracks.Count; m++)
        {
            var track = _tracks[m];
            var positions = _positions[m];
            var angles = _angles[m];
            track.StartForecast();
            positions[0] = track.Position;
            angles[0] = track.Angle;
            for (int f = 1; f <= Frames; f++)
            {
                (positions[f], angles[f]) = track.Advance(_frameTime);
            }
        }
    }

    public IReadOnlyList<MoverTrack> Tracks => _tracks;

    /// <summary>The pose of obstacle <paramref name="m"/> at the end of frame <paramref name="frame"/>, held at the last forecast one beyond its reach.</summary>
    public (Vector2 Position, float Angle) PoseAt(int m, long frame)
    {
        int f = (int)Math.Clamp(frame - FromFrame, 0, Frames);
        return (_positions[m][f], _angles[m][f]);
    }

    /// <summary>Whether what is seen now still matches what was forecast for this frame.</summary>
    public bool Matches(long frame)
    {
        if (frame - FromFrame > Frames)
        {
            return false;
        }
        for (int m = 0; m < _tracks.Count; m++)
        {
            var (p, a) = PoseAt(m, frame);
            var t = _tracks[m];
            float turn = MathF.Abs(MathF.IEEERemainder(a - t.Angle, MathF.Tau)) * t.Reach;
            if (Vector2.Distance(p, t.Position) > 0.03f || turn > 0.03f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Per grid cell, the share of the forecast during which some obstacle would touch a ball
    /// centred there (with a small margin): 1 where an obstacle always is, such as a still block
    /// or a spinner's hub, small where a patrol passes now and then; and which obstacle it mostly is.
    /// </summary>
    public (float[] Presence, int[] Owner) Presence(float ballRadius, int every)
    {
        var presence = new float[Grid.Nx * Grid.Ny];
        var mark = new int[Grid.Nx * Grid.Ny];
        var owner = new int[Grid.Nx * Grid.Ny];
        Array.Fill(owner, -1);
        var counts = new int[_tracks.Count][];
        for (int m = 0; m < _tracks.Count; m++)
        {
            counts[m] = new int[Grid.Nx * Grid.Ny];
        }
        int samples = 0;
        var runs = new List<(int From, int To)>();
        float reach = ballRadius + 0.05f;
        for (int f = 0; f <= Frames; f += every)
        {
            samples++;
            for (int m = 0; m < _tracks.Count; m++)
            {
                var shapes = _tracks[m].PlaceAt(_positions[m][f], _angles[m][f]);
                foreach (var s in shapes)
                {
                    s.Cover(reach, runs);
                    foreach (var (from, to) in runs)
                    {
                        for (int k = from; k <= to; k++)
                        {
                            if (mark[k] != (samples * 64) + m)
                            {
                                if (mark[k] / 64 != samples)
                                {
                                    presence[k] += 1f;
                                }
                                mark[k] = (samples * 64) + m;
                                counts[m][k]++;
                            }
                        }
                    }
                }
            }
        }
        for (int k = 0; k < presence.Length; k++)
        {
            presence[k] /= samples;
            int best = 0;
            for (int m = 0; m < _tracks.Count; m++)
            {
                if (counts[m][k] > best)
                {
                    best = counts[m][k];
                    owner[k] = m;
                }
            }
        }
        return (presence, owner);
    }
}
