using System.Globalization;
using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Inputs;

/// <summary>
/// Input read from a text file of timed events, one a line: a time in seconds since the start, then the
/// event. '#' starts a comment. Events:
/// <c>key down|up|tap KEY</c>, <c>pad down|up|tap BUTTON</c>, <c>axis PADAXIS VALUE</c>,
/// <c>pointer X Y</c> (move, window pixels), <c>press</c>, <c>release</c>, <c>click</c> (press now, release
/// at the next frame), <c>mouse DX DY</c> (a movement), <c>tilt X Y Z</c>. A line that does not parse is
/// reported once and skipped.
/// </summary>
public sealed class ScriptInputSource : IInputSource
{
    private readonly List<(double At, string[] Words, int Line)> _events = new();
    private readonly List<Action<InputState>> _nextSample = new();
    private readonly InputState _state = new();
    private int _next;

    public List<string> Errors { get; } = new();

    public bool Finished => _next >= _events.Count && _nextSample.Count == 0;

    public static ScriptInputSource Load(string path) => Parse(File.ReadAllText(path), path);

    public static ScriptInputSource Parse(string text, string name = "input script")
    {
        var s = new ScriptInputSource();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }
            if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || words.Length < 2 || !s.Valid(words[1..]))
            {
                var msg = $"{name} line {i + 1}: cannot read \"{line.Trim()}\"; skipped";
                s.Errors.Add(msg);
                Log.Warning(msg);
                continue;
            }
            s._events.Add((at, words[1..], i + 1));
        }
        s._events.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Line.CompareTo(b.Line));
        return s;
    }

    private bool Valid(string[] w) => w[0] switch
    {
        "key" => w.Length == 3 && IsEdge(w[1]) && Enum.TryParse<Key>(w[2], true, out _),
        "pad" => w.Length == 3 && IsEdge(w[1]) && Enum.TryParse<PadButton>(w[2], true, out _),
        "axis" => w.Length == 3 && Enum.TryParse<PadAxis>(w[1], true, out _) && Num(w[2], out _),
        "pointer" or "mouse" => w.Length == 3 && Num(w[1], out _) && Num(w[2], out _),
        "tilt" => w.Length == 4 && Num(w[1], out _) && Num(w[2], out _) && Num(w[3], out _),
        "press" or "release" or "click" => w.Length == 1,
        _ => false,
    };

    private static bool IsEdge(string s) => s is "down" or "up" or "tap";

    private static bool Num(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    public void Sample(InputState state, double time)
    {
        _state.MouseDelta = Vector2.Zero;
        foreach (var a in _nextSample)
        {
            a(_state);
        }
        _nextSample.Clear();
        while (_next < _events.Count && _events[_next].At <= time + 1e-9)
        {
            Apply(_events[_next].Words);
            _next++;
        }
        state.CopyFrom(_state);
    }

    private void Apply(string[] w)
    {
        switch (w[0])
        {
            case "key":
                var k = Enum.Parse<Key>(w[2], true);
                _state.Keys[(int)k] = w[1] != "up";
                if (w[1] == "tap")
                {
                    _nextSample.Add(s => s.Keys[(int)k] = false);
                }
                break;
            case "pad":
                var b = Enum.Parse<PadButton>(w[2], true);
                _state.PadConnected = true;
                _state.PadButtons[(int)b] = w[1] != "up";
                if (w[1] == "tap")
                {
                    _nextSample.Add(s => s.PadButtons[(int)b] = false);
                }
                break;
            case "axis":
                _state.PadConnected = true;
                _state.PadAxes[(int)Enum.Parse<PadAxis>(w[1], true)] = F(w[2]);
                break;
            case "pointer":
                _state.Pointer = new Vector2(F(w[1]), F(w[2]));
                break;
            case "mouse":
                _state.MouseDelta += new Vector2(F(w[1]), F(w[2]));
                break;
            case "tilt":
                _state.Tilt = new Vector3(F(w[1]), F(w[2]), F(w[3]));
                break;
            case "press":
                _state.MouseButtons[0] = true;
                break;
            case "release":
                _state.MouseButtons[0] = false;
                break;
            case "click":
                _state.MouseButtons[0] = true;
                _nextSample.Add(s => s.MouseButtons[0] = false);
                break;
        }
    }
}
