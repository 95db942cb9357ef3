using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.UI;

namespace Dentwork.Game.Common;

/// <summary>Small builders for the in-match display: anchored boxes, labels, buttons.</summary>
internal static class MatchWidgets
{
    public static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.72f);
    public static readonly Color Accent = new(0.98f, 0.72f, 0.12f);
    public static readonly Color Light = new(0.95f, 0.95f, 0.93f);

    /// <summary>The match's look in the one widget kit: glassier buttons, tighter corners.</summary>
    public static readonly WidgetTheme Theme = new()
    {
        Button = new Color(0.16f, 0.18f, 0.22f, 0.9f),
        BoxCorner = 8f,
        ButtonCorner = 10f,
        CaptionSize = 22f,
    };

    public static SceneObject Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float corner = 8f) =>
        WidgetBuild.Box(Theme, parent, name, anchor, position, size, color, corner);

    public static Text Label(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlignment align = TextAlignment.Center, Color? color = null, bool bold = false) =>
        WidgetBuild.Label(parent, name, value, anchor, position, size, fontSize, align, color, bold);

    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? color = null, float fontSize = 22f) =>
        WidgetBuild.Button(Theme, parent, name, caption, anchor, position, size, onClick, color, fontSize);

    /// <summary>A pad that is held: true when pressed, false when let go (touch pedals and steering).</summary>
    public static HoldButton Hold(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action<bool> held)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var img = o.AddComponent<Image>();
        // dark glass: the white caption must read over a sunlit concrete floor as well as the sky
        img.Color = new Color(0.08f, 0.1f, 0.14f, 0.45f);
        img.CornerRadius = size.X * 0.5f;
        var h = o.AddComponent<HoldButton>();
        h.held = held;
        var t = Label(o.Transform, "Caption", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, 20f, TextAlignment.Center, bold: true);
        t.RaycastTarget = false;
        return h;
    }
}

/// <summary>A touch pad that reports being pressed and let go.</summary>
public class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action<bool>? held;

    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        IsHeld = true;
        held?.Invoke(true);
    }

    public void OnPointerUp(PointerEvent e)
    {
        IsHeld = false;
        held?.Invoke(false);
    }

    protected override void OnDisable()
    {
        if (IsHeld)
        {
            IsHeld = false;
            held?.Invoke(false);
        }
    }
}
