using System.Diagnostics;
using Dentwork.Core;

namespace Dentwork.Inputs;

/// <summary>How a replay keeps its snapshots.</summary>
public sealed class ReplayPlaybackOptions
{
    /// <summary>Snapshots sit on this grid of match seconds behind the playhead.</summary>
    public double SnapshotSeconds { get; init; } = 5.0;

    /// <summary>Paused side engines held at once (the one at the start counts): the memory budget.</summary>
    public int MaxSnapshots { get; init; } = 3;

    /// <summary>
    /// As many snapshots as fit <paramref name="budgetMegabytes"/> for a field of <paramref name="cars"/>: a
    /// paused engine held about 4.4 MB plus 1.0 MB a car, dents and all (bench: replayseek).
    /// </summary>
    public static int SnapshotsFor(int cars, double budgetMegabytes = 64.0) =>
        Math.Clamp((int)(budgetMegabytes / (4.4 + 1.0 * Math.Max(1, cars))), 2, 16);

    /// <summary>Make snapshots on a thread of their own while the replay plays (off in tests, which call <see cref="ReplayPlayback.MakeSnapshotsNow"/>).</summary>
    public bool Background { get; init; } = true;

    /// <summary>The frame time of a replay that does not say (one made headless or by a script).</summary>
    public float DefaultFrameSeconds { get; init; } = 1f / 60f;
}

