/*
 * Turns one draw entry into pixels, once for its shadow and once for its body, chosen by a flag,
 * so the caller decides the order of the two passes. Each pass first works out a faded colour and
 * a pixel radius; most branches then have the outline helper lay out the shape's points, whose
 * count tells how much of the shared scratch arrays is valid. Those arrays are overwritten by the
 * next sprite, so a branch must finish painting before another outline is asked for. Slabs being
 * baked also use the neighbours and grain seed found beforehand.
 */
using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Visuals;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Paints a sprite by its look's painter: grained slabs, sunk pits and glowing cups, shiny
/// spheres, metal, panels, and flat or pictured shapes; each with the soft shadow its look casts.
/// </summary>
internal sealed class SpritePainter(Artwork art, ShapeOutline outline, MetalPainter metal, Scratch scratch)
{
    private readonly Artwork _art = art;
    private readonly ShapeOutline _outline = outline;
    private readonly MetalPainter _metal = metal;
    /// <summary>
    /// Borrowed from the shared scratch, not owned: the outline calls leave the shape's points
    /// here, and only the first n entries belong to the current sprite.
    /// </summary>
    private readonly Vector2[] _px = scratch.Pixels;
    private readonly Vector2[] _board = scratch.Board;
    private readonly Vector2[] _uv = scratch.Uv;
    private readonly Vector2[] _s1 = scratch.A;
    private readonly Vector2[] _s2 = scratch.B;

    /// <summary>Draws a sprite's shadow (<paramref name="shadow"/>) or the sprite itself in its look.</summary>
    public void Draw(DrawItem e, Vector2 position, float radians, Vector2 scale, float fade, Rgba tint, ScreenMapping m, float time, bool shadow, bool baking)
    {
        var def = e.Definition!;
        var color = Painter.Fade(Painter.ToColor(def.Color.Tint(tint)), fade);
        // Tested after tint and fade are applied, so an invisible sprite costs no outline work and
        // casts no shadow either.
        if (color.A == 0)
        {
            return;
        }
        float ppu = m.PixelsPerUnit;
        var centre = m.ToPixels(position);
        // The mean of both scale sizes, so a scale of (2, -1) gives 1.5 times the radius, and
        // mirroring cannot make it negative.
        float radius = m.ToPixels(def.Radius * (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) / 2f);
        bool circle = def.Shape == ShapeKind.Circle;
        // Scales a 0 to 255 opacity by the sprite's own, so details fade along with it: 190 on a
        // sprite of alpha 128 gives 95.
        byte Alpha(float a) => (byte)Math.Clamp(a * color.A / 255f, 0f, 255f);

        var look = def.Look;
        var painter = look?.Painter ?? LookPainter.Flat;

        if (shadow)
        {
            if (look?.Shadow is not { } cast)
            {
                return;
            }
            byte darkness = Alpha(cast.Alpha * 255f);
            if (painter == LookPainter.Sphere)
            {
                // A sphere's shadow is a soft disc, measured in its radii.
                if (circle)
                {
                    Painter.Texture(_art.SoftDot, centre + (cast.Offset * radius), new Vector2(radius * cast.Spread), 0f, new Color((byte)0, (byte)0, (byte)0, darkness));
                }
                return;
            }
            int n = _outline.PanelOrShape(def, position, radians, scale, m);
            // Slabs joined to others of their look leave out the soft edge between them, where two
            // overlapping edges would darken the seam. Neighbours are used only while baking;
            // drawn live, the slab gets a whole shadow.
            if (baking && e.Join is { JoinedAlike: true } joined)
            {
                SlabPainter.Shadow(joined, _px.AsSpan(0, n), cast.Offset * ppu, cast.Spread * ppu, darkness, _s1);
            }
            else
            {
                Painter.Shadow(_px.AsSpan(0, n), cast.Offset * ppu, cast.Spread * ppu, darkness, _s1, _s2);
            }
            return;
        }

        // A picture takes the place of the look's painter, but the shadow pass above has already
        // followed the look.
        if (e.Image is { } image)
        {
            int n = _outline.Shape(def, position, radians, scale, m);
            ImageCoordinates(n);
            Painter.FillTextured(_px.AsSpan(0, n), _uv.AsSpan(0, n), image, color);
            return;
        }
        switch (painter)
        {
            case LookPainter.Slab:
                {
                    int n = _outline.Shape(def, position, radians, scale, m);
                    // Null unless baking and joined, which below selects both the grain seed and
                    // the kind of bevel. The join's seed may be a neighbour's, letting the grain
                    // run on across the seam.
                    var join = baking && e.Join is { Joined: true } j ? j : null;
                    WoodCoordinates(def, radians, scale, join?.GrainSeed ?? e.Seed, n);
                    Painter.FillTextured(_px.AsSpan(0, n), _uv.AsSpan(0, n), _art.Wood, color);
                    var outline = _px.AsSpan(0, n);
                    if (look!.Falloff is { } falloff)
                    {
                        // Light falls off towards the edge.
                        Painter.Offset(outline, -falloff.Width * ppu, _s1);
                        Painter.Band(outline, _s1.AsSpan(0, n), new Color((byte)0, (byte)0, (byte)0, Alpha(falloff.Alpha * 255f)), Color.Blank);
                    }
                    if (look.Bevel is { } bevel && join is not null)
                    {
                        SlabPainter.Bevel(join, outline, bevel.Width * ppu, bevel.Light);
                    }
                    else if (look.Bevel is { } lone)
                    {
                        // The inner outline for the falloff has been painted by now, so the same
                        // scratch can be refilled with the bevel's.
                        Painter.Offset(outline, -lone.Width * ppu, _s1);
                        Painter.LitEdges(outline, _s1.AsSpan(0, n), lone.Light);
                    }
                    break;
                }
            // The guard covers both painters; without a ready hole texture they go on to the plain
            // fill below, so this case must stay first. The texture carries its own colours, and
            // the sprite's colour adds only its alpha.
            case LookPainter.Pit or LookPainter.Cup when e.Hole is { } hole:
                Painter.Texture(hole, centre, new Vector2(radius * 2f * Artwork.HoleMargin), 0f, Painter.Fade(Color.White, color.A / 255f));
                // A pulse baked into a still painting would freeze, so it is left to live drawing.
                // The test for above zero also keeps the glow from dividing by a zero period.
                if (look!.Pulse > 0f && !baking)
                {
                    DrawGlow(def, position, scale, fade, m, time);
                }
                break;
            case LookPainter.Pit or LookPainter.Cup:
                {
                    int n = _outline.Shape(def, position, radians, scale, m);
                    Painter.Fill(_px.AsSpan(0, n), color);
                    Painter.Offset(_px.AsSpan(0, n), -0.15f * ppu, _s1);
                    Painter.Band(_px.AsSpan(0, n), _s1.AsSpan(0, n), new Color((byte)0, (byte)0, (byte)0, (byte)150), Color.Blank);
                    break;
                }
            // A sphere look on any other shape falls through to the flat fill.
            case LookPainter.Sphere when circle:
                Painter.Texture(_art.Sphere, centre, new Vector2(radius * 2f), 0f, color);
                var glint = centre + (new Vector2(-0.34f, -0.4f) * radius);
                Painter.Texture(_art.SoftDot, glint, new Vector2(radius * 0.9f), 0f, new Color((byte)255, (byte)255, (byte)255, Alpha(190f)));
                Painter.Texture(_art.SoftDot, glint, new Vector2(radius * 0.32f), 0f, new Color((byte)255, (byte)255, (byte)255, Alpha(255f)));
                break;
            case LookPainter.Metal:
                _metal.Draw(def, position, radians, scale, color, m, centre, radius);
                break;
            case LookPainter.Panel:
                {
                    int n = _outline.PanelOrShape(def, position, radians, scale, m);
                    var outline = _px.AsSpan(0, n);
                    Painter.FillVertical(outline, ShapeOutline.Top(outline), ShapeOutline.Bottom(outline), Painter.Shade(color, 0.06f), Painter.Shade(color, -0.12f));
                    Painter.Offset(outline, -0.05f * ppu, _s1);
                    Painter.LitEdges(outline, _s1.AsSpan(0, n), 0.22f);
                    Painter.Feather(outline, Painter.Shade(color, -0.12f), _s2);
                    break;
                }
            default:
                {
                    int n = _outline.Shape(def, position, radians, scale, m);
                    Painter.Fill(_px.AsSpan(0, n), color);
                    break;
                }
        }
    }

