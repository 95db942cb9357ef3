using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// Draws a split-screen match: the scene once a view, each with its player's camera, into a picture of
/// that view's size, and the pictures side by side in the window with a dark seam between them. A picture
/// a view keeps its own size, so a view is lit, culled and picked for detail as a window of that size
/// would be; the pictures are made again only when the window or the layout changes. The quality's view
/// scale holds here as in one view: each view is drawn into the lower left part of its picture and
/// stretched over its rectangle, so the frame-rate governor has the same handle on four views as on one.
/// </summary>
internal sealed class SplitViewPass : IDisposable
{
    private const int Seam = 2;
    private static readonly Raylib_cs.Color SeamColor = new(8, 9, 12, 255);

    private readonly List<RenderTexture2D> _targets = new();

    public void Draw(Renderer renderer, GraphicsWorld world, SplitViews views, int width, int height)
    {
        var cams = views.Cameras;
        while (_targets.Count < cams.Count)
        {
            _targets.Add(default);
        }
        float scale = Engine.RequireCurrent().Service<QualitySettings>().ViewScale;
        for (int i = 0; i < cams.Count; i++)
        {
            var r = views.RectOf(i, width, height);
            if (r.Width <= 0 || r.Height <= 0 || cams[i].IsDestroyed)
            {
                continue;
            }
            var rt = Ensure(i, r.Width, r.Height);
            var (w, h) = Renderer.ScaledSize(r.Width, r.Height, scale);
            Raylib.BeginTextureMode(rt);
            Rlgl.Viewport(0, 0, w, h);
            renderer.DrawCamera(world, cams[i], w, h, rt);
            Raylib.EndTextureMode();
        }
        Raylib.ClearBackground(SeamColor);
        for (int i = 0; i < cams.Count; i++)
        {
            var r = views.RectOf(i, width, height);
            if (r.Width <= 0 || r.Height <= 0 || cams[i].IsDestroyed)
            {
                continue;
            }
            var (w, h) = Renderer.ScaledSize(r.Width, r.Height, scale);
            // render textures are upside down: the source's negative height flips it back
            var source = w == r.Width && h == r.Height ? new Rectangle(0, 0, w, -h) : Renderer.StretchSource(w, h);
            Raylib.DrawTexturePro(_targets[i].Texture, source, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        if (views.Solo < 0)
        {
            DrawSeams(views, width, height);
        }
    }

    /// <summary>A thin dark line along every edge two views share, so the pictures read as separate.</summary>
    private static void DrawSeams(SplitViews views, int width, int height)
    {
        var rects = SplitViews.Rects(views.Cameras.Count, views.Layout, width, height);
        foreach (var r in rects)
        {
            if (r.Right < width)
            {
                Raylib.DrawRectangle(r.Right - Seam / 2, r.Y, Seam, r.Height, SeamColor);
            }
            if (r.Bottom < height)
            {
                Raylib.DrawRectangle(r.X, r.Bottom - Seam / 2, r.Width, Seam, SeamColor);
            }
        }
    }

    private RenderTexture2D Ensure(int i, int w, int h)
    {
        var rt = _targets[i];
        if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h)
        {
            return rt;
        }
        if (rt.Id != 0)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        rt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        _targets[i] = rt;
        return rt;
    }

    public void Dispose()
    {
        foreach (var rt in _targets)
        {
            if (rt.Id != 0)
            {
                Raylib.UnloadRenderTexture(rt);
            }
        }
        _targets.Clear();
    }
}
