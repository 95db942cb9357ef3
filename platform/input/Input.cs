using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Inputs;

/// <summary>A named button: held while any of its keys or pad buttons is held.</summary>
public sealed class ButtonBinding
{
    public ButtonBinding(string name, Key[] keys, PadButton[] pad)
    {
        Name = name;
        Keys = keys;
        Pad = pad;
    }

    public string Name { get; }

    public Key[] Keys { get; set; }

    public PadButton[] Pad { get; set; }

    /// <summary>Which pad the buttons are read on: 0 is pad 1, the others a split-screen player's.</summary>
    public int PadIndex { get; set; }
}

/// <summary>
/// A named axis −1..1 from a pair of keys (smoothed: it moves towards the keys at <see cref="Sensitivity"/>
/// units a second and falls back at <see cref="Gravity"/>), a pad axis (immediate, with a dead zone) and the
/// mouse (pixels times <see cref="MouseScale"/>, not clamped).
/// </summary>
public sealed class AxisBinding
{
    public AxisBinding(string name) => Name = name;

    public string Name { get; }

    public Key[] Negative { get; set; } = Array.Empty<Key>();

    public Key[] Positive { get; set; } = Array.Empty<Key>();

    /// <summary>Pad buttons that push the axis as its keys do (beside the stick or trigger, for a player who cannot use those).</summary>
    public PadButton[] PadNegative { get; set; } = Array.Empty<PadButton>();

    public PadButton[] PadPositive { get; set; } = Array.Empty<PadButton>();

    public PadAxis? Pad { get; set; }

    public bool InvertPad { get; set; }

    /// <summary>Which pad the axis is read on: 0 is pad 1, the others a split-screen player's.</summary>
    public int PadIndex { get; set; }

    /// <summary>0 none, 1 mouse x, 2 mouse y (up positive).</summary>
    public int Mouse { get; set; }

    public float MouseScale { get; set; } = 0.1f;

    public float Sensitivity { get; set; } = 3f;

    public float Gravity { get; set; } = 3f;

    public float DeadZone { get; set; } = 0.15f;

    internal float Smoothed;
}

