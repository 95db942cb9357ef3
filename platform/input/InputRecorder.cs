using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Inputs;

/// <summary>
/// Stands between the devices (or a script) and the game and writes down what changed, in the input
/// script format: one line a change, never one a frame. Played back with the same seed and frame time,
/// the recording gives the same run.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly IInputSource? _inner;
    private readonly TextWriter _out;
    private readonly InputState _last = new();
    private bool _first = true;
    private bool _failed;

    public InputRecorder(IInputSource? inner, TextWriter output, string? header = null)
    {
        _inner = inner;
        _out = output;
        _out.WriteLine("# dentwork input recording: time in game seconds from the first frame, then the event");
        if (header != null)
        {
            foreach (var line in header.Split('\n'))
            {
                // a line that is a comment already goes as it is (a replay's "#!" header lines)
                string l = line.TrimEnd();
                _out.WriteLine(l.StartsWith('#') ? l : "# " + l);
            }
        }
        _out.Flush();
    }

    public static InputRecorder Create(IInputSource? inner, string path, string? header = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // never through a link nor into a pipe; text that cannot be encoded goes as U+FFFD instead of stopping the run
        return new InputRecorder(inner, new StreamWriter(IO.SafeFile.OpenWrite(path), IO.SafeFile.Utf8), header);
    }

    /// <summary>Lines written so far.</summary>
    public int Lines { get; private set; }

    public void Sample(InputState state, double time)
    {
        _inner?.Sample(state, time);
        if (_failed)
        {
            return;
        }
        try
        {
            Write(state, time);
            // a line that changed flushes at once: a crash or a kill keeps what was played up to it
            _out.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Error($"input: the recording stopped: {e.Message}");
        }
    }

    /// <summary>Writes a line of its own among the events (a "#! " note for whoever reads the file as more than a script).</summary>
    public void Note(string line)
    {
        if (_failed || _disposed)
        {
            return;
        }
        try
        {
            _out.WriteLine(line.StartsWith('#') ? line : "# " + line);
            _out.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Error($"input: the recording stopped: {e.Message}");
        }
    }

    private float _frameTime = -1f;

    private void Write(InputState s, double time)
    {
        string t = InputScript.Time(time);
        // the frame's length, whenever it changes: with it a window's match replays exactly
        if (Engine.Current is { } engine && engine.Clock.UnscaledDeltaTime != _frameTime)
        {
            _frameTime = engine.Clock.UnscaledDeltaTime;
            Line(t, "frame " + InputScript.Number(_frameTime));
        }
        for (int i = 1; i < s.Keys.Length; i++)
        {
            if (s.Keys[i] != _last.Keys[i])
            {
                Line(t, $"key {(s.Keys[i] ? "down" : "up")} {InputScript.KeyName((Key)i)}");
            }
        }
        // "pad on" before the pad's lines, "pad off" after them: any pad line plugs a pad in
        if (s.PadConnected && !_last.PadConnected)
        {
            Line(t, "pad on");
        }
        for (int i = 0; i < s.PadButtons.Length; i++)
        {
            if (s.PadButtons[i] != _last.PadButtons[i])
            {
                Line(t, $"pad {(s.PadButtons[i] ? "down" : "up")} {InputScript.PadName((PadButton)i)}");
            }
        }
        for (int i = 0; i < s.PadAxes.Length; i++)
        {
            if (s.PadAxes[i] != _last.PadAxes[i])
            {
                Line(t, $"axis {InputScript.AxisName((PadAxis)i)} {InputScript.Number(Math.Clamp(s.PadAxes[i], -1f, 1f))}");
            }
        }
        if (!s.PadConnected && _last.PadConnected)
        {
            Line(t, "pad off");
        }
        for (int p = 1; p < InputState.MaxPads; p++)
        {
            RecordPad(t, p, s, _last);
        }
        // the pointer first: a press below must land where the pointer now is
        if (s.Pointer != _last.Pointer || (_first && s.Pointer != Vector2.Zero))
        {
            Line(t, $"pointer move {InputScript.Number(s.Pointer.X)} {InputScript.Number(s.Pointer.Y)}");
        }
        else if (s.MouseDelta != Vector2.Zero)
        {
            // movement with a still pointer (a captured cursor)
            Line(t, $"mouse {InputScript.Number(s.MouseDelta.X)} {InputScript.Number(s.MouseDelta.Y)}");
        }
        if (s.MouseButtons[0] != _last.MouseButtons[0])
        {
            Line(t, s.MouseButtons[0] ? "pointer down" : "pointer up");
        }
        for (int b = 1; b < s.MouseButtons.Length; b++)
        {
            if (s.MouseButtons[b] != _last.MouseButtons[b])
            {
                Line(t, $"button {(s.MouseButtons[b] ? "down" : "up")} {InputScript.MouseButtonName(b)}");
            }
        }
        if (s.Scroll != 0f)
        {
            Line(t, $"scroll {InputScript.Number(s.Scroll)}");
        }
        if (s.Tilt != _last.Tilt)
        {
            Line(t, s.Tilt is { } v
                ? $"tilt {InputScript.Number(v.X)} {InputScript.Number(v.Y)} {InputScript.Number(v.Z)}"
                : "tilt off");
        }
        if (s.Typed.Length > 0)
        {
            Line(t, "text " + InputScript.Escape(s.Typed));
        }
        _first = false;
        _last.CopyFrom(s);
    }

    /// <summary>A split-screen player's pad (2 to 4), written with its number so each reaches its own car again.</summary>
    private void RecordPad(string t, int pad, InputState s, InputState last)
    {
        string n = (pad + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (s.ConnectedOf(pad) && !last.ConnectedOf(pad))
        {
            Line(t, $"pad {n} on");
        }
        bool[] now = s.ButtonsOf(pad), was = last.ButtonsOf(pad);
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] != was[i])
            {
                Line(t, $"pad {n} {(now[i] ? "down" : "up")} {InputScript.PadName((PadButton)i)}");
            }
        }
        float[] axes = s.AxesOf(pad), axesWas = last.AxesOf(pad);
        for (int i = 0; i < axes.Length; i++)
        {
            if (axes[i] != axesWas[i])
            {
                Line(t, $"axis {n} {InputScript.AxisName((PadAxis)i)} {InputScript.Number(Math.Clamp(axes[i], -1f, 1f))}");
            }
        }
        if (!s.ConnectedOf(pad) && last.ConnectedOf(pad))
        {
            Line(t, $"pad {n} off");
        }
    }

    private void Line(string time, string ev)
    {
        _out.Write(time);
        _out.Write(' ');
        _out.WriteLine(ev);
        Lines++;
    }

    private bool _disposed;

    public void Dispose()
    {
        // a recorder around another recorder closes it too: the second close is nothing
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        try
        {
            _out.Flush();
            _out.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Log.Error($"input: the recording could not be closed: {e.Message}");
        }
        (_inner as IDisposable)?.Dispose();
    }
}
