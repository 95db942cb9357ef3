using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.UI;

/// <summary>
/// How a family of screens draws its widgets: the colours and corners the one widget kit
/// (<see cref="WidgetBuild"/>) builds with. The menus, the match, the services' pop-ups and the ad
/// overlay each have one; a colour passed to a builder wins over its theme's.
/// </summary>
public sealed record WidgetTheme
{
    /// <summary>The near-white of captions and figures on the dark panels.</summary>
    public static readonly Color LightText = new(0.95f, 0.95f, 0.93f);

    public Color Text { get; init; } = LightText;
    public Color Button { get; init; } = new(0.17f, 0.2f, 0.26f, 1f);
    public float BoxCorner { get; init; } = 10f;
    public float ButtonCorner { get; init; } = 10f;

    /// <summary>A button as round as it is wide (a pill or a disc), whatever <see cref="ButtonCorner"/> says.</summary>
    public bool RoundButtons { get; init; }

    public float CaptionSize { get; init; } = 22f;
    public Color? CaptionColor { get; init; }

    /// <summary>The caption fills its button and takes the pointer with it (else it lets the pointer through).</summary>
    public bool CaptionFillsButton { get; init; }

    /// <summary>A dimmed full-window backdrop under a pop-up card, and the card's own colour.</summary>
    public Color Backdrop { get; init; } = new(0.04f, 0.05f, 0.07f, 0.78f);
    public Color Card { get; init; } = new(0.09f, 0.11f, 0.15f, 0.96f);
}

/// <summary>The one widget kit: what every screen builds its widgets in code with, each under its theme.</summary>
public static class WidgetBuild
{
    /// <summary>The near-white of captions and figures on the dark panels.</summary>
    public static readonly Color Light = WidgetTheme.LightText;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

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

    /// <summary>A placed rectangle, filled with <paramref name="color"/> when one is given.</summary>
    public static SceneObject Box(WidgetTheme theme, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, float? corner = null, bool catchPointer = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        if (color is { } c)
        {
            var img = o.AddComponent<Image>();
            img.Color = c;
            img.CornerRadius = corner ?? theme.BoxCorner;
            img.RaycastTarget = catchPointer;
        }
        return o;
    }

    /// <summary>A button with a bold caption in its middle; the click goes to <paramref name="onClick"/>.</summary>
    public static Button Button(WidgetTheme theme, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick, Color? color = null, float? fontSize = null, Color? captionColor = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Color = color ?? theme.Button;
        img.CornerRadius = theme.RoundButtons ? size.X * 0.5f : theme.ButtonCorner;
        var b = o.AddComponent<Button>();
        if (onClick != null)
        {
            b.OnClick.AddListener(onClick);
        }
        var t = Label(o.Transform, "Caption", caption, Centre, Vector2.Zero, size, fontSize ?? theme.CaptionSize, TextAlignment.Center,
            captionColor ?? theme.CaptionColor ?? theme.Text, bold: true);
        if (theme.CaptionFillsButton)
        {
            t.RectTransform.Stretch();
        }
        else
        {
            t.RaycastTarget = false;
        }
        return b;
    }

    /// <summary>The caption a kit button was built with.</summary>
    public static Text? Caption(Button b) => b.SceneObject.Transform.Find("Caption")?.SceneObject.GetComponent<Text>();

    /// <summary>A pop-up layer: the theme's dimmed full-window backdrop, which keeps the pointer off what lies below, and a centred card.</summary>
    public static (SceneObject Layer, SceneObject Card) PopUp(WidgetTheme theme, Transform parent, string name, Vector2 size, float corner = 16f)
    {
        var layer = new SceneObject(name, parent);
        layer.AddComponent<RectTransform>().Stretch();
        var dim = layer.AddComponent<Image>();
        dim.Color = theme.Backdrop;
        dim.RaycastTarget = true;
        var card = Box(theme, layer.Transform, "Card", Centre, Vector2.Zero, size, theme.Card, corner, catchPointer: true);
        card.GetComponent<RectTransform>()!.Pivot = Centre;
        return (layer, card);
    }
}