    /// <summary>Whether glows stand still at their brightest instead of pulsing (the player's reduced motion).</summary>
    public bool Still { get; set; }

    /// <summary>A cup's pulsing glow, drawn live over its painting too.</summary>
    public void DrawGlow(SpriteDefinition def, Vector2 position, Vector2 scale, float fade, ScreenMapping m, float time)
    {
        float radius = m.ToPixels(def.Radius * (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) / 2f);
        // Swings between 0 and 1 once per Pulse units of time: a quarter of the way through, the
        // sine is 1 and the glow is at its peak. Alpha then runs from 60 to 130 before fading, and
        // the size from 2.6 to 3.1 radii.
        float pulse = Still ? 1f : 0.5f + (0.5f * MathF.Sin(time * MathF.Tau / def.Look!.Pulse));
        var glow = Painter.ToColor(def.Color) with { A = (byte)Math.Clamp((60f + (70f * pulse)) * fade, 0f, 255f) };
        Raylib.BeginBlendMode(BlendMode.Additive);
        Painter.Texture(_art.SoftDot, m.ToPixels(position), new Vector2(radius * (2.6f + (0.5f * pulse))), 0f, glow);
        Raylib.EndBlendMode();
    }

    /// <summary>Wood grain runs along the long side of a piece, each piece cut from its own part of the plank.</summary>
    private void WoodCoordinates(SpriteDefinition def, float radians, Vector2 scale, Vector2 seed, int n)
    {
        var size = def.Size * scale;
        // A box of 1 by 4 at no rotation gets a quarter turn, so the grain follows its height; a
        // square or any other shape keeps the sprite's own angle. Sizes are compared without sign,
        // so mirroring does not turn the grain.
        float angle = def.Shape == ShapeKind.Box && MathF.Abs(size.Y) > MathF.Abs(size.X) ? radians + (MathF.PI / 2f) : radians;
        var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var across = new Vector2(-along.Y, along.X);
        for (int i = 0; i < n; i++)
        {
            _uv[i] = new Vector2(
                (Vector2.Dot(_board[i], along) / Artwork.WoodUnitsWide) + seed.X,
                (-Vector2.Dot(_board[i], across) / Artwork.WoodUnitsHigh) + seed.Y);
        }
    }

    private void ImageCoordinates(int n)
    {
        // The picture is stretched over the upright pixel bounds of the outline, so it does not
        // turn with the sprite. With bounds from 100 to 300, a point at 150 gets 0.25.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            min = Vector2.Min(min, _px[i]);
            max = Vector2.Max(max, _px[i]);
        }
        // Keeps the division below finite when the outline has no width or height.
        var span = Vector2.Max(max - min, new Vector2(1e-3f));
        for (int i = 0; i < n; i++)
        {
            _uv[i] = (_px[i] - min) / span;
        }
    }
}
