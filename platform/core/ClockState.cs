using System.Globalization;

namespace Dentwork.Core;

/// <summary>An engine's clock between two frames (see <see cref="Engine.SaveClock"/>), writable as one line of text.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, int FrameCount, int FixedStepCount, double FixedTime, double Accumulator, float Scale)
{
    /// <summary>Seven words; every number round-trips exactly.</summary>
    public string ToText()
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Join(' ',
            Time.ToString("R", inv), UnscaledTime.ToString("R", inv), FrameCount.ToString(inv), FixedStepCount.ToString(inv),
            FixedTime.ToString("R", inv), Accumulator.ToString("R", inv), Scale.ToString("R", inv));
    }

    /// <summary>Seconds a clock may stand at: years of play; past this a double's steps of 0.02 s blur.</summary>
    public const double MaxSeconds = 1e8;

    /// <summary>Time owed to the fixed steps between two frames: less than one frame of the longest length.</summary>
    public const double MaxOwedSeconds = 1.0;

    /// <summary>The fastest time scale the game runs at (--test-time's top).</summary>
    public const float MaxScale = 10f;

    private const string Form = "write clock TIME UNSCALED FRAME STEPS FIXEDTIME OWED SCALE";

    public static bool TryParse(IReadOnlyList<string> w, out ClockState state) => TryParse(w, out state, out _);

    /// <summary>
    /// Reads the seven words; false, with what is wrong, for a malformed clock or one no engine could stand
    /// at (a billion seconds owed would be stepped off at fifty steps a second before the first frame ended).
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> w, out ClockState state, out string fault)
    {
        fault = "";
        var inv = CultureInfo.InvariantCulture;
        const NumberStyles F = NumberStyles.Float;
        state = default;
        if (w.Count != 7
            || !double.TryParse(w[0], F, inv, out double time) || !double.TryParse(w[1], F, inv, out double unscaled)
            || !int.TryParse(w[2], NumberStyles.Integer, inv, out int frames) || !int.TryParse(w[3], NumberStyles.Integer, inv, out int steps)
            || !double.TryParse(w[4], F, inv, out double fixedTime) || !double.TryParse(w[5], F, inv, out double owed)
            || !float.TryParse(w[6], F, inv, out float scale))
        {
            fault = Form;
            return false;
        }
        if (!double.IsFinite(time) || !double.IsFinite(unscaled) || !double.IsFinite(fixedTime) || !double.IsFinite(owed) || !float.IsFinite(scale)
            || time < 0 || unscaled < 0 || frames < 0 || steps < 0 || owed < 0 || scale < 0 || fixedTime < 0)
        {
            fault = Form + ", none of them negative";
            return false;
        }
        if (time > MaxSeconds || unscaled > MaxSeconds || fixedTime > MaxSeconds)
        {
            fault = Form + $": a clock stands at most {MaxSeconds:0} seconds";
            return false;
        }
        if (owed > MaxOwedSeconds)
        {
            fault = Form + $": OWED is at most {MaxOwedSeconds:0.#} second (time not yet stepped)";
            return false;
        }
        if (scale > MaxScale)
        {
            fault = Form + $": SCALE is at most {MaxScale:0}";
            return false;
        }
        state = new ClockState(time, unscaled, frames, steps, fixedTime, owed, scale);
        return true;
    }
}
