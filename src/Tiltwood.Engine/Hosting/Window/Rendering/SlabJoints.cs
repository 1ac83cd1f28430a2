using System.Numerics;
using Tiltwood.Engine.Core;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Finds, before still sprites are painted, which shown slab boxes of a layer lie against each
/// other, turned alike (or a quarter turn apart): each box learns its neighbours and which of its
/// edges they cover, and boxes of one look whose grain runs the same way share their grain.
/// </summary>
internal static class SlabJoints
{
    private const float Touch = 1e-3f;

    public static void Find(List<DrawItem> entries)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Join is { } join)
            {
                var e = entries[i];
                var t = e.Object.Transform;
                join.Centre = new Vector2(t.Position.X, t.Position.Y);
                join.Angle = Rotation.PlanarAngle(t.Rotation);
                join.Half = e.Definition!.Size * t.Scale / 2f;
                join.Neighbours = 0;
                join.GrainSeed = e.Seed;
                join.GrainGroup = e.Order;
            }
        }
        for (int i = 0; i < entries.Count; i++)
        {
            if (Takes(entries[i]) is not { } a)
            {
                continue;
            }
            for (int k = 0; k < entries.Count; k++)
            {
                if (k != i && entries[k].Layer == entries[i].Layer && Takes(entries[k]) is { } b && a.Neighbours < SlabJoin.MaxNeighbours
                    && MathF.Abs(MathF.Sin(2f * (b.Angle - a.Angle))) < 1e-4f && Against(a, b, out var min, out var max))
                {
                    a.NeighbourMin[a.Neighbours] = min;
                    a.NeighbourMax[a.Neighbours] = max;
                    a.NeighbourAlike[a.Neighbours] = ReferenceEquals(entries[k].Definition!.Look, entries[i].Definition!.Look);
                    a.Neighbours++;
                }
            }
            a.Measure();
        }
        ShareGrain(entries);
    }

    // A slab box that is painted now and sized sensibly; a mirrored or hidden one joins nothing.
    private static SlabJoin? Takes(DrawItem e) =>
        e.Join is { } join && e.Run >= 0 && e.Active && join.Half.X > 0f && join.Half.Y > 0f ? join : null;

    /// <summary>Box <paramref name="b"/> in <paramref name="a"/>'s frame, when it touches or overlaps it.</summary>
    private static bool Against(SlabJoin a, SlabJoin b, out Vector2 min, out Vector2 max)
    {
        float cos = MathF.Cos(-a.Angle);
        float sin = MathF.Sin(-a.Angle);
        float bc = MathF.Cos(b.Angle);
        float bs = MathF.Sin(b.Angle);
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int c = 0; c < 4; c++)
        {
            var corner = new Vector2(c is 1 or 2 ? b.Half.X : -b.Half.X, c >= 2 ? b.Half.Y : -b.Half.Y);
            var world = b.Centre + new Vector2((corner.X * bc) - (corner.Y * bs), (corner.X * bs) + (corner.Y * bc));
            var d = world - a.Centre;
            var local = new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        return min.X <= a.Half.X + Touch && max.X >= -a.Half.X - Touch && min.Y <= a.Half.Y + Touch && max.Y >= -a.Half.Y - Touch;
    }

    // Boxes of one look, turned alike and with their grain the same way, that share an edge: the
    // grain of the first of them runs on through all.
    private static void ShareGrain(List<DrawItem> entries)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i < entries.Count; i++)
            {
                if (Takes(entries[i]) is not { JoinedAlike: true } a)
                {
                    continue;
                }
                for (int k = 0; k < entries.Count; k++)
                {
                    if (k == i || Takes(entries[k]) is not { JoinedAlike: true } b || b.GrainGroup >= a.GrainGroup
                        || entries[k].Layer != entries[i].Layer
                        || !ReferenceEquals(entries[k].Definition!.Look, entries[i].Definition!.Look)
                        || MathF.Abs(b.Angle - a.Angle) > 1e-4f || (a.Half.Y > a.Half.X) != (b.Half.Y > b.Half.X)
                        || !SharesEdge(a, b))
                    {
                        continue;
                    }
                    a.GrainGroup = b.GrainGroup;
                    a.GrainSeed = b.GrainSeed;
                    changed = true;
                }
            }
        }
    }

    private static bool SharesEdge(SlabJoin a, SlabJoin b)
    {
        if (!Against(a, b, out var min, out var max))
        {
            return false;
        }
        float overlapX = MathF.Min(max.X, a.Half.X) - MathF.Max(min.X, -a.Half.X);
        float overlapY = MathF.Min(max.Y, a.Half.Y) - MathF.Max(min.Y, -a.Half.Y);
        return overlapX > Touch || overlapY > Touch;
    }
}
