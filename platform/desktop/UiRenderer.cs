using System.Numerics;
using Dentwork.Core;
using Dentwork.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Image = Dentwork.UI.Image;

namespace Dentwork.Desktop;

/// <summary>
/// Draws the widgets in their order. Fonts are loaded at each pixel size drawn and text is placed on whole
/// pixels, so it stays sharp at every window size.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly Dictionary<(int Size, bool Bold), Font> _fonts = new();
    private readonly string? _regular;
    private readonly string? _bold;
    private readonly Renderer _renderer;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Graphics.Texture, AlphaCoverage> _coverage = new();

    private readonly TextMeasure _measure;
    private readonly List<TextLine> _lines = new();
    private float _textScale = 1f;

    public UiRenderer(Renderer renderer)
    {
        _renderer = renderer;
        _measure = Measure;
        var dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        _regular = File.Exists(Path.Combine(dir, "DejaVuSans.ttf")) ? Path.Combine(dir, "DejaVuSans.ttf") : null;
        _bold = File.Exists(Path.Combine(dir, "DejaVuSans-Bold.ttf")) ? Path.Combine(dir, "DejaVuSans-Bold.ttf") : _regular;
        if (_regular == null)
        {
            Log.Warning($"ui: no font in {dir}; text uses raylib's built-in pixel font");
        }
    }

    public int DrawCalls { get; private set; }

    private AlphaCoverage CoverageOf(Graphics.Texture t)
    {
        if (!_coverage.TryGetValue(t, out var c) || c.Version != t.Version)
        {
            c = new AlphaCoverage(t);
            _coverage.AddOrUpdate(t, c);
        }
        return c;
    }

    public Font FontAt(int px, bool bold = false)
    {
        px = Math.Clamp(px, 6, 400);
        if (_fonts.TryGetValue((px, bold), out var f))
        {
            return f;
        }
        var path = bold ? _bold : _regular;
        if (path == null)
        {
            f = Raylib.GetFontDefault();
        }
        else
        {
            // Latin-1 covers the game's texts (names with accents, the pound and euro signs aside)
            var codepoints = Enumerable.Range(32, 224).Append(0x20AC).Append(0x2022).ToArray();
            f = Raylib.LoadFontEx(path, px, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            DropGlyphImages(ref f);
        }
        _fonts[(px, bold)] = f;
        return f;
    }

    /// <summary>How often the hidden texts are looked over for font sizes not loaded yet.</summary>
    private const int WarmEveryFrames = 30;

    private int _sinceWarm = WarmEveryFrames;
    private int _canvasesWarmed = -1;

    /// <summary>
    /// Loads the fonts of texts not on screen yet (a banner waiting for the first wreck, the result
    /// panel): a font loaded the frame it first shows costs that frame 10 ms or more of glyph rasterising.
    /// </summary>
    private void WarmFonts(UiSystem ui)
    {
        if (++_sinceWarm < WarmEveryFrames && ui.Canvases.Count == _canvasesWarmed)
        {
            return;
        }
        _sinceWarm = 0;
        _canvasesWarmed = ui.Canvases.Count;
        foreach (var canvas in ui.Canvases)
        {
            WarmBelow(canvas.SceneObject, canvas.ScaleFactor * ui.TextScale);
        }
    }

    private void WarmBelow(SceneObject o, float scale)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // a canvas inside another one lays its texts out at its own scale
            if (comps[i] is Canvas inner)
            {
                scale = inner.ScaleFactor * _textScale;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Text t && !string.IsNullOrEmpty(t.Value))
            {
                FontAt(Math.Max(6, (int)MathF.Round(t.FontSize * scale)), t.Bold);
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            WarmBelow(children[i].SceneObject, scale);
        }
    }

    /// <summary>
    /// Frees the font's picture of each glyph: text is drawn from the atlas texture, and the pictures (a
    /// glyph's square at the font's size, 226 of them) are only for drawing text into images. About 10 MB
    /// over the HUD's sizes, 4 MB of it the countdown's 140 px.
    /// </summary>
    private static unsafe void DropGlyphImages(ref Font f)
    {
        if (f.Glyphs == null)
        {
            return;
        }
        for (int i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
    }

    public void Draw(UiSystem ui)
    {
        DrawCalls = 0;
        _textScale = ui.TextScale;
        WarmFonts(ui);
        ui.ApplyTints();
        foreach (var w in ui.DrawList())
        {
            try
            {
                switch (w)
                {
                    case Image img:
                        DrawImage(img);
                        break;
                    case Text t:
                        DrawText(t);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"ui: drawing {w} failed: {e.Message}");
            }
        }
    }

    private void DrawImage(Image img)
    {
        var c = Renderer.ToRl(img.DrawColor);
        if (c.A == 0)
        {
            return;
        }
        var r = img.ScreenRect;
        var sprite = _renderer.SpriteFor(img.Sprite);
        if (img.FillMethod == FillMethod.Radial)
        {
            if (img.FillAmount <= 0f)
            {
                return;
            }
            float radius = MathF.Min(r.Width, r.Height) * 0.5f;
            // raylib's angles run clockwise on screen from +X; ours start at the top
            Raylib.DrawCircleSector(r.Center, radius, -90f, -90f + 360f * img.FillAmount, 48, c);
            DrawCalls++;
            return;
        }
        var fr = img.FilledRect;
        if (fr.Width <= 0f || fr.Height <= 0f)
        {
            return;
        }
        if (sprite is { } tex)
        {
            // crop the picture the same way the fill crops the box
            float u0 = (fr.X - r.X) / r.Width, u1 = (fr.Right - r.X) / r.Width;
            float v0 = (fr.Y - r.Y) / r.Height, v1 = (fr.Bottom - r.Y) / r.Height;
            var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
            var dst = new Rectangle(fr.X, fr.Y, fr.Width, fr.Height);
            if (img.PreserveAspect && img.FillMethod == FillMethod.None)
            {
                float k = MathF.Min(r.Width / tex.Width, r.Height / tex.Height);
                dst = new Rectangle(r.Center.X - tex.Width * k * 0.5f, r.Center.Y - tex.Height * k * 0.5f, tex.Width * k, tex.Height * k);
            }
            if (img.Sprite is { } picture && !CoverageOf(picture).ShowsOnScreen(new Rect(src.X, src.Y, src.Width, src.Height),
                new Rect(dst.X, dst.Y, dst.Width, dst.Height), Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), c.A))
            {
                // all of it on screen is clear (an overlay waiting off the edges, or faded out)
                return;
            }
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, c);
        }
        else if (img.CornerRadius > 0f)
        {
            float scale = r.Width / MathF.Max(1f, img.RectTransform.CanvasRect.Width);
            float rad = img.CornerRadius * scale / MathF.Max(1f, MathF.Min(fr.Width, fr.Height) * 0.5f);
            Raylib.DrawRectangleRounded(new Rectangle(fr.X, fr.Y, fr.Width, fr.Height), Math.Clamp(rad, 0f, 1f), 8, c);
        }
        else
        {
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(fr.X), MathF.Round(fr.Y), MathF.Round(fr.Width), MathF.Round(fr.Height)), c);
        }
        DrawCalls++;
    }

    private void DrawText(Text t)
    {
        if (string.IsNullOrEmpty(t.Value))
        {
            return;
        }
        var c = Renderer.ToRl(t.DrawColor);
        var r = t.ScreenRect;
        float scale = t.Canvas?.ScaleFactor ?? 1f;
        int px = TextLayout.PixelSize(t, r, scale, _textScale, _measure);
        var font = FontAt(px, t.Bold);
        TextLayout.Lines(t, r, px, _measure, _lines);
        foreach (var line in _lines)
        {
            Raylib.DrawTextEx(font, line.Value, new Vector2(line.X, line.Y), px, 0f, c);
        }
        DrawCalls++;
    }

    private float Measure(string line, int px, bool bold) => Raylib.MeasureTextEx(FontAt(px, bold), line, px, 0f).X;

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(f);
            }
        }
        _fonts.Clear();
    }
}
