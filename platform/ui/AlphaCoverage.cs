using Dentwork.Graphics;

namespace Dentwork.UI;

/// <summary>
/// Where a picture has any see-through-or-better texels, to answer quickly whether drawing part of it
/// would change a pixel. Overlays stretched over the whole screen (a boost ring scaled up past the edges,
/// speed lines faded to nothing) are mostly or wholly clear, and software GL blends every pixel a quad
/// covers whether it shows or not: a full-screen blend costs several milliseconds a frame.
/// </summary>
public sealed class AlphaCoverage
{
    // texels with any alpha in the rectangle from the origin to (x, y), one row and column of zeros first
    private readonly int[] _sums;
    private readonly int _w;
    private readonly int _h;

    public AlphaCoverage(Texture t)
    {
        _w = t.Width;
        _h = t.Height;
        Version = t.Version;
        _sums = new int[(_w + 1) * (_h + 1)];
        var px = t.Pixels;
        for (int y = 0; y < _h; y++)
        {
            int row = 0;
            for (int x = 0; x < _w; x++)
            {
                byte a = px[(y * _w + x) * 4 + 3];
                if (a > 0)
                {
                    row++;
                }
                MaxAlpha = Math.Max(MaxAlpha, a);
                _sums[(y + 1) * (_w + 1) + x + 1] = _sums[y * (_w + 1) + x + 1] + row;
            }
        }
    }

    /// <summary>The texture's version this was built from.</summary>
    public int Version { get; }

    public byte MaxAlpha { get; }

    /// <summary>
    /// Whether the texels in the rectangle (texel units, x0 ≤ x1, y0 ≤ y1), drawn at a tint alpha of
    /// <paramref name="tintAlpha"/> out of 255, change any pixel by at least one step. Filtering reads a
    /// texel beyond the edge, so the rectangle is widened by one.
    /// </summary>
    public bool Shows(float x0, float y0, float x1, float y1, byte tintAlpha)
    {
        // a texel at full alpha under this tint would move a pixel by under half a step
        if (MaxAlpha * tintAlpha < 128 || !(x1 >= x0) || !(y1 >= y0))
        {
            return false;
        }
        int ix0 = Math.Clamp((int)MathF.Floor(x0) - 1, 0, _w), ix1 = Math.Clamp((int)MathF.Ceiling(x1) + 1, 0, _w);
        int iy0 = Math.Clamp((int)MathF.Floor(y0) - 1, 0, _h), iy1 = Math.Clamp((int)MathF.Ceiling(y1) + 1, 0, _h);
        if (ix1 <= ix0 || iy1 <= iy0)
        {
            return false;
        }
        int s = _w + 1;
        return _sums[iy1 * s + ix1] - _sums[iy0 * s + ix1] - _sums[iy1 * s + ix0] + _sums[iy0 * s + ix0] > 0;
    }

    /// <summary>
    /// Whether a picture drawn from <paramref name="src"/> (texels) into <paramref name="dst"/> (pixels)
    /// changes anything on a screen of the given size: only the part of it on the screen counts.
    /// </summary>
    public bool ShowsOnScreen(Rect src, Rect dst, float screenWidth, float screenHeight, byte tintAlpha)
    {
        if (dst.Width <= 0f || dst.Height <= 0f)
        {
            return false;
        }
        float vx0 = MathF.Max(dst.X, 0f), vy0 = MathF.Max(dst.Y, 0f);
        float vx1 = MathF.Min(dst.X + dst.Width, screenWidth), vy1 = MathF.Min(dst.Y + dst.Height, screenHeight);
        if (vx1 <= vx0 || vy1 <= vy0)
        {
            return false;
        }
        float kx = src.Width / dst.Width, ky = src.Height / dst.Height;
        return Shows(src.X + (vx0 - dst.X) * kx, src.Y + (vy0 - dst.Y) * ky, src.X + (vx1 - dst.X) * kx, src.Y + (vy1 - dst.Y) * ky, tintAlpha);
    }
}
