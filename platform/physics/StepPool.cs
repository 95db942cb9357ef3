using Jitter2;
using JitterPool = Jitter2.Parallelization.ThreadPool;

namespace Dentwork.Physics;

/// <summary>
/// Jitter's worker threads are one pool for the whole process: its size may change only while no world
/// steps on it, and two worlds stepping on it at once wait for each other anyway. Engines side by side
/// (the tests, a replay checked beside a match) take turns here, each at its own thread count.
/// </summary>
internal static class StepPool
{
    private static readonly Lock Gate = new();

    /// <summary>
    /// One step on the calling thread alone. It takes its turn at the gate too: an inline step beside a
    /// world stepping on the pool now and then left the pooled one waiting for ever (two engines side by
    /// side, as the tests run them); uncontended, the turn costs a few nanoseconds a step.
    /// </summary>
    public static void StepInline(World world, float dt, bool multiThread)
    {
        lock (Gate)
        {
            world.Step(dt, multiThread);
        }
    }

    /// <summary>
    /// One step on <paramref name="threads"/> threads. With <paramref name="spin"/> the helpers keep spinning
    /// between steps (no wake-up to wait for: a step's phases are a few microseconds each, and waking a
    /// sleeping helper for each cost more than it saved); else they sleep when idle.
    /// </summary>
    public static void Step(World world, float dt, int threads, bool spin)
    {
        lock (Gate)
        {
            var pool = JitterPool.Instance;
            if (pool.ThreadCount != threads)
            {
                pool.ChangeThreadCount(threads);
            }
            var model = spin ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;
            if (world.ThreadModel != model)
            {
                world.ThreadModel = model;
            }
            world.Step(dt, multiThread: true);
        }
    }
}
