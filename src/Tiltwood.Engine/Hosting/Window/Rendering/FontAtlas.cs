using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// Packs a face's glyph pictures into one picture of coverage, one byte a pixel. Glyphs go on
/// shelves by their own height, tallest first, so short glyphs (dots, dashes, accents) share a
/// shelf's height instead of each taking a full line; raylib's own atlas keeps a line per glyph
/// size and a power-of-two square, which left most of it empty.
/// </summary>
internal static unsafe class FontAtlas
{
    private const int MipmapStep = 128;

    /// <summary>
    /// The atlas of <paramref name="count"/> one-byte glyph pictures, each with
    /// <paramref name="padding"/> empty pixels round it, and in <paramref name="recs"/> where each glyph lies in it (a block
    /// the caller frees with <see cref="Raylib.MemFree"/>). The glyph pictures stay the caller's.
    /// </summary>
    public static Image Pack(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        var order = new int[count];
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            var box = Box(glyphs[i].Image, padding);
            area += (long)box.Width * box.Height;
            widest = Math.Max(widest, box.Width);
        }
        Array.Sort(order, (a, b) =>
        {
            int byHeight = glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height);
            return byHeight != 0 ? byHeight : a.CompareTo(b);
        });

        // The narrowest power-of-two width that is no narrower than the atlas is tall.
        int width = 64;
        while (width < widest || (long)width * width < area)
        {
            width *= 2;
        }
        var places = new (int X, int Y)[count];
        // A height that halves evenly for every mipmap level a text is drawn from, so each level's
        // pixels lie exactly over the level above's, as in a power-of-two atlas.
        int height = (Place(glyphs, order, padding, width, places) + (MipmapStep - 1)) / MipmapStep * MipmapStep;

        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height));
        new Span<byte>(pixels, width * height).Clear();
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            int x = places[i].X + padding;
            int y = places[i].Y + padding;
            var source = (byte*)image.Data;
            for (int row = 0; source is not null && row < image.Height; row++)
            {
                new ReadOnlySpan<byte>(source + (row * image.Width), image.Width).CopyTo(new Span<byte>(pixels + ((y + row) * width) + x, image.Width));
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
        }
        return new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Lays the boxes on shelves in the given order; the height they take.</summary>
    private static int Place(GlyphInfo* glyphs, int[] order, int padding, int width, (int X, int Y)[] places)
    {
        int x = 0;
        int y = 0;
        int shelf = 0;
        foreach (int i in order)
        {
            var box = Box(glyphs[i].Image, padding);
            if (x + box.Width > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[i] = (x, y);
            x += box.Width;
            shelf = Math.Max(shelf, box.Height);
        }
        return y + shelf;
    }

    private static (int Width, int Height) Box(Image image, int padding) => (image.Width + (2 * padding), image.Height + (2 * padding));
}
