using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.UI;

/// <summary>
/// Something drawn on a canvas. Widgets draw in hierarchy order (a later sibling over an earlier one, a
/// child over its parent) and vanish with their object.
/// </summary>
public abstract class Widget : Component
{
    private RectTransform? _rect;

    public Graphics.Color Color { get; set; } = Graphics.Color.White;

    /// <summary>Whether the widget catches the pointer (and so hides what lies under it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable on the object lays over the colour (pressed, disabled looks).</summary>
    public Graphics.Color Tint { get; internal set; } = Graphics.Color.White;

    /// <summary>The colour to draw with: colour times tint, faded by the groups above the widget.</summary>
    public Graphics.Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A * FadeGroup.AlphaAt(SceneObject));

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Rect ScreenRect => RectTransform.ScreenRect;

    public Canvas? Canvas => GetComponentInParent<Canvas>();
}

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>A line of text, or several when <see cref="Wrap"/> is on.</summary>
public sealed class Text : Widget
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Breaks lines at spaces to fit the box's width (else one line per '\n', overflowing).</summary>
    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>Line height as a share of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Goes smaller than its font size when its value is too long for its box (a balance, a count).</summary>
    public bool ShrinkToFit { get; set; }

    // the last fitted size and what it was fitted for: a text is fitted again only when one changes
    internal (string Value, float Width, float Height, int Wanted) FitKey;
    internal int FitPx;

    /// <summary>
    /// Splits the text into the lines drawn in a box <paramref name="width"/> wide, with
    /// <paramref name="measure"/> giving a string's drawn width in the same units.
    /// </summary>
    public List<string> LayoutLines(float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in Value.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (!Wrap || measure(paragraph) <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var tryLine = line.Length == 0 ? word : line + " " + word;
                if (measure(tryLine) <= width || line.Length == 0)
                {
                    line = tryLine;
                }
                else
                {
                    lines.Add(line);
                    line = word;
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}

public enum FillMethod
{
    /// <summary>The whole picture.</summary>
    None,

    /// <summary>From the left edge (or the right with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,

    /// <summary>From the bottom edge (or the top).</summary>
    Vertical,

    /// <summary>A pie swept clockwise from the top.</summary>
    Radial,
}

/// <summary>A coloured box or a picture; with a fill method it is a bar or a dial (fill amount 0..1).</summary>
public sealed class Image : Widget
{
    private float _fill = 1f;

    public Texture? Sprite { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public bool FillFromEnd { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions inside the box.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner rounding in reference pixels (plain boxes only).</summary>
    public float CornerRadius { get; set; }

    /// <summary>The part of the box a horizontal or vertical fill covers, window pixels.</summary>
    public Rect FilledRect
    {
        get
        {
            var r = ScreenRect;
            return FillMethod switch
            {
                FillMethod.Horizontal => FillFromEnd ? new Rect(r.Right - r.Width * _fill, r.Y, r.Width * _fill, r.Height) : new Rect(r.X, r.Y, r.Width * _fill, r.Height),
                FillMethod.Vertical => FillFromEnd ? new Rect(r.X, r.Y, r.Width, r.Height * _fill) : new Rect(r.X, r.Bottom - r.Height * _fill, r.Width, r.Height * _fill),
                _ => r,
            };
        }
    }

    /// <summary>Whether a window point is on the drawn part (a radial fill counts its swept pie only).</summary>
    public bool CoversPoint(Vector2 p)
    {
        if (FillMethod == FillMethod.Radial)
        {
            var r = ScreenRect;
            if (!r.Contains(p))
            {
                return false;
            }
            var d = p - r.Center;
            // clockwise from the top, 0..1
            float a = MathF.Atan2(d.X, -d.Y) / (2f * MathF.PI);
            if (a < 0f)
            {
                a += 1f;
            }
            return a <= _fill;
        }
        return FilledRect.Contains(p) && (FillMethod == FillMethod.None || _fill > 0f);
    }
}

/// <summary>How a selectable looks in each state: tints over its target widget's colour.</summary>
public sealed record ColorBlock(Graphics.Color Normal, Graphics.Color Highlighted, Graphics.Color Pressed, Graphics.Color Disabled)
{
    public static readonly ColorBlock Default = new(Graphics.Color.White, new Graphics.Color(0.92f, 0.92f, 0.92f), new Graphics.Color(0.72f, 0.72f, 0.72f), new Graphics.Color(0.6f, 0.6f, 0.6f, 0.55f));
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>A widget the player works: a button, a slider, a toggle. A non-interactable one takes no input and looks disabled.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private Widget? _target;

    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The widget that shows the state (the image on the same object unless set).</summary>
    public Widget? TargetGraphic
    {
        get => _target ??= GetComponent<Image>();
        set => _target = value;
    }

    public bool IsPressed { get; internal set; }

    public bool IsHovered { get; internal set; }

    public SelectionState State => !Interactable ? SelectionState.Disabled : IsPressed ? SelectionState.Pressed : IsHovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Lays the state's tint on the target (the UI system calls it each frame before drawing).</summary>
    internal void ApplyTint()
    {
        var t = TargetGraphic;
        if (t == null)
        {
            return;
        }
        t.Tint = State switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (Interactable)
        {
            IsPressed = true;
        }
    }

    public virtual void OnPointerUp(PointerEvent e) => IsPressed = false;

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e) => Press();

    /// <summary>What a click does: the handlers run if the button is interactable and shown.</summary>
    public void Press()
    {
        if (Interactable && IsLive)
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers if asked) set by dragging
/// along its box from left to right. Its fill image's fill amount, or its fill box's right anchor, and its
/// handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers { get; set; }

    /// <summary>A fill image (fill amount follows the value) or any box (its right anchor follows).</summary>
    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value and its looks without calling the handlers (loading a saved setting).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (Interactable)
        {
            SetFromPointer(e.Position);
        }
    }

    public void OnDrag(PointerEvent e)
    {
        if (Interactable)
        {
            SetFromPointer(e.Position);
        }
    }

    private void SetFromPointer(Vector2 p)
    {
        var r = GetComponent<RectTransform>()?.ScreenRect ?? default;
        if (r.Width <= 0f)
        {
            return;
        }
        NormalizedValue = (p.X - r.X) / r.Width;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v))
        {
            v = _min;
        }
        float lo = MathF.Min(_min, _max);
        float hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null)
        {
            var img = FillRect.GetComponent<Image>();
            if (img != null && img.FillMethod != FillMethod.None)
            {
                img.FillAmount = n;
            }
            else
            {
                FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
            }
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (a check mark).</summary>
    public Widget? Graphic { get; set; }

    public ToggleGroup? Group { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool v) => Set(v, false);

    public void OnPointerClick(PointerEvent e)
    {
        if (Interactable && IsLive)
        {
            // a grouped toggle that is on stays on: something in a group is always chosen
            IsOn = Group == null || !_isOn ? !_isOn : _isOn;
        }
    }

    private void Set(bool v, bool notify)
    {
        if (v == _isOn)
        {
            return;
        }
        _isOn = v;
        if (Graphic != null)
        {
            Graphic.Enabled = v;
        }
        if (v)
        {
            Group?.TurnOthersOff(this);
        }
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public void Add(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
        t.Group = this;
    }

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in _toggles)
        {
            if (t != on)
            {
                t.IsOn = false;
            }
        }
    }
}
