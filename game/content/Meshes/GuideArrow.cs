using System.Numerics;
using Dentwork.Graphics;

namespace Dentwork.Game.Content.Meshes;

/// <summary>
/// The guidance arrow of the ring levels: a thick arrow, a shaft and a wide head, pointing along +Z about
/// its middle. It is a solid with a bevelled top, so the chase camera, low behind it, sees a lit face, a
/// bright rim and dark sides rather than a sliver.
/// </summary>
internal static class GuideArrow
{
    public const float Length = 2.1f;
    public const float HeadWidth = 1.3f;
    public const float ShaftWidth = 0.46f;
    public const float Thickness = 0.34f;

    public static readonly Color Top = new(0.32f, 0.92f, 0.26f);
    public static readonly Color Rim = new(0.72f, 1f, 0.55f);
    public static readonly Color Side = new(0.05f, 0.38f, 0.12f);

    public static MeshBuilder Build()
    {
        float tip = Length * 0.5f;
        float tail = -Length * 0.5f;
        // the head's back edge sweeps back from the shaft, as a drawn arrow's does
        float neck = tip - Length * 0.42f;
        float wing = neck - 0.18f;
        float w = ShaftWidth * 0.5f;
        float h = HeadWidth * 0.5f;
        var outline = new[]
        {
            new Vector2(0f, tip),
            new Vector2(-h, wing),
            new Vector2(-w, neck),
            new Vector2(-w, tail),
            new Vector2(w, tail),
            new Vector2(w, neck),
            new Vector2(h, wing),
        };
        // the head in three pieces that meet the shaft's corners, the shaft in two
        var cap = new[] { 0, 1, 2, 0, 2, 5, 0, 5, 6, 2, 3, 4, 2, 4, 5 };
        return Shapes.Extrude(outline, cap, Thickness, 0.07f, Top, Rim, Side);
    }
}
