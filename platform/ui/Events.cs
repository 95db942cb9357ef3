using System.Numerics;
using Dentwork.Core;

namespace Dentwork.UI;

/// <summary>A list of handlers a widget calls (what a scene binds to a button or a slider).</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();

    public int Count => _handlers.Count;

    public void AddListener(Action a) => _handlers.Add(a);

    public void RemoveListener(Action a) => _handlers.Remove(a);

    public void RemoveAllListeners() => _handlers.Clear();

    /// <summary>Calls every handler; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception e) when (!(Engine.Current?.RethrowErrors ?? false))
            {
                Log.Error($"ui: a handler failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();

    public int Count => _handlers.Count;

    public void AddListener(Action<T> a) => _handlers.Add(a);

    public void RemoveListener(Action<T> a) => _handlers.Remove(a);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h(value);
            }
            catch (Exception e) when (!(Engine.Current?.RethrowErrors ?? false))
            {
                Log.Error($"ui: a handler failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}

/// <summary>What a pointer handler is told.</summary>
public sealed class PointerEvent
{
    /// <summary>Window pixels from the top-left corner.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Movement since the last event of this press, window pixels.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>Where the press started.</summary>
    public Vector2 PressPosition { get; init; }

    /// <summary>The widget the pointer is over (null over nothing).</summary>
    public Widget? Over { get; init; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

/// <summary>Called when a press is released over the object it started on.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
