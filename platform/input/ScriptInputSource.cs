using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Inputs;

/// <summary>
/// Plays an input script (see <see cref="InputScript"/> for the format) as if a player pressed it: each
/// sample applies every event whose time has come. Times are game seconds from the first frame, so with a
/// fixed frame time a script plays the same way however fast the machine draws.
/// </summary>
public sealed class ScriptInputSource : IInputSource
{
    private readonly List<ScriptEvent> _events;
    private readonly InputState _state = new();
    // taps and clicks let go at the next sample, so the game sees one frame of "down"
    private readonly List<(bool Key, int Code)> _releaseNext = new();
    private bool _releasePointerNext;
    private int _next;

    // a "wait" line moves every later event on by as long as it held the script
    private double _shift;
    private double _waitingSince = -1;

    private readonly List<(double At, float Seconds)> _frameTimes = new();
    private int _frameTime = -1;

    public ScriptInputSource(List<ScriptEvent> events, string name = "input script")
    {
        _events = events;
        Name = name;
        foreach (var e in events)
        {
            if (e.Action == ScriptAction.FrameTime)
            {
                _frameTimes.Add((e.At, e.Value.X));
            }
        }
    }

    /// <summary>True when the script says how long its frames last (a recording of a player's window).</summary>
    public bool HasFrameTimes => _frameTimes.Count > 0;

    /// <summary>
    /// How long the frame that starts at <paramref name="frameStart"/> lasts, as recorded; null when the
    /// script does not say. Asked once a frame, in order, before the frame runs.
    /// </summary>
    public float? FrameTimeAt(double frameStart)
    {
        while (_frameTime + 1 < _frameTimes.Count && _frameTimes[_frameTime + 1].At + _shift <= frameStart + 1e-9)
        {
            _frameTime++;
        }
        return _frameTime >= 0 ? _frameTimes[_frameTime].Seconds : null;
    }

    public string Name { get; }

    /// <summary>Asked for by a "screenshot" line (the window saves the next frame; headless runs log it).</summary>
    public Action<string>? ScreenshotRequested { get; set; }

    /// <summary>A "quit" line; by default the running engine is asked to stop.</summary>
    public Action? QuitRequested { get; set; }

    public int Count => _events.Count;

    public bool Finished => _next >= _events.Count && _releaseNext.Count == 0 && !_releasePointerNext;

    /// <summary>
    /// The time of the last event and the longest every wait may hold it (a run driven by the script needs
    /// at least this long).
    /// </summary>
    public double Duration => _events.Count == 0 ? 0 : _events[^1].At + _events.Where(e => e.Action == ScriptAction.Wait).Sum(e => (double)e.Value.X);

    /// <summary>
    /// The window point of a widget by name ("@NAME" in pointer lines, "wait widget"); null when none is
    /// shown. The host sets it; without one, named pointer lines do nothing and widget waits run out.
    /// </summary>
    public Func<string, Vector2?>? LocateWidget { get; set; }

    /// <summary>Reads a file; a fault is an <see cref="InputScriptException"/> naming the file and line.</summary>
    public static ScriptInputSource Load(string path) => new(InputScript.Load(path), path);

    public static ScriptInputSource Parse(string text, string name = "input script") => new(InputScript.Parse(text, name), name);

    public void Sample(InputState state, double time)
    {
        _state.MouseDelta = Vector2.Zero;
        _state.Scroll = 0f;
        _state.Typed = "";
        foreach (var (isKey, code) in _releaseNext)
        {
            if (isKey)
            {
                _state.Keys[code] = false;
            }
            else
            {
                _state.ButtonsOf(code / (int)PadButton.Count)[code % (int)PadButton.Count] = false;
            }
        }
        _releaseNext.Clear();
        if (_releasePointerNext)
        {
            _state.MouseButtons[0] = false;
            _releasePointerNext = false;
        }
        while (_next < _events.Count && _events[_next].At + _shift <= time + 1e-9)
        {
            if (_events[_next].Action == ScriptAction.Wait && !WaitIsOver(_events[_next], time))
            {
                break;
            }
            Apply(_events[_next]);
            _next++;
        }
        state.CopyFrom(_state);
    }

