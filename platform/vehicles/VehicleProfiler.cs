using System.Diagnostics;

namespace Dentwork.Vehicles;

/// <summary>
/// Time spent in the cars' own fixed-step code (suspension, tyres, drivetrain, AI), for the derby
/// benchmark. Off unless a benchmark switches it on; then two timestamps a car a step.
/// </summary>
internal static class VehicleProfiler
{
    public static bool Enabled;

    public static long Ticks;

    public static long Begin() => Enabled ? Stopwatch.GetTimestamp() : 0L;

    public static void End(long start)
    {
        if (Enabled)
        {
            Ticks += Stopwatch.GetTimestamp() - start;
        }
    }
}