/// <summary>
/// One engine's input: the source, the last two samples, the named buttons and axes. Sampled first thing
/// in every frame, so every component of the frame sees the same state.
/// </summary>
public sealed class InputSystem
{
    private readonly InputState _now = new();
    private readonly InputState _before = new();
    private readonly Dictionary<string, ButtonBinding> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);
    private IInputSource? _source;
    private double _lastTime;
    private float _dt;

    private InputSystem()
    {
        DefaultBindings();
    }

    /// <summary>Raised after each sample (the widgets read the pointer here, before any Update).</summary>
    public event Action? Sampled;

    public InputState State => _now;

    public InputState Previous => _before;

    /// <summary>The device feed; null holds everything released.</summary>
    public IInputSource? Source
    {
        get => _source;
        set
        {
            _source = value;
            // a new source starts from nothing held, so no key looks pressed twice or stuck
            _now.Release();
        }
    }

    public IReadOnlyDictionary<string, ButtonBinding> Buttons => _buttons;

    public IReadOnlyDictionary<string, AxisBinding> Axes => _axes;

    public static InputSystem For(Engine engine) => engine.TryService<InputSystem>() ?? Create(engine);

    // apart from For: its sampling closure would otherwise be allocated on every look-up, found or not
    private static InputSystem Create(Engine engine)
    {
        var s = new InputSystem();
        engine.SetService(s);
        engine.InputSampling += () => s.Sample(engine.Clock.FrameStartTime, engine.Clock.UnscaledDeltaTime);
        return s;
    }

    public static InputSystem Current => For(Engine.RequireCurrent());

    /// <summary>Reads the source once (the engine calls it at the start of each frame, with the frame's start time).</summary>
    public void Sample(double time, float frameTime = -1f)
    {
        // the keys' easing moves by this frame's own length
        _dt = frameTime >= 0f ? Math.Min(frameTime, 0.25f) : (float)Math.Clamp(time - _lastTime, 0.0, 0.25);
        _lastTime = time;
        _before.CopyFrom(_now);
        _now.MouseDelta = Vector2.Zero;
        _now.Scroll = 0f;
        _now.Typed = "";
        if (_source != null)
        {
            try
            {
                _source.Sample(_now, time);
            }
            catch (Exception e)
            {
                Log.Error($"input: the source {_source.GetType().Name} failed and is dropped: {e.Message}");
                _source = null;
                _now.Release();
            }
        }
        foreach (var a in _axes.Values)
        {
            float target = KeyValue(a);
            float rate = target == 0f || (a.Smoothed != 0f && MathF.Sign(target) != MathF.Sign(a.Smoothed)) ? a.Gravity : a.Sensitivity;
            if (target != 0f && a.Smoothed != 0f && MathF.Sign(target) != MathF.Sign(a.Smoothed))
            {
                // reversing snaps through zero, as players expect when steering
                a.Smoothed = 0f;
            }
            a.Smoothed = MathX.MoveTowards(a.Smoothed, target, rate * _dt);
        }
        try
        {
            Sampled?.Invoke();
        }
        catch (Exception e) when (!(Engine.Current?.RethrowErrors ?? false))
        {
            Log.Error($"input: a handler after sampling failed: {e}");
        }
    }

    // ---- bindings ----

    public ButtonBinding BindButton(string name, Key[] keys, PadButton[]? pad = null) => _buttons[name] = new ButtonBinding(name, keys, pad ?? Array.Empty<PadButton>());

    public AxisBinding BindAxis(string name, Key[] negative, Key[] positive, PadAxis? pad = null, bool invertPad = false)
    {
        var a = new AxisBinding(name) { Negative = negative, Positive = positive, Pad = pad, InvertPad = invertPad };
        _axes[name] = a;
        return a;
    }

    private void DefaultBindings()
    {
        BindAxis("Horizontal", new[] { Key.A, Key.LeftArrow }, new[] { Key.D, Key.RightArrow }, PadAxis.LeftX);
        BindAxis("Vertical", new[] { Key.S, Key.DownArrow }, new[] { Key.W, Key.UpArrow }, PadAxis.LeftY, invertPad: true);
        BindAxis("Steer", new[] { Key.A, Key.LeftArrow }, new[] { Key.D, Key.RightArrow }, PadAxis.LeftX);
        BindAxis("Throttle", Array.Empty<Key>(), new[] { Key.W, Key.UpArrow }, PadAxis.RightTrigger).DeadZone = 0.05f;
        BindAxis("Brake", Array.Empty<Key>(), new[] { Key.S, Key.DownArrow }, PadAxis.LeftTrigger).DeadZone = 0.05f;
        var mx = BindAxis("Mouse X", Array.Empty<Key>(), Array.Empty<Key>(), PadAxis.RightX);
        mx.Mouse = 1;
        var my = BindAxis("Mouse Y", Array.Empty<Key>(), Array.Empty<Key>(), PadAxis.RightY, invertPad: true);
        my.Mouse = 2;
        BindButton("Reset Rotation", new[] { Key.R }, new[] { PadButton.North });
        BindButton("Reset Position", new[] { Key.T }, new[] { PadButton.Back });
        BindButton("Handbrake", new[] { Key.Space }, new[] { PadButton.South });
        BindButton("Boost", new[] { Key.LeftShift, Key.RightShift }, new[] { PadButton.West });
        BindButton("Camera", new[] { Key.C }, new[] { PadButton.RightShoulder });
        BindButton("Pause", new[] { Key.P }, new[] { PadButton.Start });
        BindButton("Flip", new[] { Key.F }, new[] { PadButton.LeftShoulder });
        BindButton("Submit", new[] { Key.Enter }, Array.Empty<PadButton>());
        BindButton("Cancel", new[] { Key.Escape }, new[] { PadButton.East });
    }

    // ---- reading ----

    public bool IsHeld(Key k, InputState s) => k > Inputs.Key.None && k < Inputs.Key.Count && s.Keys[(int)k];

    public bool ButtonHeld(string name, InputState s)
    {
        if (!_buttons.TryGetValue(name, out var b))
        {
            ReportUnknown("button", name);
            return false;
        }
        foreach (var k in b.Keys)
        {
            if (IsHeld(k, s))
            {
                return true;
            }
        }
        var pad = s.ButtonsOf(b.PadIndex);
        foreach (var p in b.Pad)
        {
            if (pad[(int)p])
            {
                return true;
            }
        }
        return false;
    }

    public float Axis(string name, bool raw)
    {
        if (!_axes.TryGetValue(name, out var a))
        {
            ReportUnknown("axis", name);
            return 0f;
        }
        float keys = raw ? KeyValue(a) : a.Smoothed;
        float pad = 0f;
        if (a.Pad is { } p && _now.ConnectedOf(a.PadIndex))
        {
            pad = _now.AxesOf(a.PadIndex)[(int)p];
            if (a.InvertPad)
            {
                pad = -pad;
            }
            if (MathF.Abs(pad) < a.DeadZone)
            {
                pad = 0f;
            }
        }
        float mouse = a.Mouse switch
        {
            1 => _now.MouseDelta.X * a.MouseScale,
            2 => -_now.MouseDelta.Y * a.MouseScale,
            _ => 0f,
        };
        float v = MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys;
        return a.Mouse != 0 ? v + mouse : Math.Clamp(v, -1f, 1f);
    }

    private float KeyValue(AxisBinding a)
    {
        float v = 0f;
        if (Held(a.Negative, a.PadNegative))
        {
            v -= 1f;
        }
        if (Held(a.Positive, a.PadPositive))
        {
            v += 1f;
        }
        return v;
    }

    private bool Held(Key[] keys, PadButton[] pads)
    {
        foreach (var k in keys)
        {
            if (IsHeld(k, _now))
            {
                return true;
            }
        }
        foreach (var p in pads)
        {
            if (p >= PadButton.South && p < PadButton.Count && _now.PadButtons[(int)p])
            {
                return true;
            }
        }
        return false;
    }

    private void ReportUnknown(string what, string name)
    {
        if (_unknownReported.Add(what + name))
        {
            Log.Warning($"input: no {what} named \"{name}\" is bound; it reads as idle");
        }
    }
}

