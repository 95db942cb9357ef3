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

    /// <summary>Bytes allocated on this thread inside the cars' code while enabled.</summary>
    public static long Bytes;

    private static long _bytesAtBegin;

    public static long Begin()
    {
        if (!Enabled)
        {
            return 0L;
        }
        _bytesAtBegin = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    public static void End(long start)
    {
        if (Enabled)
        {
            Ticks += Stopwatch.GetTimestamp() - start;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - _bytesAtBegin;
        }
    }
}
