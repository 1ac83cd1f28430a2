/*
 * Packs the glyphs of a shipped face into an atlas and compares it pixel by pixel with the glyph
 * images it was made from. An owner map records which glyph has claimed each pixel, frame by
 * frame, so overlaps show at once. The pixels left unclaimed at the end must be blank.
 */
using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Rendering;

namespace Tiltwood.Engine.Tests;

public sealed unsafe class FontAtlasTests
{
    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void Every_glyph_lies_whole_in_the_atlas_in_an_empty_frame_of_its_own(string face)
    {
        byte[] data = File.ReadAllBytes(Path.Combine(Repository.Content, "fonts", face));
        int[] codepoints = TextDrawer.Codepoints();
        const int padding = TextDrawer.Padding;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, TextDrawer.LoadSize, points, codepoints.Length, FontType.Default);
        }
        var atlas = FontAtlas.Pack(glyphs, codepoints.Length, padding, out var recs);
        try
        {
            var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height);
            // Holds the index of the glyph whose frame covers the pixel, or -1 while it is free.
            var owner = new int[pixels.Length];
            Array.Fill(owner, -1);
            for (int i = 0; i < codepoints.Length; i++)
            {
                var image = glyphs[i].Image;
                var rec = recs[i];
                Assert.Equal((image.Width, image.Height), ((int)rec.Width, (int)rec.Height));
                // The rectangle covers the glyph alone; its frame reaches padding pixels further
                // on each side.
                int left = (int)rec.X - padding;
                int top = (int)rec.Y - padding;
                Assert.True(left >= 0 && top >= 0 && left + image.Width + (2 * padding) <= atlas.Width && top + image.Height + (2 * padding) <= atlas.Height,
                    $"U+{codepoints[i]:X4}'s frame {left},{top} leaves the {atlas.Width}x{atlas.Height} atlas");
                for (int y = top; y < top + image.Height + (2 * padding); y++)
                {
                    for (int x = left; x < left + image.Width + (2 * padding); x++)
                    {
                        int at = (y * atlas.Width) + x;
                        // The message is built even when the check passes, and owner is then -1;
                        // Math.Max keeps that from indexing before the array.
                        Assert.True(owner[at] < 0, $"U+{codepoints[i]:X4} and U+{codepoints[Math.Max(owner[at], 0)]:X4} share atlas pixel {x},{y}");
                        owner[at] = i;
                        int gx = x - (int)rec.X;
                        int gy = y - (int)rec.Y;
                        bool inGlyph = gx >= 0 && gy >= 0 && gx < image.Width && gy < image.Height;
                        // Inside the frame, gx runs from -padding to image.Width + padding - 1.
                        // Only 0 to image.Width - 1 lies in the glyph, and the rest must be 0.
                        byte expected = inGlyph ? ((byte*)image.Data)[(gy * image.Width) + gx] : (byte)0;
                        if (pixels[at] != expected)
                        {
                            Assert.Fail($"U+{codepoints[i]:X4} at {gx},{gy}: atlas holds {pixels[at]}, the glyph {expected}");
                        }
                    }
                }
            }
            for (int at = 0; at < pixels.Length; at++)
            {
                if (owner[at] < 0 && pixels[at] != 0)
                {
                    Assert.Fail($"atlas pixel {at % atlas.Width},{at / atlas.Width} belongs to no glyph but holds {pixels[at]}");
                }
            }
        }
        finally
        {
            // These are native allocations that the garbage collector does not see, so they are
            // freed even when an assertion throws.
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
