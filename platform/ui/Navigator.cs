using System.Numerics;
using Dentwork.Core;
using Dentwork.Inputs;

namespace Dentwork.UI;

/// <summary>
/// Keyboard and pad control of the widgets: arrows, the d-pad or the left stick move a focus ring to the
/// nearest widget that way, Enter, Space or the pad's A press it, left and right move a focused slider.
/// Only widgets the pointer could reach take focus, so a pop-up's backdrop keeps the ring on the pop-up.
/// The ring shows once the keys or a pad are used and hides when the mouse moves.
/// </summary>
public sealed class UiNavigator : Component
{
    public const float RepeatDelay = 0.4f;
    public const float RepeatRate = 0.12f;
    public const float StickThreshold = 0.5f;
    public const float RingWidth = 3f;
    public const float RingGap = 4f;

    private readonly List<Selectable> _candidates = new();
    private readonly List<Widget> _widgets = new();
    private readonly Image[] _edges = new Image[4];
    private Canvas? _ringCanvas;
    private Vector2 _heldDirection;
    private float _repeatAt;

    /// <summary>The widget a press of Enter or A works.</summary>
    public Selectable? Focused { get; set; }

    /// <summary>Whether the ring is shown (keys or a pad were used since the mouse last moved).</summary>
    public bool RingShown { get; set; }

    /// <summary>While set, the navigator leaves every key alone (a menu is taking keys for itself).</summary>
    public Func<bool>? Suspended { get; set; }

    /// <summary>
    /// Which widgets the ring goes to first when it has to find a new one (a bar along the edge should
    /// not win over the panel that just opened); the others are taken only when none of these is there.
    /// </summary>
    public Func<Selectable, bool>? PreferredFirst { get; set; }

    public Graphics.Color RingColor { get; set; } = new(0.98f, 0.72f, 0.12f);

    protected internal override void Awake()
    {
        var ring = new SceneObject("Focus Ring", Transform);
        _ringCanvas = ring.AddComponent<Canvas>();
        _ringCanvas.SortOrder = 400;
        for (int i = 0; i < 4; i++)
        {
            var edge = new SceneObject("Edge " + i, ring.Transform);
            var rt = edge.AddComponent<RectTransform>();
            rt.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            var img = edge.AddComponent<Image>();
            img.RaycastTarget = false;
            img.CornerRadius = 1f;
            _edges[i] = img;
        }
        ShowRing(null);
    }

