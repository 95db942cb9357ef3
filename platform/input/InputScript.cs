using System.Globalization;
using System.Numerics;
using System.Text;

namespace Dentwork.Inputs;

/// <summary>What one line of an input script does.</summary>
public enum ScriptAction : byte
{
    KeyDown, KeyUp, KeyTap,
    PadDown, PadUp, PadTap, PadOn, PadOff,
    Axis,
    PointerMove, PointerDown, PointerUp, PointerClick,
    MouseMove, ButtonDown, ButtonUp, Scroll,
    Tilt, TiltOff,
    Text,
    Screenshot,
    Quit,
    FrameTime,
    Report,
    Wait,
}

/// <summary>What a "wait" line waits for.</summary>
public enum WaitFor
{
    Scene,
    Widget,
}

/// <summary>One timed event of an input script.</summary>
public readonly record struct ScriptEvent(double At, ScriptAction Action, int Code, Vector3 Value, string? Text, int Line);

/// <summary>A script that cannot be read: the file, the line and what is wrong.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Input scripts and recordings share this text format: one event a line, a time in game seconds from the
/// first frame, then the event; '#' starts a comment. Lines may come in any order (they play by time, and
/// in file order at equal times).
/// <code>
/// 0.5  key down W              key down|up|tap NAME   (tap: up again at the next frame)
/// 1    pad tap Start           pad down|up|tap BUTTON   (any pad line connects a pad)
/// 1    pad off                 pad on|off: a pad is plugged in or pulled out
/// 1    axis LeftX -0.6         axis NAME VALUE        (sticks −1..1, triggers 0..1)
/// 1    pad 3 down South        pad N ..., axis N NAME VALUE: pad N of 4 (no number: pad 1). Each player
///                              of a split-screen match has a device: a keyboard half or a pad. The left
///                              half is W A S D, Space handbrake, Left Shift boost, R repair, F flip,
///                              C camera, Tab pause; the right half the arrows, Right Control handbrake,
///                              Right Shift boost, Delete repair, End flip, Page Down camera, Backspace
///                              pause; a pad its triggers, left stick and buttons as in one-player play.
///                              With --players N, player 1 has the left half, player 2 the right, players
///                              3 and 4 pads 1 and 2 (each player's keys reach that player's car only)
/// 2    pointer move 640 360    pointer move X Y       (window pixels; "pointer X Y" also moves)
/// 2    pointer down 640 360    pointer down|up|click [X Y]
/// 2    pointer click @Resume   pointer move|down|up|click @WIDGET [DX DY]: the middle of the front-most
///                              shown widget of that name ("Card/Resume": with its parents' names; "Free_Mode"
///                              for "Free Mode"), moved by DX DY
/// 3    pointer drag 100 300 400 300 0.5   from X1 Y1 to X2 Y2 over SECONDS (default 0.3), held all the way
/// 3    mouse 10 -4             a relative movement (the look-around reads it)
/// 3    button down right       button down|up left|right|middle
/// 3    scroll -1               the wheel
/// 4    tilt 0.3 0 -0.95        tilt X Y Z (in g) | tilt off
/// 4    text hello\u0020there   typed characters (\uXXXX escapes)
/// 5    screenshot shots/a.png  the window saves its picture (ignored headless)
/// 6    report turned-right     prints "report turned-right: " and the run's summary as it stands now
/// 7    wait scene Main Menu    wait scene NAME|INDEX [within SECONDS] | wait widget WIDGET [within SECONDS]:
///                              the script holds here until that scene is on or that widget shows (at
///                              most 180 s unless told), and every later time counts from when it did
/// 9    quit                    ends the run
/// 0    frame 0.0166667         from here on each frame lasts this long (recordings of a player's window)
/// </code>
/// Older scripts' "press", "release" and "click" mean pointer down, up and click where the pointer is.
/// </summary>
public static class InputScript
{
    /// <summary>
    /// Scripts are typed or recorded; a recording of an hour's play is a few megabytes. Anything far bigger
    /// is a wrong file, and reading it whole would cost the game its memory.
    /// </summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    public const int MaxLineLength = 1024;

    /// <summary>
    /// The latest time an event may have: hours of play. A headless run lasts as long as its script, so a
    /// line at ten million seconds would step the game for four months before it ended.
    /// </summary>
    public const double MaxSeconds = 6 * 3600;

    /// <summary>Events a script may hold: a recording writes a line a change, some tens a second, so this is many hours of play.</summary>
    public const int MaxEvents = 1_000_000;

