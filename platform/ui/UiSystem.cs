using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Inputs;

namespace Dentwork.UI;

/// <summary>
/// One engine's widgets: the canvases, the draw order and the pointer. Right after input is sampled it
/// finds the top-most widget that catches the pointer and hands presses, drags and releases to the first
/// object at or above it that handles them; what lies underneath gets nothing. A handler that is a
/// non-interactable selectable swallows the press.
/// </summary>
public sealed class UiSystem
{
    internal readonly List<Canvas> CanvasList = new();
    private readonly List<Widget> _drawList = new();
    private readonly List<Canvas> _canvasOrder = new();
    private readonly Engine _engine;
    private SceneObject? _pressed;
    private SceneObject? _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private Selectable? _hovered;

    private UiSystem(Engine engine) => _engine = engine;

    public int ScreenWidth => _engine.TryService<GraphicsWorld>()?.ScreenWidth ?? 1280;

    public int ScreenHeight => _engine.TryService<GraphicsWorld>()?.ScreenHeight ?? 720;

    public IReadOnlyList<Canvas> Canvases => CanvasList;

    public const float MinTextScale = 1f;
    public const float MaxTextScale = 1.5f;

    private float _textScale = 1f;

    /// <summary>The player's text size, 1 to 1.5 of the designed size (each text only as far as its box holds it).</summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, MinTextScale, MaxTextScale) : 1f;
    }

    /// <summary>True while the pointer is over a widget that catches it (the game ignores such presses).</summary>
    public bool PointerOverWidget { get; private set; }

    public static UiSystem For(Engine engine)
    {
        var s = engine.TryService<UiSystem>();
        if (s == null)
        {
            s = new UiSystem(engine);
            engine.SetService(s);
            InputSystem.For(engine).Sampled += s.ProcessPointer;
        }
        return s;
    }

    public static UiSystem Current => For(Engine.RequireCurrent());

    /// <summary>Every shown widget, back to front: canvases by sort order, then the hierarchy depth first.</summary>
    public IReadOnlyList<Widget> DrawList()
    {
        _drawList.Clear();
        // sorted in a kept list: the same order as sorting a fresh copy, without a copy a frame
        var canvases = _canvasOrder;
        canvases.Clear();
        canvases.AddRange(CanvasList);
        canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var c in canvases)
        {
            // a canvas inside another one is drawn as part of it
            if (c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() != null)
            {
                continue;
            }
            // a split-screen view not on the window now (a replay showing another player's alone)
            if (c.View >= 0 && c.Region() is { Width: <= 0 } or { Height: <= 0 })
            {
                continue;
            }
            Collect(c.SceneObject);
        }
        return _drawList;
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget { IsLive: true } w)
            {
                _drawList.Add(w);
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject);
        }
    }

    /// <summary>
    /// The window point at the middle of the front-most shown widget named <paramref name="path"/>, or null
    /// when none is shown. A path "Card/Resume" names a widget by its own name and those of its parents, for
    /// names that repeat; an underscore stands for a space ("Free_Mode"). Scripts click widgets this way, so
    /// a moved button does not break them.
    /// </summary>
    public Vector2? Locate(string path)
    {
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0)
        {
            return null;
        }
        var list = DrawList();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var o = list[i].SceneObject;
            if (Named(o, names) && list[i].ScreenRect is { Width: > 0f, Height: > 0f } r)
            {
                return r.Center;
            }
        }
        return null;
    }

    private static bool Named(SceneObject o, string[] names)
    {
        Transform? t = o.Transform;
        for (int i = names.Length - 1; i >= 0; i--)
        {
            // a script's words have no spaces: "Free_Mode" names the widget "Free Mode"
            if (t == null || !string.Equals(t.SceneObject.Name.Replace(' ', '_'), names[i].Replace(' ', '_'), StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
            t = t.Parent;
        }
        return true;
    }

    /// <summary>The top-most shown widget that catches the pointer at a window point, or null.</summary>
    public Widget? Raycast(Vector2 screen)
    {
        var list = DrawList();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var w = list[i];
            if (!w.RaycastTarget || w.DrawColor.A <= 0f && w is not Image)
            {
                continue;
            }
            bool hit = w is Image img ? img.CoversPoint(screen) : w.ScreenRect.Contains(screen);
            if (hit)
            {
                return w;
            }
        }
        return null;
    }

    /// <summary>The object at or above <paramref name="from"/> with a component of kind <typeparamref name="T"/>.</summary>
    private static SceneObject? HandlerOf<T>(SceneObject? from)
        where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is T && c.IsLive)
                {
                    return t.SceneObject;
                }
            }
            if (t.SceneObject.GetComponent<Canvas>() != null)
            {
                return null;
            }
        }
        return null;
    }

    private static void Send<T>(SceneObject? o, Action<T> call)
        where T : class
    {
        if (o == null || !o.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in o.Components.ToArray())
        {
            if (c is T h && c.IsLive)
            {
                if (c is Selectable { Interactable: false } && c is not Selectable { IsPressed: true })
                {
                    // a disabled widget takes no input (a release still clears a press it got before)
                    if (typeof(T) != typeof(IPointerUpHandler))
                    {
                        continue;
                    }
                }
                try
                {
                    call(h);
                }
                catch (Exception e) when (!Engine.RequireCurrent().RethrowErrors)
                {
                    Log.Error($"ui: a pointer handler of {c} failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }

    private void ProcessPointer()
    {
        var input = InputSystem.For(_engine);
        var now = input.State;
        var before = input.Previous;
        if (_pressed == null && _dragging == null && !AnyButton(now) && !AnyButton(before) && _engine.TryService<GraphicsWorld>() is { NothingDraws: true })
        {
            // nothing is drawn: hovering is only a look, so the widget under the pointer is looked up only
            // when a button acts (a press here, whatever has happened since, looks afresh)
            return;
        }
        var pos = now.Pointer;
        var over = Raycast(pos);
        PointerOverWidget = over != null;

        var hover = over == null ? null : HandlerOf<Selectable>(over.SceneObject)?.GetComponent<Selectable>();
        if (hover != _hovered)
        {
            if (_hovered != null)
            {
                _hovered.IsHovered = false;
            }
            _hovered = hover;
        }
        if (_hovered != null)
        {
            _hovered.IsHovered = true;
        }

        bool down = now.MouseButtons[0] && !before.MouseButtons[0];
        bool up = !now.MouseButtons[0] && before.MouseButtons[0];
        if (down)
        {
            _pressPosition = pos;
            _lastPosition = pos;
            var e = new PointerEvent { Position = pos, PressPosition = pos, Over = over };
            _pressed = HandlerOf<IPointerDownHandler>(over?.SceneObject) ?? HandlerOf<IPointerClickHandler>(over?.SceneObject);
            _dragging = HandlerOf<IDragHandler>(over?.SceneObject);
            Send<IPointerDownHandler>(_pressed, h => h.OnPointerDown(e));
        }
        else if (now.MouseButtons[0] && pos != _lastPosition)
        {
            var e = new PointerEvent { Position = pos, Delta = pos - _lastPosition, PressPosition = _pressPosition, Over = over };
            _lastPosition = pos;
            Send<IDragHandler>(_dragging, h => h.OnDrag(e));
        }
        if (up)
        {
            var e = new PointerEvent { Position = pos, Delta = pos - _lastPosition, PressPosition = _pressPosition, Over = over };
            var pressed = _pressed;
            _pressed = null;
            _dragging = null;
            Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(e));
            // a click counts only if the release is over the same object the press began on
            if (pressed != null && IsAtOrBelow(over?.SceneObject, pressed))
            {
                Send<IPointerClickHandler>(pressed, h => h.OnPointerClick(e));
            }
        }
    }

    /// <summary>Refreshes the pressed and disabled looks (the host calls it before drawing).</summary>
    public void ApplyTints()
    {
        foreach (var w in DrawList())
        {
            foreach (var c in w.SceneObject.Components)
            {
                if (c is Selectable s && s.IsLive)
                {
                    s.ApplyTint();
                }
            }
        }
    }

    private static bool AnyButton(InputState s) => s.MouseButtons[0] || s.MouseButtons[1] || s.MouseButtons[2];

    private static bool IsAtOrBelow(SceneObject? o, SceneObject ancestor)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
