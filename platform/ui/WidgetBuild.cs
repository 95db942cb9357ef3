using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.UI;

/// <summary>Builders that the match, the menus and the ad overlay share for laying out widgets in code.</summary>
public static class WidgetBuild
{
    /// <summary>The near-white of captions and figures on the dark panels.</summary>
    public static readonly Color Light = new(0.95f, 0.95f, 0.93f);

    /// <summary>A one-line text placed in its parent.</summary>
    public static Text Label(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        TextAlignment align = TextAlignment.Center, Color? color = null, bool bold = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Light;
        t.Bold = bold;
        t.Wrap = false;
        return t;
    }
}