    public const float DefaultDragSeconds = 0.3f;

    private const int DragSteps = 12;

    // the numbers a pointer or a tilt may take: far beyond any screen, short of overflowing a float sum
    private const float MaxCoordinate = 1_000_000f;

    private static readonly Dictionary<string, Key> KeyNames = Names<Key>(Key.None, Key.Count);
    private static readonly Dictionary<string, PadButton> PadNames = Names<PadButton>(PadButton.Count, PadButton.Count);
    private static readonly Dictionary<string, PadAxis> AxisNames = Names<PadAxis>(PadAxis.Count, PadAxis.Count);
    private static readonly string[] MouseButtonNames = { "left", "right", "middle" };

    // enum names only: Enum.TryParse would also take "999" and hand back a key past the end of the table
    private static Dictionary<string, T> Names<T>(T skip1, T skip2)
        where T : struct, Enum
    {
        var d = new Dictionary<string, T>(StringComparer.OrdinalIgnoreCase);
        foreach (var v in Enum.GetValues<T>())
        {
            if (!v.Equals(skip1) && !v.Equals(skip2))
            {
                d[v.ToString()] = v;
            }
        }
        return d;
    }

    public static string KeyName(Key k) => k.ToString();

    public static string PadName(PadButton b) => b.ToString();

    public static string AxisName(PadAxis a) => a.ToString();

    public static string MouseButtonName(int b) => MouseButtonNames[b];

    /// <summary>Reads a script file; any fault is an <see cref="InputScriptException"/> naming the file and the line.</summary>
    public static List<ScriptEvent> Load(string path) => Parse(ReadText(path), path);

    /// <summary>
    /// A script's text, read whole and at most <see cref="MaxBytes"/> whatever the file says its length is
    /// (a link to a device says 0 and never ends); a folder, a pipe or an unreadable file is a clear fault.
    /// </summary>
    public static string ReadText(string path)
    {
        try
        {
            return IO.SafeFile.ReadAllText(path, MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new InputScriptException($"{path}: no such file");
        }
        catch (IO.FileRefusedException e)
        {
            throw new InputScriptException(e.Message);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new InputScriptException($"{path}: cannot be read: {e.Message}");
        }
    }

    public static List<ScriptEvent> Parse(string text, string name = "input script") => Parse(new StringReader(text), name);

    public static List<ScriptEvent> Parse(TextReader reader, string name)
    {
        var events = new List<ScriptEvent>();
        int number = 0;
        long chars = 0;
        for (string? raw = reader.ReadLine(); raw != null; raw = reader.ReadLine())
        {
            number++;
            chars += raw.Length + 1;
            if (chars > MaxBytes)
            {
                throw new InputScriptException($"{name}: longer than {MaxBytes:N0} characters, too big for an input script");
            }
            if (raw.Length > MaxLineLength)
            {
                throw new InputScriptException($"{name} line {number}: longer than {MaxLineLength} characters");
            }
            int hash = raw.IndexOf('#', StringComparison.Ordinal);
            string line = hash >= 0 ? raw[..hash] : raw;
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0)
            {
                continue;
            }
            string? fault = ParseLine(w, number, events);
            if (fault != null)
            {
                throw new InputScriptException($"{name} line {number}: {fault}: \"{line.Trim()}\"");
            }
            if (events.Count > MaxEvents)
            {
                throw new InputScriptException($"{name} line {number}: more than {MaxEvents:N0} events, too many for an input script");
            }
        }
        // stable: equal times keep their order in the file
        var sorted = events.Select((e, i) => (e, i)).OrderBy(p => p.e.At).ThenBy(p => p.i).Select(p => p.e).ToList();
        return sorted;
    }

