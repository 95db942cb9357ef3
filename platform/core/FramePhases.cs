using System.Diagnostics;

namespace Dentwork.Core;

/// <summary>
/// Where the engine's part of a frame went, for a benchmark that hunts the slowest frames: each phase's
/// milliseconds since the last <see cref="Reset"/>. The engine only reads the clock when one is set, so a
/// normal run pays nothing.
/// </summary>
public sealed class FramePhases
{
    public static readonly string[] Names =
    {
        "fixed.components", "physics", "fixed.sequences", "components", "timers", "sequences", "late", "endframe",
    };

    public const int FixedComponents = 0;
    public const int Physics = 1;
    public const int FixedSequences = 2;
    public const int Components = 3;
    public const int Timers = 4;
    public const int Sequences = 5;
    public const int Late = 6;
    public const int EndFrame = 7;

    private readonly double[] _ms = new double[Names.Length];
    private long _mark;

    /// <summary>Fixed steps run since the last reset.</summary>
    public int FixedSteps { get; internal set; }

    public double this[int phase] => _ms[phase];

    public void Reset()
    {
        Array.Clear(_ms);
        FixedSteps = 0;
    }

    internal void Start() => _mark = Stopwatch.GetTimestamp();

    /// <summary>Charges the time since the last mark to a phase and starts the next.</summary>
    internal void Lap(int phase)
    {
        long now = Stopwatch.GetTimestamp();
        _ms[phase] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _mark = now;
    }
}
