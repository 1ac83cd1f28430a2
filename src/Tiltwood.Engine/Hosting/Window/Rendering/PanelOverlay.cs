using System.Numerics;
using Raylib_cs;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// The open panels' cards alone, painted into a picture of their own size, for panels over a scene
/// that keeps changing (a replay playing under its bar, a board's banner fading under the pause
/// panel): drawing the picture over the scene each frame, after the dim of a panel that dims the
/// screen, costs a fraction of drawing the cards, their shadows and their buttons. Any change to
/// the panels, their items or the player's place on them (<see cref="PanelLook"/>) paints it again,
/// whole: it is small.
/// </summary>
internal sealed unsafe class PanelOverlay(PanelRenderer panels, Log log) : IDisposable
{
    // Any changed item paints the whole picture, so no place is kept.
    private static readonly Rectangle[] NoParts = [];

    private readonly PanelLook _look = new(panels);
    private Texture2D _picture;
    private Rectangle _place;
    private bool _dims;
    private int _width;
    private int _height;

    /// <summary>Whether the panels can be shown this way: none but the bottom one dims the screen, so the cards lie on one picture over one dim at most.</summary>
    public static bool Suits(PanelStack stack)
    {
        var open = stack.Open;
        for (int i = 1; i < open.Count; i++)
        {
            if (open[i].DimsScreen)
            {
                return false;
            }
        }
        return open.Count > 0;
    }

    /// <summary>Paints the picture anew if the panels changed since it was painted; call outside of drawing.</summary>
    public void Prepare(PanelStack stack, ScreenMapping m, FocusRouter input, int width, int height, float textScale)
    {
        _dims = stack.Open[0].DimsScreen;
        _width = width;
        _height = height;
        var place = PanelRenderer.Reach(stack, m, width, height);
        if (_picture.Id != 0 && Same(place, _place) && _look.Holds(stack, m, textScale) && _look.Changes(stack, m, input, NoParts) == 0)
        {
            return;
        }
        int w = Math.Max(1, (int)place.Width);
        int h = Math.Max(1, (int)place.Height);
        var target = Framebuffers.LoadColorOnly(w, h);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Blank);
        PremultipliedBlend.Begin();
        // Of no size, the dim is left out: it is drawn over the scene (Show).
        panels.Draw(stack, m with { Origin = m.Origin - new Vector2(place.X, place.Y) }, input, 0, 0);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Software GL samples a render target many times slower than a plain texture: the picture is kept as one.
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        if (_picture.Id != 0 && _picture.Width == w && _picture.Height == h)
        {
            Raylib.UpdateTexture(_picture, image.Data);
        }
        else
        {
            Release();
            _picture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.UnloadImage(image);
        _look.Take(stack, m, textScale, input);
        _place = place;
        log.Debug("panels painted to be drawn over the scene.");
    }

    /// <summary>Draws the dim, where the bottom panel dims the screen, and the picture where the panels are.</summary>
    public void Show()
    {
        if (_dims)
        {
            PanelRenderer.Dim(_width, _height);
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Read back from a render target, the picture's rows are stored bottom first.
        Raylib.DrawTexturePro(_picture, new Rectangle(0, 0, _picture.Width, -_picture.Height), _place, Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Lets go of the picture.</summary>
    public void Release()
    {
        if (_picture.Id != 0)
        {
            Raylib.UnloadTexture(_picture);
            _picture = default;
            _look.Forget();
        }
    }

    public void Dispose() => Release();

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