    private static string? ParseLine(string[] w, int line, List<ScriptEvent> into)
    {
        if (!double.TryParse(w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || !double.IsFinite(at) || at < 0 || at > MaxSeconds)
        {
            return $"the time must be a number of seconds from 0 to {MaxSeconds:0}";
        }
        if (w.Length < 2)
        {
            return "an event must follow the time";
        }
        void Add(ScriptAction a, int code = 0, Vector3 v = default, string? text = null, double? when = null) =>
            into.Add(new ScriptEvent(when ?? at, a, code, v, text, line));

        string verb = w[1].ToLowerInvariant();
        var args = w.AsSpan(2);
        return verb switch
        {
            "key" => KeyLine(args, Add),
            "pad" => PadLine(args, Add),
            "axis" => AxisLine(args, Add),
            "pointer" => Pointer(args, at, into, line),
            "press" or "release" or "click" => args.Length != 0
                ? $"{verb} takes nothing after it"
                : Added(Add, verb switch { "press" => ScriptAction.PointerDown, "release" => ScriptAction.PointerUp, _ => ScriptAction.PointerClick }),
            "mouse" => MouseLine(args, Add),
            "button" => ButtonLine(args, Add),
            "scroll" => ScrollLine(args, Add),
            "tilt" => TiltLine(args, Add),
            "text" => TextLine(args, Add),
            "screenshot" => ScreenshotLine(args, Add),
            "frame" => FrameLine(args, Add),
            "wait" => Wait(args, Add),
            "report" => ReportLine(args, Add),
            "quit" => args.Length != 0 ? "quit takes nothing after it" : Added(Add, ScriptAction.Quit),
            _ => $"no event '{w[1]}'",
        };
    }

    // each verb's words after the time and the verb: null when they make an event (added), else the fault

    private static string? Added(Action<ScriptAction, int, Vector3, string?, double?> add, ScriptAction a)
    {
        add(a, 0, default, null, null);
        return null;
    }

    private static string? KeyLine(ReadOnlySpan<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        if (args.Length != 2 || Edge(args[0], ScriptAction.KeyDown) is not { } a)
        {
            return "write key down|up|tap NAME";
        }
        if (!KeyNames.TryGetValue(args[1], out var k))
        {
            return $"no key named '{args[1]}'";
        }
        add(a, (int)k, default, null, null);
        return null;
    }

    private static string? PadLine(Span<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        // "pad 3 down South": the third pad (a split-screen player's); no number is pad 1
        if (PadNumber(ref args, out int pad) is { } bad)
        {
            return bad;
        }
        var which = new Vector3(0f, 0f, pad);
        if (args.Length == 1 && args[0] is ("on" or "off"))
        {
            add(args[0] == "on" ? ScriptAction.PadOn : ScriptAction.PadOff, 0, which, null, null);
            return null;
        }
        if (args.Length != 2 || Edge(args[0], ScriptAction.PadDown) is not { } a)
        {
            return "write pad [N] down|up|tap BUTTON or pad [N] on|off";
        }
        if (!PadNames.TryGetValue(args[1], out var b))
        {
            return $"no pad button named '{args[1]}'";
        }
        add(a, (int)b, which, null, null);
        return null;
    }

    private static string? AxisLine(Span<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        // three words: the first is the pad's number ("axis 77 0.5" stays a bad axis name)
        int pad = 0;
        if (args.Length == 3 && PadNumber(ref args, out pad) is { } bad)
        {
            return bad;
        }
        if (args.Length != 2)
        {
            return "write axis [N] NAME VALUE";
        }
        if (!AxisNames.TryGetValue(args[0], out var ax))
        {
            return $"no pad axis named '{args[0]}'";
        }
        if (!Num(args[1], out float v) || v < -1f || v > 1f)
        {
            return "an axis takes a value from -1 to 1";
        }
        add(ScriptAction.Axis, (int)ax, new Vector3(v, 0f, pad), null, null);
        return null;
    }

    private static string? MouseLine(ReadOnlySpan<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        if (args.Length != 2 || !Coord(args[0], out float dx) || !Coord(args[1], out float dy))
        {
            return "write mouse DX DY";
        }
        add(ScriptAction.MouseMove, 0, new Vector3(dx, dy, 0f), null, null);
        return null;
    }

    private static string? ButtonLine(ReadOnlySpan<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        if (args.Length != 2 || args[0] is not ("down" or "up"))
        {
            return "write button down|up left|right|middle";
        }
        int b = Array.IndexOf(MouseButtonNames, args[1].ToLowerInvariant());
        if (b < 0)
        {
            return $"no mouse button named '{args[1]}'";
        }
        add(args[0] == "down" ? ScriptAction.ButtonDown : ScriptAction.ButtonUp, b, default, null, null);
        return null;
    }

    private static string? ScrollLine(ReadOnlySpan<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        if (args.Length != 1 || !Num(args[0], out float s) || MathF.Abs(s) > 1000f)
        {
            return "write scroll AMOUNT";
        }
        add(ScriptAction.Scroll, 0, new Vector3(s, 0f, 0f), null, null);
        return null;
    }

    private static string? TiltLine(ReadOnlySpan<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        if (args.Length == 1 && args[0] == "off")
        {
            return Added(add, ScriptAction.TiltOff);
        }
        if (args.Length != 3 || !Num(args[0], out float x) || !Num(args[1], out float y) || !Num(args[2], out float z)
            || MathF.Abs(x) > 16f || MathF.Abs(y) > 16f || MathF.Abs(z) > 16f)
        {
            return "write tilt X Y Z (in g) or tilt off";
        }
        add(ScriptAction.Tilt, 0, new Vector3(x, y, z), null, null);
        return null;
    }

    private static string? TextLine(ReadOnlySpan<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        if (args.Length != 1 || Unescape(args[0]) is not { } t)
        {
            return "write text CHARACTERS (spaces as \\u0020)";
        }
        add(ScriptAction.Text, 0, default, t, null);
        return null;
    }

    private static string? ScreenshotLine(ReadOnlySpan<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        if (args.Length != 1 || !args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return "write screenshot FILE.png";
        }
        add(ScriptAction.Screenshot, 0, default, args[0], null);
        return null;
    }

    private static string? FrameLine(ReadOnlySpan<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        if (args.Length != 1 || !Num(args[0], out float dt) || dt <= 0f || dt > 1f)
        {
            return "write frame SECONDS (above 0, at most 1)";
        }
        add(ScriptAction.FrameTime, 0, new Vector3(dt, 0f, 0f), null, null);
        return null;
    }

    private static string? ReportLine(ReadOnlySpan<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        if (args.Length > 1 || (args.Length == 1 && args[0].Any(c => c == '=' || char.IsControl(c))))
        {
            return "write report [LABEL] (one word, no '=')";
        }
        add(ScriptAction.Report, 0, default, args.Length == 1 ? args[0] : "now", null);
        return null;
    }

    /// <summary>The longest a "wait" line holds the script when it does not say.</summary>
    public const float DefaultWaitSeconds = 180f;

    /// <summary>
    /// Takes a leading pad number (1 to 4) off a pad or axis line: <paramref name="pad"/> is then 0 to 3;
    /// a line without one is pad 1, as every script before split screen was written.
    /// </summary>
    private static string? PadNumber(ref Span<string> args, out int pad)
    {
        pad = 0;
        if (args.Length > 0 && args[0].Length > 0 && char.IsAsciiDigit(args[0][0]))
        {
            if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > InputState.MaxPads)
            {
                return $"a pad number is 1 to {InputState.MaxPads}, not '{args[0]}'";
            }
            pad = n - 1;
            args = args[1..];
        }
        return null;
    }

