using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.UI;

/// <summary>A rectangle, x from the left and y from the top.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
}

/// <summary>
/// The root of a widget tree. Widgets are laid out in reference pixels (1280 × 720 unless told); the
/// canvas scales them by the smaller of width / 1280 and height / 720, so the whole reference area stays
/// visible in any window, and the spare room on the other axis goes to the anchors (a wide window spreads
/// corner-anchored widgets apart, it never crops them).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>Canvases draw in increasing order; a higher one is on top and gets the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per reference pixel for a window of the given size.</summary>
    public float ScaleFor(int width, int height) =>
        MathF.Max(1e-4f, MathF.Min(width / MathF.Max(1f, ReferenceResolution.X), height / MathF.Max(1f, ReferenceResolution.Y)));

    /// <summary>
    /// The split-screen view this canvas belongs to (a player's own display), or -1 for the whole window.
    /// A view's canvas lays itself out in that view's rectangle and scales to its size, so each player's
    /// display reads as the one-player display does, only smaller.
    /// </summary>
    public int View { get; set; } = -1;

    public float ScaleFactor
    {
        get
        {
            var r = Region();
            return ScaleFor(r.Width, r.Height);
        }
    }

    /// <summary>The canvas's own area in reference pixels: the window (or its view) divided by the scale.</summary>
    public Rect Area
    {
        get
        {
            var r = Region();
            float s = ScaleFor(r.Width, r.Height);
            return new Rect(r.X / s, r.Y / s, r.Width / s, r.Height / s);
        }
    }

    /// <summary>The window pixels the canvas covers.</summary>
    public ViewRect Region()
    {
        var ui = UiSystem.Current;
        var views = View >= 0 ? Engine.Current?.TryService<SplitViews>() : null;
        if (views == null || View >= views.Cameras.Count)
        {
            return new ViewRect(0, 0, ui.ScreenWidth, ui.ScreenHeight);
        }
        return views.RectOf(View, ui.ScreenWidth, ui.ScreenHeight);
    }

    protected internal override void OnEnable() => UiSystem.Current.CanvasList.Add(this);

    protected internal override void OnDisable() => Engine.TryService<UiSystem>()?.CanvasList.Remove(this);
}

/// <summary>
/// Where a widget sits inside its parent's rectangle: anchors (0..1 of the parent, x from the left, y from
/// the top), a pivot (0..1 of its own size), a size added to the anchored span and a position of the
/// pivot from the anchor point, both in reference pixels. Equal anchors give a fixed-size box; anchors
/// 0 and 1 stretch it with the parent. The object's local scale scales it about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Fixes the box's size at both anchors set to one point.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Stretches over the parent, inset by <paramref name="inset"/> reference pixels on each side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>The box in reference pixels of its canvas.</summary>
    public Rect CanvasRect
    {
        get
        {
            var parent = ParentRect();
            var min = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
            var max = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
            var size = max - min + SizeDelta;
            var anchor = Vector2.Lerp(min, max, Pivot);
            var pivotPoint = anchor + AnchoredPosition;
            var scale = Transform.LocalScale;
            size = new Vector2(size.X * scale.X, size.Y * scale.Y);
            return new Rect(pivotPoint.X - size.X * Pivot.X, pivotPoint.Y - size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>The box in window pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = GetComponentInParent<Canvas>();
            float s = canvas?.ScaleFactor ?? 1f;
            return CanvasRect.Scaled(s);
        }
    }

    private Rect ParentRect()
    {
        var p = Transform.Parent;
        while (p != null)
        {
            var rt = p.SceneObject.GetComponent<RectTransform>();
            if (rt != null)
            {
                return rt.CanvasRect;
            }
            var canvas = p.SceneObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                return canvas.Area;
            }
            p = p.Parent;
        }
        var own = GetComponent<Canvas>();
        return own?.Area ?? new Rect(0f, 0f, 1280f, 720f);
    }
}
