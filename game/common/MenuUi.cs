using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.UI;

namespace Dentwork.Game.Common;

/// <summary>Builders and colours of the menus: panels, labels, buttons, sliders, all in reference pixels of 1280 × 720.</summary>
internal static class MenuUi
{
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.07f, 0.78f);
    public static readonly Color PanelColor = new(0.09f, 0.11f, 0.15f, 0.96f);
    public static readonly Color ButtonColor = new(0.17f, 0.2f, 0.26f, 1f);
    public static readonly Color Accent = new(0.98f, 0.72f, 0.12f);
    public static readonly Color Light = new(0.95f, 0.95f, 0.93f);
    public static readonly Color Muted = new(0.68f, 0.71f, 0.76f);
    public static readonly Color Warning = new(1f, 0.42f, 0.32f);
    /// <summary>The garage's and the arena menu's cards over the showroom.</summary>
    public static readonly Color Card = new(0.06f, 0.07f, 0.1f, 0.82f);
    /// <summary>A button that goes ahead: buy, select, start, unlock.</summary>
    public static readonly Color Go = new(0.15f, 0.55f, 0.28f, 0.95f);

    // the settings page colours of the design, 0-255 values in brackets
    public static readonly Color ActiveTab = new(0f, 0.70980394f, 1f, 1f);
    public static readonly Color DimmedTab = new(0.23529412f, 0.22745098f, 0.23137255f, 1f);
    public static readonly Color SelectedControl = new(0f, 0.7058824f, 1f, 1f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>The menus' look in the one widget kit.</summary>
    public static readonly WidgetTheme Theme = new()
    {
        Button = ButtonColor,
        BoxCorner = 10f,
        ButtonCorner = 10f,
        CaptionSize = 22f,
        CaptionFillsButton = true,
        Backdrop = Backdrop,
        Card = PanelColor,
    };

    public static SceneObject Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float corner = 10f, bool catchPointer = false) =>
        WidgetBuild.Box(Theme, parent, name, anchor, position, size, color, corner, catchPointer);

    /// <summary>A pop-up layer: a dimmed full-window backdrop that keeps the pointer off what lies below, and a centred card.</summary>
    public static (SceneObject Layer, SceneObject Card) PopUp(Transform parent, string name, Vector2 size) => WidgetBuild.PopUp(Theme, parent, name, size);

    public static Text Label(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlignment align = TextAlignment.Center, Color? color = null, bool bold = false) =>
        WidgetBuild.Label(parent, name, value, anchor, position, size, fontSize, align, color, bold);

    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null, Color? color = null, float fontSize = 22f) =>
        WidgetBuild.Button(Theme, parent, name, caption, anchor, position, size, onClick, color, fontSize);

    public static Text? Caption(Button b) => WidgetBuild.Caption(b);

    /// <summary>A slider from 0 to 1 (whole steps if asked) with a track, a fill and a handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool wholeNumbers = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var track = o.AddComponent<Image>();
        track.Color = new Color(0.2f, 0.23f, 0.29f);
        track.CornerRadius = size.Y * 0.5f;
        var fillObj = new SceneObject("Fill", o.Transform);
        var fillRect = fillObj.AddComponent<RectTransform>();
        fillRect.Stretch();
        var fill = fillObj.AddComponent<Image>();
        fill.Color = ActiveTab;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var handleObj = new SceneObject("Handle", o.Transform);
        var handle = handleObj.AddComponent<RectTransform>();
        handle.AnchorMin = new Vector2(0f, 0.5f);
        handle.AnchorMax = new Vector2(0f, 0.5f);
        handle.Pivot = Center;
        handle.SizeDelta = new Vector2(size.Y + 10f, size.Y + 10f);
        var knob = handleObj.AddComponent<Image>();
        knob.Color = Light;
        knob.CornerRadius = (size.Y + 10f) * 0.5f;
        knob.RaycastTarget = false;
        var s = o.AddComponent<Slider>();
        s.WholeNumbers = wholeNumbers;
        s.FillRect = fillRect;
        s.HandleRect = handle;
        s.TargetGraphic = knob;
        s.SetValueWithoutNotify(0f);
        return s;
    }
}
