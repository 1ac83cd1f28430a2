using Raylib_cs;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>Lays pictures out in a grid on one PNG, for reviewing many boards at a glance.</summary>
public static class ContactSheet
{
    /// <summary>Writes the pictures, scaled to <paramref name="cellWidth"/> pixels wide, <paramref name="columns"/> to a row.</summary>
    public static void Write(IReadOnlyList<string> pictures, string outPath, int columns = 4, int cellWidth = 480)
    {
        if (pictures.Count == 0)
        {
            throw new ArgumentException("no pictures to lay out", nameof(pictures));
        }
        const int Gap = 8;
        int cellHeight = cellWidth * 10 / 18;
        int rows = (pictures.Count + columns - 1) / columns;
        var sheet = Raylib.GenImageColor((columns * (cellWidth + Gap)) + Gap, (rows * (cellHeight + Gap)) + Gap, new Color(24, 20, 18, 255));
        for (int i = 0; i < pictures.Count; i++)
        {
            var picture = Raylib.LoadImage(pictures[i]);
            var from = new Rectangle(0, 0, picture.Width, picture.Height);
            var to = new Rectangle(Gap + (i % columns * (cellWidth + Gap)), Gap + (i / columns * (cellHeight + Gap)), cellWidth, cellHeight);
            Raylib.ImageDraw(ref sheet, picture, from, to, Color.White);
            Raylib.UnloadImage(picture);
        }
        try
        {
            PngFile.Write(sheet, outPath);
        }
        finally
        {
            Raylib.UnloadImage(sheet);
        }
    }
}