    private static string? Wait(ReadOnlySpan<string> args, Action<ScriptAction, int, Vector3, string?, double?> add)
    {
        const string usage = "write wait scene NAME|INDEX [within SECONDS] or wait widget NAME [within SECONDS]";
        if (args.Length < 2)
        {
            return usage;
        }
        string kind = args[0].ToLowerInvariant();
        var rest = args[1..];
        float within = DefaultWaitSeconds;
        if (rest.Length >= 3 && rest[^2].Equals("within", StringComparison.OrdinalIgnoreCase))
        {
            if (!Num(rest[^1], out within) || within <= 0f || within > 3600f)
            {
                return "a wait lasts more than 0 and at most 3600 seconds";
            }
            rest = rest[..^2];
        }
        string what = string.Join(' ', rest.ToArray());
        switch (kind)
        {
            case "scene":
                add(ScriptAction.Wait, (int)WaitFor.Scene, new Vector3(within, 0f, 0f), what, null);
                return null;
            case "widget" when rest.Length == 1:
                add(ScriptAction.Wait, (int)WaitFor.Widget, new Vector3(within, 0f, 0f), what, null);
                return null;
            default:
                return usage;
        }
    }

    private static string? Pointer(ReadOnlySpan<string> args, double at, List<ScriptEvent> into, int line)
    {
        void Add(ScriptAction a, Vector3 v = default, double? when = null) => into.Add(new ScriptEvent(when ?? at, a, 0, v, null, line));

        // "pointer move|down|up|click @WIDGET [DX DY]": to the widget's middle first
        if (args.Length >= 2 && args[1].StartsWith('@') && args[0].ToLowerInvariant() is "move" or "down" or "up" or "click")
        {
            string widget = args[1][1..];
            float dx = 0f, dy = 0f;
            if (widget.Length == 0 || (args.Length != 2 && (args.Length != 4 || !Coord(args[2], out dx) || !Coord(args[3], out dy))))
            {
                return $"write pointer {args[0]} @WIDGET [DX DY]";
            }
            into.Add(new ScriptEvent(at, ScriptAction.PointerMove, 0, new Vector3(dx, dy, 0f), widget, line));
            var press = args[0].ToLowerInvariant() switch
            {
                "down" => ScriptAction.PointerDown,
                "up" => ScriptAction.PointerUp,
                "click" => ScriptAction.PointerClick,
                _ => (ScriptAction?)null,
            };
            if (press is { } p)
            {
                Add(p);
            }
            return null;
        }

        // "pointer X Y": the older way to move
        if (args.Length == 2 && Coord(args[0], out float mx) && Coord(args[1], out float my))
        {
            Add(ScriptAction.PointerMove, new Vector3(mx, my, 0f));
            return null;
        }
        if (args.Length == 0)
        {
            return "write pointer move|down|up|click|drag ...";
        }
        string sub = args[0].ToLowerInvariant();
        var rest = args[1..];
        switch (sub)
        {
            case "move":
                if (rest.Length != 2 || !Coord(rest[0], out float x) || !Coord(rest[1], out float y))
                {
                    return "write pointer move X Y";
                }
                Add(ScriptAction.PointerMove, new Vector3(x, y, 0f));
                return null;
            case "down" or "up" or "click":
            {
                var action = sub switch { "down" => ScriptAction.PointerDown, "up" => ScriptAction.PointerUp, _ => ScriptAction.PointerClick };
                if (rest.Length == 0)
                {
                    Add(action);
                    return null;
                }
                if (rest.Length != 2 || !Coord(rest[0], out float px) || !Coord(rest[1], out float py))
                {
                    return $"write pointer {sub} [X Y]";
                }
                // the pointer gets there first, so whatever is under it sees the press
                Add(ScriptAction.PointerMove, new Vector3(px, py, 0f));
                Add(action);
                return null;
            }
            case "drag":
            {
                float seconds = DefaultDragSeconds;
                if ((rest.Length != 4 && rest.Length != 5)
                    || !Coord(rest[0], out float x1) || !Coord(rest[1], out float y1)
                    || !Coord(rest[2], out float x2) || !Coord(rest[3], out float y2)
                    || (rest.Length == 5 && (!Num(rest[4], out seconds) || seconds <= 0f || seconds > 600f)))
                {
                    return "write pointer drag X1 Y1 X2 Y2 [SECONDS]";
                }
                Add(ScriptAction.PointerMove, new Vector3(x1, y1, 0f));
                Add(ScriptAction.PointerDown);
                for (int i = 1; i <= DragSteps; i++)
                {
                    float f = i / (float)DragSteps;
                    Add(ScriptAction.PointerMove, new Vector3(x1 + (x2 - x1) * f, y1 + (y2 - y1) * f, 0f), at + seconds * f);
                }
                Add(ScriptAction.PointerUp, when: at + seconds);
                return null;
            }
            default:
                return $"no pointer event '{args[0]}'";
        }
    }