    protected internal override void Update()
    {
        if (Suspended?.Invoke() == true)
        {
            return;
        }
        if (Input.MouseDelta != Vector2.Zero || Input.PointerDown)
        {
            RingShown = false;
        }
        Collect();
        if (Focused != null && !_candidates.Contains(Focused))
        {
            Focused = null;
        }
        if (Focused == null && RingShown)
        {
            Focused = First();
        }
        var dir = Direction();
        if (dir != Vector2.Zero)
        {
            if (!RingShown || Focused == null)
            {
                RingShown = true;
                Focused ??= First();
            }
            else if (Focused is Slider slider && dir.Y == 0f)
            {
                float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) * 0.1f;
                slider.Value += dir.X * step;
            }
            else
            {
                Focused = Nearest(Focused, dir) ?? Focused;
            }
        }
        if (Submitted() && Focused != null)
        {
            RingShown = true;
            Activate(Focused);
        }
    }

    protected internal override void LateUpdate() => ShowRing(RingShown ? Focused : null);

    /// <summary>Presses a widget as a click would.</summary>
    public static void Activate(Selectable s)
    {
        switch (s)
        {
            case Button b:
                b.Press();
                break;
            case Toggle t when t.Interactable && t.IsLive:
                t.OnPointerClick(new PointerEvent { Position = t.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero });
                break;
        }
    }

    /// <summary>Every widget that takes focus now.</summary>
    public IReadOnlyList<Selectable> Candidates
    {
        get
        {
            Collect();
            return _candidates;
        }
    }

    private void Collect()
    {
        _candidates.Clear();
        var ui = UiSystem.For(Engine);
        // a copy: each reachability test below ray-casts, which rebuilds the system's own list
        _widgets.Clear();
        _widgets.AddRange(ui.DrawList());
        foreach (var w in _widgets)
        {
            var comps = w.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable { Interactable: true, IsLive: true } s && !_candidates.Contains(s) && Reachable(ui, s))
                {
                    _candidates.Add(s);
                }
            }
        }
    }

    private static bool Reachable(UiSystem ui, Selectable s)
    {
        var rect = s.GetComponent<RectTransform>()?.ScreenRect ?? default;
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return false;
        }
        var hit = ui.Raycast(rect.Center);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == s.SceneObject)
            {
                return true;
            }
        }
        return false;
    }

    private Selectable? First()
    {
        if (PreferredFirst != null)
        {
            var preferred = First(PreferredFirst);
            if (preferred != null)
            {
                return preferred;
            }
        }
        return First(null);
    }

    private Selectable? First(Func<Selectable, bool>? filter)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _candidates)
        {
            if (filter != null && !filter(s))
            {
                continue;
            }
            var r = s.GetComponent<RectTransform>()!.ScreenRect;
            // reading order: rows first, then left to right
            float score = MathF.Round(r.Y / 8f) * 100000f + r.X;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var c = from.GetComponent<RectTransform>()!.ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _candidates)
        {
            if (s == from)
            {
                continue;
            }
            var d = s.GetComponent<RectTransform>()!.ScreenRect.Center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    // one step per press; held, it repeats after a pause (keys, d-pad and stick alike)
    private Vector2 Direction()
    {
        var now = InputSystem.Current.State;
        Vector2 held = Vector2.Zero;
        if (Input.GetKey(Key.UpArrow) || now.PadButtons[(int)PadButton.DPadUp] || (now.PadConnected && now.PadAxes[(int)PadAxis.LeftY] < -StickThreshold))
        {
            held = new Vector2(0f, -1f);
        }
        else if (Input.GetKey(Key.DownArrow) || now.PadButtons[(int)PadButton.DPadDown] || (now.PadConnected && now.PadAxes[(int)PadAxis.LeftY] > StickThreshold))
        {
            held = new Vector2(0f, 1f);
        }
        else if (Input.GetKey(Key.LeftArrow) || now.PadButtons[(int)PadButton.DPadLeft] || (now.PadConnected && now.PadAxes[(int)PadAxis.LeftX] < -StickThreshold))
        {
            held = new Vector2(-1f, 0f);
        }
        else if (Input.GetKey(Key.RightArrow) || now.PadButtons[(int)PadButton.DPadRight] || (now.PadConnected && now.PadAxes[(int)PadAxis.LeftX] > StickThreshold))
        {
            held = new Vector2(1f, 0f);
        }
        float t = Time.Unscaled;
        if (held == Vector2.Zero)
        {
            _heldDirection = Vector2.Zero;
            return Vector2.Zero;
        }
        if (held != _heldDirection)
        {
            _heldDirection = held;
            _repeatAt = t + RepeatDelay;
            return held;
        }
        if (t >= _repeatAt)
        {
            _repeatAt = t + RepeatRate;
            return held;
        }
        return Vector2.Zero;
    }

    private static bool Submitted()
    {
        var s = InputSystem.Current;
        bool Down(PadButton b) => s.State.PadButtons[(int)b] && !s.Previous.PadButtons[(int)b];
        return Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Down(PadButton.South);
    }

    private void ShowRing(Selectable? target)
    {
        if (_ringCanvas == null)
        {
            return;
        }
        var rect = target?.GetComponent<RectTransform>()?.ScreenRect;
        bool shown = rect is { Width: > 0f };
        foreach (var e in _edges)
        {
            e.Enabled = shown;
            e.Color = RingColor;
        }
        if (!shown)
        {
            return;
        }
        var r = rect!.Value.Scaled(1f / _ringCanvas.ScaleFactor);
        float g = RingGap;
        float w = RingWidth;
        Place(_edges[0], r.X - g - w, r.Y - g - w, r.Width + 2f * (g + w), w);
        Place(_edges[1], r.X - g - w, r.Bottom + g, r.Width + 2f * (g + w), w);
        Place(_edges[2], r.X - g - w, r.Y - g, w, r.Height + 2f * g);
        Place(_edges[3], r.Right + g, r.Y - g, w, r.Height + 2f * g);
    }

    private static void Place(Image edge, float x, float y, float width, float height) =>
        edge.RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height), Vector2.Zero);
}