/// <summary>
/// Plays a replay and reaches any moment of it. An engine's state cannot be copied (the physics world
/// lives partly in native memory), so a moment is reached by re-simulating: forward on the engine on
/// screen, backward on a side engine that has already been played to a nearby earlier moment. Those
/// snapshots are whole engines, paused, made on an idle core while the replay plays and kept on a grid of
/// a few seconds just behind the playhead (and at the start), as many as the memory budget allows. Taking
/// one for a seek uses it up; the thread then makes another.
/// <para>
/// Every engine steps by the replay's own frame lengths, looked up by frame number, so any engine that
/// reaches frame N is in the same state as one that played straight to N.
/// </para>
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly Func<Engine> _make;
    private readonly ReplayPlaybackOptions _options;
    private readonly float[] _frameSeconds;
    private readonly double[] _timeAfter;
    private readonly int _start;

    // the snapshots: paused engines, touched only under the lock, except the one the thread is advancing
    private readonly object _lock = new();
    private readonly List<Engine> _snapshots = new();
    private Thread? _worker;
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _stop;
    private volatile int _playhead;

    private Engine? _seeker;
    private int _target = -1;
    private int _seekFrom;
    private long _seekStarted;
    private string _seekSource = "";

    /// <param name="first">The engine on screen, its scene loaded, at the replay's first frame (not always frame 0: a replay may start with a clock put back).</param>
    /// <param name="make">Builds another engine like <paramref name="first"/>, at the same frame (called on any thread).</param>
    /// <param name="frameTimeAt">The recorded length of the frame that starts at a time of the engine's clock, null where the replay does not say; asked once for each frame, in order, here and never again.</param>
    /// <param name="frames">The frames the replay runs; 0 when unknown (then it ends a second after <paramref name="lastEvent"/>).</param>
    public ReplayPlayback(Engine first, Func<Engine> make, Func<double, float?>? frameTimeAt, int frames, ReplayPlaybackOptions? options = null, double lastEvent = 0.0)
    {
        Engine = first;
        _make = make;
        _options = options ?? new ReplayPlaybackOptions();
        _start = first.Clock.FrameCount;
        float max = first.Clock.MaximumDeltaTime;
        if (frames <= 0)
        {
            frames = (int)Math.Ceiling((lastEvent + 1.0) / _options.DefaultFrameSeconds);
        }
        _frameSeconds = new float[frames];
        _timeAfter = new double[frames + 1];
        // the window asks for each frame's length at the frame's start, as a recorded script says it
        double clock = first.Clock.UnscaledTime;
        double t = 0.0;
        for (int i = 0; i < frames; i++)
        {
            float dt = frameTimeAt?.Invoke(clock) ?? _options.DefaultFrameSeconds;
            _frameSeconds[i] = dt;
            clock += MathF.Min(dt, max);
            t += MathF.Min(dt, max);
            _timeAfter[i + 1] = t;
        }
        if (_options.Background && _options.MaxSnapshots > 0)
        {
            _worker = new Thread(Work) { IsBackground = true, Name = "replay snapshots", Priority = ThreadPriority.BelowNormal };
            _worker.Start();
        }
    }

    /// <summary>The engine to draw: it changes when a seek backward finishes (see <see cref="EngineChanged"/>).</summary>
    public Engine Engine { get; private set; }

    /// <summary>Raised on the main thread with the engine that is now on screen; the one before is disposed after.</summary>
    public event Action<Engine>? EngineChanged;

    /// <summary>Frames in the whole replay.</summary>
    public int Frames => _frameSeconds.Length;

    /// <summary>The frame on screen, counted from the replay's first.</summary>
    public int Frame => FrameOf(Engine);

    private int FrameOf(Engine e) => e.Clock.FrameCount - _start;

    /// <summary>Seconds of the match from its start to the end of <paramref name="frame"/>.</summary>
    public double TimeAt(int frame) => _timeAfter[Math.Clamp(frame, 0, Frames)];

    /// <summary>Seconds on screen.</summary>
    public double Time => TimeAt(Frame);

    /// <summary>The whole replay's length in seconds.</summary>
    public double Length => _timeAfter[^1];

    public bool Ended => Frame >= Frames;

    /// <summary>
    /// The first frame that reaches <paramref name="seconds"/> (clamped to the replay), within a tenth of a
    /// millisecond: frame lengths are floats, so five seconds back from 13 s is 8.0000005 s, and that is frame 8 s.
    /// </summary>
    public int FrameAt(double seconds)
    {
        int i = Array.BinarySearch(_timeAfter, seconds - 1e-4);
        return Math.Clamp(i >= 0 ? i : ~i, 0, Frames);
    }

    /// <summary>How long the next frame on screen lasts (0 at the end).</summary>
    public float NextFrameSeconds => Ended ? 0f : _frameSeconds[Frame];

    /// <summary>Plays one frame on the engine on screen; false at the end.</summary>
    public bool Step()
    {
        if (Ended)
        {
            return false;
        }
        Advance(Engine, Frame + 1);
        _playhead = Frame;
        return true;
    }

    public bool Seeking => _target >= 0;

    /// <summary>The frame a seek is heading for (−1 when none is).</summary>
    public int SeekTarget => _target;

    /// <summary>How far the seek has got, 0 to 1.</summary>
    public double SeekProgress
    {
        get
        {
            if (_target < 0)
            {
                return 1.0;
            }
            var e = _seeker ?? Engine;
            int span = _target - _seekFrom;
            return span <= 0 ? 1.0 : Math.Clamp((FrameOf(e) - _seekFrom) / (double)span, 0.0, 1.0);
        }
    }

    /// <summary>Heads for the moment <paramref name="seconds"/> into the match; <see cref="Pump"/> gets there.</summary>
    public void SeekTo(double seconds) => SeekToFrame(FrameAt(seconds));

    public void SeekToFrame(int frame)
    {
        _target = Math.Clamp(frame, 0, Frames);
        // a seek already under way keeps its engine if that is still the nearest start
        var best = Frame <= _target ? Engine : null;
        if (_seeker != null && FrameOf(_seeker) <= _target && (best == null || FrameOf(_seeker) > FrameOf(best)))
        {
            best = _seeker;
        }
        lock (_lock)
        {
            foreach (var s in _snapshots)
            {
                if (FrameOf(s) <= _target && (best == null || FrameOf(s) > FrameOf(best)))
                {
                    best = s;
                }
            }
            if (best != null && _snapshots.Remove(best))
            {
                // used up: the thread makes another
                _wake.Set();
            }
        }
        if (_seeker != null && _seeker != best)
        {
            Keep(_seeker);
        }
        if (_target >= 0 && _seekStarted == 0)
        {
            _seekStarted = Stopwatch.GetTimestamp();
        }
        _seekSource = best == Engine ? "forward" : best == null ? "from the start" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"from a snapshot at {TimeAt(FrameOf(best)):0.0} s");
        _seeker = best == Engine ? null : best ?? BuildEngine();
        _seekFrom = FrameOf(_seeker ?? Engine);
        Engine.MakeCurrent();
    }

    /// <summary>
    /// Runs the seek for up to <paramref name="milliseconds"/> of this thread's time (frames are not drawn);
    /// true once it has arrived. The picture stays on the old moment until the new one is reached.
    /// </summary>
    public bool Pump(double milliseconds)
    {
        if (_target < 0)
        {
            return true;
        }
        var e = _seeker ?? Engine;
        long until = double.IsFinite(milliseconds)
            ? Stopwatch.GetTimestamp() + (long)(Math.Max(0.0, milliseconds) * Stopwatch.Frequency / 1000.0)
            : long.MaxValue;
        while (FrameOf(e) < _target && Stopwatch.GetTimestamp() < until)
        {
            Advance(e, Math.Min(_target, FrameOf(e) + 8));
        }
        if (FrameOf(e) < _target)
        {
            Engine.MakeCurrent();
            return false;
        }
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"replay: at {TimeAt(_target):0.00} s, {_seekSource}, in {Stopwatch.GetElapsedTime(_seekStarted).TotalMilliseconds:0} ms"));
        _target = -1;
        _seekStarted = 0;
        if (_seeker != null)
        {
            var old = Engine;
            Engine = _seeker;
            _seeker = null;
            Engine.MakeCurrent();
            EngineChanged?.Invoke(Engine);
            // the moment left behind may serve a later seek back; past the budget it goes
            Keep(old);
            Engine.MakeCurrent();
        }
        _playhead = Frame;
        _wake.Set();
        return true;
    }

    /// <summary>Runs a seek to its end (the command line's start time, tests).</summary>
    public void FinishSeek() => Pump(double.PositiveInfinity);

    /// <summary>Makes the snapshots the playhead wants, on this thread (tests; the window has its own thread for it).</summary>
    public void MakeSnapshotsNow()
    {
        _playhead = Frame;
        while (WorkOnce(int.MaxValue))
        {
        }
        Engine.MakeCurrent();
    }

    /// <summary>The frames the snapshots are at now (for tests and the log).</summary>
    public int[] SnapshotFrames()
    {
        lock (_lock)
        {
            return _snapshots.Select(s => FrameOf(s)).Order().ToArray();
        }
    }

    private void Advance(Engine e, int frame)
    {
        while (FrameOf(e) < frame && FrameOf(e) < Frames)
        {
            e.Frame(_frameSeconds[FrameOf(e)]);
        }
    }

    private Engine BuildEngine()
    {
        var e = _make();
        if (FrameOf(e) != 0)
        {
            throw new InvalidOperationException("a replay's engines must all start at its first frame");
        }
        return e;
    }

    /// <summary>
    /// Where the snapshots should be: the start; about half the rest evenly over the whole replay, so a jump
    /// anywhere re-simulates at most a stretch of it; the others on the grid just behind the playhead, where
    /// a seek back of a few seconds lands.
    /// </summary>
    private List<int> Wanted(int playhead)
    {
        var wanted = new List<int> { 0 };
        int coarse = (_options.MaxSnapshots - 1) / 2;
        for (int k = 1; k <= coarse; k++)
        {
            int f = FrameAt(Length * k / (coarse + 1));
            if (f > 0 && f < Frames && !wanted.Contains(f))
            {
                wanted.Add(f);
            }
        }
        int grid = (int)Math.Floor(TimeAt(playhead) / _options.SnapshotSeconds);
        for (int k = grid; k > 0 && wanted.Count < _options.MaxSnapshots; k--)
        {
            int f = FrameAt(k * _options.SnapshotSeconds);
            if (f > 0 && f <= playhead && !wanted.Contains(f))
            {
                wanted.Add(f);
            }
        }
        return wanted;
    }

    /// <summary>Puts an engine that is no longer on screen among the snapshots, or lets it go past the budget.</summary>
    private void Keep(Engine e)
    {
        lock (_lock)
        {
            if (!_stop && _snapshots.Count < _options.MaxSnapshots)
            {
                _snapshots.Add(e);
                _wake.Set();
                return;
            }
        }
        Drop(e);
    }

    private static void Drop(Engine e)
    {
        var previous = Engine.Current;
        e.MakeCurrent();
        e.Dispose();
        previous?.MakeCurrent();
    }

    /// <summary>
    /// One piece of snapshot work: a snapshot moved up to where it is wanted (a few frames at a time, so a
    /// seek never waits long for it), or one made from the start; false when everything is in place.
    /// </summary>
    private bool WorkOnce(int chunk)
    {
        Engine? job;
        int to;
        Engine? drop = null;
        lock (_lock)
        {
            if (_stop)
            {
                return false;
            }
            var wanted = Wanted(_playhead);
            var free = _snapshots.OrderBy(s => FrameOf(s)).ToList();
            var open = new List<int>();
            foreach (int w in wanted)
            {
                var exact = free.FirstOrDefault(s => FrameOf(s) == w);
                if (exact != null)
                {
                    free.Remove(exact);
                }
                else
                {
                    open.Add(w);
                }
            }
            job = null;
            to = 0;
            foreach (int w in open.OrderByDescending(x => x))
            {
                var below = free.LastOrDefault(s => FrameOf(s) < w);
                if (below != null)
                {
                    job = below;
                    to = w;
                    break;
                }
            }
            if (job == null && open.Count > 0)
            {
                // nothing to move up: let the least useful spare go to make room, then build one from the start
                if (_snapshots.Count >= _options.MaxSnapshots && free.Count > 0)
                {
                    drop = free[^1];
                    _snapshots.Remove(drop);
                }
                else if (_snapshots.Count < _options.MaxSnapshots)
                {
                    to = open.Min();
                }
                else
                {
                    return false;
                }
            }
            else if (job == null)
            {
                return false;
            }
            if (job != null)
            {
                _snapshots.Remove(job);
            }
        }
        if (drop != null)
        {
            Drop(drop);
            return true;
        }
        try
        {
            job ??= BuildEngine();
            Advance(job, (int)Math.Min(to, (long)FrameOf(job) + chunk));
        }
        catch (Exception e)
        {
            Log.Error($"replay: a snapshot could not be made, seeks back re-simulate from the start: {e.Message}");
            if (job != null)
            {
                Drop(job);
            }
            lock (_lock)
            {
                _stop = true;
            }
            return false;
        }
        lock (_lock)
        {
            if (!_stop)
            {
                _snapshots.Add(job);
                return true;
            }
        }
        Drop(job);
        return false;
    }

    private void Work()
    {
        using var quiet = Log.MuteThisThread();
        while (!_stop)
        {
            if (!WorkOnce(30))
            {
                _wake.WaitOne(250);
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _stop = true;
        }
        _wake.Set();
        _worker?.Join();
        _worker = null;
        List<Engine> left;
        lock (_lock)
        {
            left = _snapshots.ToList();
            _snapshots.Clear();
        }
        foreach (var e in left)
        {
            Drop(e);
        }
        if (_seeker != null)
        {
            Drop(_seeker);
            _seeker = null;
        }
        _wake.Dispose();
    }
}
