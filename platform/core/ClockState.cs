/*
 * Carries an engine's clock as one value, filled by Engine.SaveClock and put back by RestoreClock;
 * ToText writes its words in the order TryParse reads them by position, so the two must change
 * together.
 */
using System.Globalization;

namespace Dentwork.Core;

/// <summary>An engine's clock between two frames (see <see cref="Engine.SaveClock"/>), writable as one line of text.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, int FrameCount, int FixedStepCount, double FixedTime, double Accumulator, float Scale)
{
    /// <summary>Seven words; every number round-trips exactly.</summary>
    public string ToText()
    {
        // A local culture could write 0.02 as "0,02", which TryParse would refuse.
        var inv = CultureInfo.InvariantCulture;
        return string.Join(' ',
            Time.ToString("R", inv), UnscaledTime.ToString("R", inv), FrameCount.ToString(inv), FixedStepCount.ToString(inv),
            FixedTime.ToString("R", inv), Accumulator.ToString("R", inv), Scale.ToString("R", inv));
    }

    /// <summary>
    /// Takes the line already split into words; on false, state is left at default.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> w, out ClockState state)
    {
        var inv = CultureInfo.InvariantCulture;
        const NumberStyles F = NumberStyles.Float;
        state = default;
        // The count is tested first, so the indexing after it stays in range.
        if (w.Count != 7
            || !double.TryParse(w[0], F, inv, out double time) || !double.TryParse(w[1], F, inv, out double unscaled)
            || !int.TryParse(w[2], NumberStyles.Integer, inv, out int frames) || !int.TryParse(w[3], NumberStyles.Integer, inv, out int steps)
            || !double.TryParse(w[4], F, inv, out double fixedTime) || !double.TryParse(w[5], F, inv, out double owed)
            || !float.TryParse(w[6], F, inv, out float scale))
        {
            return false;
        }
        // Parsing accepts "NaN" and "Infinity", and NaN passes every "< 0" test, hence the finite
        // checks; zero is allowed, so a clock paused at scale 0 still loads.
        if (!double.IsFinite(time) || !double.IsFinite(unscaled) || !double.IsFinite(fixedTime) || !double.IsFinite(owed) || !float.IsFinite(scale)
            || time < 0 || unscaled < 0 || frames < 0 || steps < 0 || owed < 0 || scale < 0)
        {
            return false;
        }
        state = new ClockState(time, unscaled, frames, steps, fixedTime, owed, scale);
        return true;
    }
}
