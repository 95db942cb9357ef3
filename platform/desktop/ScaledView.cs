using Dentwork.Graphics;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// Draws the 3D view at a share of the window's pixels into a picture of its own, then stretches that
/// over the window; widgets are drawn afterwards at full size, so text stays sharp at any scale.
/// </summary>
internal sealed class ScaledView : IDisposable
{
    private RenderTexture2D _target;
    private bool _loaded;

    public void Draw(Renderer renderer, GraphicsWorld graphics, Camera cam, float scale)
    {
        int w = graphics.ScreenWidth;
        int h = graphics.ScreenHeight;
        if (scale >= 0.999f)
        {
            renderer.DrawCamera(graphics, cam, w, h);
            return;
        }
        int sw = Math.Max(1, (int)MathF.Round(w * scale));
        int sh = Math.Max(1, (int)MathF.Round(h * scale));
        if (!_loaded || _target.Texture.Width != sw || _target.Texture.Height != sh)
        {
            Unload();
            _target = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        renderer.DrawCameraInto(_target, graphics, cam, sw, sh);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // render textures are stored upside down
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void Unload()
    {
        if (_loaded)
        {
            Raylib.UnloadRenderTexture(_target);
            _loaded = false;
        }
    }

    public void Dispose() => Unload();
}