/// <summary>The running engine's input, as the game's components read it.</summary>
public static class Input
{
    private static InputSystem Sys => InputSystem.Current;

    public static IInputSource? Source
    {
        get => Sys.Source;
        set => Sys.Source = value;
    }

    public static bool GetKey(Key k) => Sys.IsHeld(k, Sys.State);

    public static bool GetKeyDown(Key k) => Sys.IsHeld(k, Sys.State) && !Sys.IsHeld(k, Sys.Previous);

    public static bool GetKeyUp(Key k) => !Sys.IsHeld(k, Sys.State) && Sys.IsHeld(k, Sys.Previous);

    public static bool GetButton(string name) => Sys.ButtonHeld(name, Sys.State);

    public static bool GetButtonDown(string name) => Sys.ButtonHeld(name, Sys.State) && !Sys.ButtonHeld(name, Sys.Previous);

    public static bool GetButtonUp(string name) => !Sys.ButtonHeld(name, Sys.State) && Sys.ButtonHeld(name, Sys.Previous);

    /// <summary>The smoothed value of a named axis (keys ease in and out; pads and mouse are immediate).</summary>
    public static float GetAxis(string name) => Sys.Axis(name, raw: false);

    /// <summary>The named axis with no smoothing: −1, 0 or 1 from keys.</summary>
    public static float GetAxisRaw(string name) => Sys.Axis(name, raw: true);

    /// <summary>The primary pointer (mouse or first touch) in window pixels from the top-left corner.</summary>
    public static Vector2 PointerPosition => Sys.State.Pointer;

    public static bool PointerHeld => Sys.State.MouseButtons[0];

    public static bool PointerDown => Sys.State.MouseButtons[0] && !Sys.Previous.MouseButtons[0];

    public static bool PointerUp => !Sys.State.MouseButtons[0] && Sys.Previous.MouseButtons[0];

    public static Vector2 MouseDelta => Sys.State.MouseDelta;

    public static float Scroll => Sys.State.Scroll;

    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && Sys.State.MouseButtons[b];

    public static bool GetMouseButtonDown(int b) => GetMouseButton(b) && !Sys.Previous.MouseButtons[b];

    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !Sys.State.MouseButtons[b] && Sys.Previous.MouseButtons[b];

    /// <summary>The back key (Escape, or the pad's B) went down this frame.</summary>
    public static bool BackPressed => GetButtonDown("Cancel");

    public static bool AnyKeyDown
    {
        get
        {
            var s = Sys.State.Keys;
            var p = Sys.Previous.Keys;
            for (int i = 1; i < s.Length; i++)
            {
                if (s[i] && !p[i])
                {
                    return true;
                }
            }
            return Sys.State.MouseButtons[0] && !Sys.Previous.MouseButtons[0];
        }
    }

    public static bool GamepadConnected => Sys.State.PadConnected;

    public static bool GetPadButton(PadButton b) => b is >= 0 and < PadButton.Count && Sys.State.PadConnected && Sys.State.PadButtons[(int)b];

    /// <summary>A pad axis as the device reads it, before any binding's dead zone; 0 with no pad.</summary>
    public static float GetPadAxis(PadAxis a) => a is >= 0 and < PadAxis.Count && Sys.State.PadConnected ? Sys.State.PadAxes[(int)a] : 0f;

    /// <summary>The device has a tilt sensor; without one <see cref="Acceleration"/> is made up from the stick or the keys.</summary>
    public static bool HasTiltSensor => Sys.State.Tilt != null;

    public static string TypedText => Sys.State.Typed;

    /// <summary>
    /// Device tilt as an accelerometer reads it, in g: x to the right, y up the screen, z out of it (−1 lying
    /// flat face up). A source with a sensor gives it directly; on the desktop the left stick, else the
    /// steering keys, tip the device (smoothed, so a key press tilts it over a third of a second).
    /// </summary>
    public static Vector3 Acceleration
    {
        get
        {
            if (Sys.State.Tilt is { } t)
            {
                return t;
            }
            float x = Math.Clamp(GetAxis("Horizontal"), -1f, 1f) * 0.7f;
            float y = Math.Clamp(GetAxis("Vertical"), -1f, 1f) * 0.5f;
            float z = -MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y));
            return new Vector3(x, y, z);
        }
    }
}