    private static ScriptAction? Edge(string word, ScriptAction down) => word.ToLowerInvariant() switch
    {
        "down" => down,
        "up" => down + 1,
        "tap" => down + 2,
        _ => null,
    };

    private static bool Num(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool Coord(string s, out float v) => Num(s, out v) && MathF.Abs(v) <= MaxCoordinate;

    // ---- writing ----

    public static string Time(double t) => t.ToString("R", CultureInfo.InvariantCulture);

    public static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Typed text as one word: spaces, '#', '\', anything unprintable and every UTF-16 surrogate as \uXXXX,
    /// so the line is plain text whatever the store held (half a pair could not be written as UTF-8 at all).
    /// </summary>
    public static string Escape(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c is ' ' or '#' or '\\' || char.IsControl(c) || char.IsWhiteSpace(c) || char.IsSurrogate(c))
            {
                b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                b.Append(c);
            }
        }
        return b.ToString();
    }

    private static string? Unescape(string s)
    {
        var b = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\')
            {
                b.Append(s[i]);
                continue;
            }
            // a backslash is always \uXXXX: six characters
            if (i + 5 >= s.Length)
            {
                return null;
            }
            if (s[i + 1] != 'u' || !int.TryParse(s.AsSpan(i + 2, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code))
            {
                return null;
            }
            b.Append((char)code);
            i += 5;
        }
        return b.ToString();
    }
}
