using System.Globalization;

namespace Dentwork.Graphics;

/// <summary>
/// The timings of a window run, frame by frame: how long each frame took, how long each named pass took in
/// it, and what it drew. The summary gives the median, the 99th percentile and the worst frame, and the
/// worst burst (the run of <see cref="BurstFrames"/> frames with the most time in it, which in a derby is a
/// pile-up), because a mean hides exactly the frames a player feels.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames in a burst: half a second at 60 fps.</summary>
    public const int BurstFrames = 30;

    private readonly List<double> _frameMs = new();
    private readonly List<string> _passNames = new();
    private readonly List<double> _passTotals = new();
    private readonly List<string> _countNames = new();
    private readonly List<double> _countTotals = new();
    private long _drawCalls;
    private long _triangles;
    private readonly List<string> _traceNames = new();
    private double[] _traceCurrent = new double[TraceSlots];
    private readonly List<TracedFrame> _worst = new();

    /// <summary>Values one traced frame can hold (passes, counts and notes together).</summary>
    private const int TraceSlots = 128;

    /// <summary>
    /// How many of the slowest frames to keep whole, with every pass, count and note of each (0: none).
    /// A frame's values are those added since the frame before it was added.
    /// </summary>
    public int TraceWorst { get; init; }

    /// <summary>Frames recorded.</summary>
    public int Count => _frameMs.Count;

    /// <summary>Adds one frame: its length, and what it drew.</summary>
    public void AddFrame(double ms, int drawCalls, int triangles)
    {
        _frameMs.Add(ms);
        _drawCalls += drawCalls;
        _triangles += triangles;
        if (TraceWorst > 0)
        {
            KeepIfSlow(ms);
        }
    }

    /// <summary>A value only the trace shows (a collection, a scale step, an upload's size) for the current frame.</summary>
    public void Note(string name, double value)
    {
        if (TraceWorst > 0)
        {
            Trace(name, value);
        }
    }

    private void Trace(string name, double value)
    {
        int i = _traceNames.IndexOf(name);
        if (i < 0)
        {
            if (_traceNames.Count >= TraceSlots)
            {
                return;
            }
            _traceNames.Add(name);
            i = _traceNames.Count - 1;
        }
        _traceCurrent[i] += value;
    }

    private void KeepIfSlow(double ms)
    {
        var frame = new TracedFrame(_frameMs.Count - 1, ms, _traceCurrent);
        if (_worst.Count < TraceWorst)
        {
            _worst.Add(frame);
            _traceCurrent = new double[TraceSlots];
            return;
        }
        int least = 0;
        for (int i = 1; i < _worst.Count; i++)
        {
            if (_worst[i].Ms < _worst[least].Ms)
            {
                least = i;
            }
        }
        if (ms > _worst[least].Ms)
        {
            // the frame pushed out hands its array on, so a long trace allocates nothing
            var freed = _worst[least].Values;
            _worst[least] = frame;
            _traceCurrent = freed;
        }
        Array.Clear(_traceCurrent);
    }

    /// <summary>The slowest frames kept, slowest first, each with its non-zero values in the order they first came in.</summary>
    public IReadOnlyList<(int Frame, double Ms, IReadOnlyList<(string Name, double Value)> Values)> Worst()
    {
        var result = new List<(int, double, IReadOnlyList<(string, double)>)>();
        foreach (var f in _worst.OrderByDescending(f => f.Ms))
        {
            var values = new List<(string, double)>();
            for (int i = 0; i < _traceNames.Count; i++)
            {
                if (f.Values[i] != 0)
                {
                    values.Add((_traceNames[i], f.Values[i]));
                }
            }
            result.Add((f.Index, f.Ms, values));
        }
        return result;
    }

    private readonly record struct TracedFrame(int Index, double Ms, double[] Values);

    /// <summary>Adds time to a named pass of the current frame (passes keep the order they first came in).</summary>
    public void AddPass(string name, double ms)
    {
        if (TraceWorst > 0)
        {
            Trace(name, ms);
        }
        int i = _passNames.IndexOf(name);
        if (i < 0)
        {
            _passNames.Add(name);
            _passTotals.Add(ms);
            return;
        }
        _passTotals[i] += ms;
    }

    /// <summary>Adds to a named count of the current frame (draw calls or triangles of one pass).</summary>
    public void AddCount(string name, double value)
    {
        if (TraceWorst > 0)
        {
            Trace(name, value);
        }
        int i = _countNames.IndexOf(name);
        if (i < 0)
        {
            _countNames.Add(name);
            _countTotals.Add(value);
            return;
        }
        _countTotals[i] += value;
    }

    public Summary Summarise()
    {
        int n = _frameMs.Count;
        if (n == 0)
        {
            return new Summary(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, Array.Empty<(string, double)>(), Array.Empty<(string, double)>());
        }
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (double ms in _frameMs)
        {
            sum += ms;
        }
        // the worst burst: a sliding window over the frames in order
        int w = Math.Min(BurstFrames, n);
        double window = 0;
        for (int i = 0; i < w; i++)
        {
            window += _frameMs[i];
        }
        double worst = window;
        int worstStart = 0;
        for (int i = w; i < n; i++)
        {
            window += _frameMs[i] - _frameMs[i - w];
            if (window > worst)
            {
                worst = window;
                worstStart = i - w + 1;
            }
        }
        int maxAt = 0;
        for (int i = 1; i < n; i++)
        {
            if (_frameMs[i] > _frameMs[maxAt])
            {
                maxAt = i;
            }
        }
        double burstMax = 0;
        for (int i = worstStart; i < worstStart + w; i++)
        {
            burstMax = Math.Max(burstMax, _frameMs[i]);
        }
        var passes = new (string, double)[_passNames.Count];
        for (int i = 0; i < passes.Length; i++)
        {
            passes[i] = (_passNames[i], _passTotals[i] / n);
        }
        var counts = new (string, double)[_countNames.Count];
        for (int i = 0; i < counts.Length; i++)
        {
            counts[i] = (_countNames[i], _countTotals[i] / n);
        }
        double mean = sum / n;
        return new Summary(n, 1000.0 / mean, mean, Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted[^1], maxAt,
            worst / w, burstMax, (double)_drawCalls / n, (double)_triangles / n, passes, counts);
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>One run's figures; times in milliseconds.</summary>
    /// <param name="MaxAt">Which recorded frame was the worst (0 the first): the same frame run after run points at a hitch in the game, not the machine.</param>
    public sealed record Summary(int Frames, double Fps, double MeanMs, double P50Ms, double P99Ms, double MaxMs, int MaxAt,
        double BurstMeanMs, double BurstMaxMs, double DrawCalls, double Triangles, IReadOnlyList<(string Name, double Ms)> Passes,
        IReadOnlyList<(string Name, double Value)> Counts)
    {
        /// <summary>One line of key=value pairs, for people and for the benchmark that collects them.</summary>
        public string ToLine()
        {
            var c = CultureInfo.InvariantCulture;
            var s = new System.Text.StringBuilder();
            s.Append(c, $"frames={Frames} fps={Fps:0.0} mean={MeanMs:0.00} p50={P50Ms:0.00} p99={P99Ms:0.00} max={MaxMs:0.00} maxat={MaxAt} ");
            s.Append(c, $"burst={BurstMeanMs:0.00} burstmax={BurstMaxMs:0.00} calls={DrawCalls:0} tris={Triangles:0}");
            foreach (var (name, ms) in Passes)
            {
                s.Append(c, $" {name}={ms:0.00}");
            }
            foreach (var (name, value) in Counts)
            {
                s.Append(c, $" {name}={value:0}");
            }
            return s.ToString();
        }
    }
}
