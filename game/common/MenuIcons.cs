using Dentwork.Graphics;

namespace Dentwork.Game.Common;

/// <summary>The small pictures of the menus, drawn once into textures: a coin, a gem and a padlock.</summary>
public sealed class MenuIcons
{
    private const int Size = 64;

    public Texture Coin { get; } = Draw("coin", CoinAt);

    public Texture Gem { get; } = Draw("gem", GemAt);

    public Texture Padlock { get; } = Draw("padlock", PadlockAt);

    /// <summary>The icons of the running engine (built on first use).</summary>
    public static MenuIcons Current => Core.Engine.RequireCurrent().Service<MenuIcons>();

    private static Texture Draw(string name, Func<float, float, Color> at)
    {
        var t = new Texture(Size, Size, name);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // centre of the pixel in -1..1, y down
                t.SetPixel(x, y, at((x + 0.5f) / Size * 2f - 1f, (y + 0.5f) / Size * 2f - 1f));
            }
        }
        t.MarkChanged();
        return t;
    }

    private static readonly Color Clear = new(0f, 0f, 0f, 0f);

    private static Color CoinAt(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.92f)
        {
            return Clear;
        }
        // a rim, a face lit from the top left, and a raised ring
        float light = 0.85f + 0.15f * (-x - y) * 0.7f;
        var gold = r > 0.78f ? new Color(0.85f, 0.6f, 0.1f) : r is > 0.5f and < 0.6f ? new Color(0.9f, 0.66f, 0.12f) : new Color(1f, 0.8f, 0.22f);
        return new Color(gold.R * light, gold.G * light, gold.B * light);
    }

    private static Color GemAt(float x, float y)
    {
        // a cut stone: a flat crown over a pointed pavilion
        float ax = MathF.Abs(x);
        bool crown = y >= -0.55f && y < -0.2f && ax < 0.55f + (y + 0.55f) * 0.9f;
        bool pavilion = y >= -0.2f && y < 0.85f && ax < 0.86f * (0.85f - y) / 1.05f;
        if (!crown && !pavilion)
        {
            return Clear;
        }
        float facet = crown ? (x < -0.2f ? 0.75f : x > 0.2f ? 0.9f : 1f) : (x < 0f ? 0.7f : 0.95f);
        return new Color(0.25f * facet, 0.85f * facet, 0.95f * facet);
    }

    private static Color PadlockAt(float x, float y)
    {
        var steel = new Color(0.86f, 0.87f, 0.9f);
        // the shackle: a ring above the body
        float sx = x;
        float sy = y + 0.25f;
        float r = MathF.Sqrt(sx * sx + sy * sy);
        bool shackle = y < -0.05f && r is > 0.34f and < 0.52f;
        bool body = y >= -0.1f && y < 0.85f && MathF.Abs(x) < 0.66f;
        if (!shackle && !body)
        {
            return Clear;
        }
        if (body)
        {
            // the keyhole
            float kx = x;
            float ky = y - 0.3f;
            if (kx * kx + ky * ky < 0.015f || (MathF.Abs(kx) < 0.05f && ky > 0f && ky < 0.28f))
            {
                return new Color(0.15f, 0.16f, 0.2f);
            }
            return new Color(0.98f, 0.72f, 0.12f);
        }
        return steel;
    }
}