    private bool WaitIsOver(in ScriptEvent e, double time)
    {
        if (_waitingSince < 0)
        {
            _waitingSince = time;
        }
        double waited = time - _waitingSince;
        bool met = (WaitFor)e.Code switch
        {
            WaitFor.Scene => SceneIsOn(e.Text!),
            _ => LocateWidget?.Invoke(e.Text!) != null,
        };
        string what = (WaitFor)e.Code == WaitFor.Scene ? $"scene '{e.Text}'" : $"widget '{e.Text}'";
        if (met)
        {
            Log.Info($"input: {Name} line {e.Line}: {what} after {waited:0.0} s");
        }
        else if (waited >= e.Value.X)
        {
            Log.Warning($"input: {Name} line {e.Line}: no {what} after {waited:0.0} s; the script goes on");
        }
        else
        {
            return false;
        }
        _shift = time - e.At;
        _waitingSince = -1;
        return true;
    }

    private static bool SceneIsOn(string name)
    {
        var scene = Engine.Current?.ActiveScene;
        if (scene == null)
        {
            return false;
        }
        if (int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            return scene.BuildIndex == index;
        }
        // summaries write scene names with underscores; either spelling names the scene
        return string.Equals(scene.Name.Replace('_', ' '), name.Replace('_', ' '), StringComparison.OrdinalIgnoreCase);
    }

    private void Apply(in ScriptEvent e)
    {
        switch (e.Action)
        {
            case ScriptAction.KeyDown or ScriptAction.KeyUp or ScriptAction.KeyTap:
                _state.Keys[e.Code] = e.Action != ScriptAction.KeyUp;
                if (e.Action == ScriptAction.KeyTap)
                {
                    _releaseNext.Add((true, e.Code));
                }
                break;
            case ScriptAction.PadDown or ScriptAction.PadUp or ScriptAction.PadTap:
            {
                int pad = (int)e.Value.Z;
                _state.SetConnected(pad, true);
                _state.ButtonsOf(pad)[e.Code] = e.Action != ScriptAction.PadUp;
                if (e.Action == ScriptAction.PadTap)
                {
                    // the pad's number rides above the button's code, so pad 1 keeps its plain codes
                    _releaseNext.Add((false, e.Code + pad * (int)PadButton.Count));
                }
                break;
            }
            case ScriptAction.PadOn:
                _state.SetConnected((int)e.Value.Z, true);
                break;
            case ScriptAction.PadOff:
                _state.SetConnected((int)e.Value.Z, false);
                Array.Clear(_state.ButtonsOf((int)e.Value.Z));
                Array.Clear(_state.AxesOf((int)e.Value.Z));
                break;
            case ScriptAction.Axis:
                _state.SetConnected((int)e.Value.Z, true);
                _state.AxesOf((int)e.Value.Z)[e.Code] = e.Value.X;
                break;
            case ScriptAction.PointerMove:
                var to = new Vector2(e.Value.X, e.Value.Y);
                if (e.Text != null)
                {
                    if (LocateWidget?.Invoke(e.Text) is not { } centre)
                    {
                        Log.Warning($"input: {Name} line {e.Line}: no widget '{e.Text}' on screen; the pointer stays");
                        break;
                    }
                    to += centre;
                }
                // a moving pointer is a moving mouse: the look-around and drags read the difference
                _state.MouseDelta += to - _state.Pointer;
                _state.Pointer = to;
                break;
            case ScriptAction.PointerDown:
                _state.MouseButtons[0] = true;
                break;
            case ScriptAction.PointerUp:
                _state.MouseButtons[0] = false;
                break;
            case ScriptAction.PointerClick:
                _state.MouseButtons[0] = true;
                _releasePointerNext = true;
                break;
            case ScriptAction.MouseMove:
                _state.MouseDelta += new Vector2(e.Value.X, e.Value.Y);
                break;
            case ScriptAction.ButtonDown or ScriptAction.ButtonUp:
                _state.MouseButtons[e.Code] = e.Action == ScriptAction.ButtonDown;
                break;
            case ScriptAction.Scroll:
                _state.Scroll += e.Value.X;
                break;
            case ScriptAction.Tilt:
                _state.Tilt = e.Value;
                break;
            case ScriptAction.TiltOff:
                _state.Tilt = null;
                break;
            case ScriptAction.Text:
                _state.Typed += e.Text;
                break;
            case ScriptAction.Screenshot:
                if (ScreenshotRequested != null)
                {
                    ScreenshotRequested(e.Text!);
                }
                else
                {
                    Log.Info($"input: {Name} line {e.Line}: no picture to save for \"{e.Text}\" in this run");
                }
                break;
            case ScriptAction.Report:
                Engine.Current?.Report(e.Text!);
                break;
            case ScriptAction.Quit:
                Log.Info($"input: {Name} line {e.Line}: quit");
                if (QuitRequested != null)
                {
                    QuitRequested();
                }
                else
                {
                    Engine.Current?.RequestQuit();
                }
                break;
        }
    }
}
