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

    public static void Step(World world, float dt, int threads)
    {
        lock (Gate)
        {
            var pool = JitterPool.Instance;
            if (pool.ThreadCount != threads)
            {
                pool.ChangeThreadCount(threads);
            }
            world.Step(dt, multiThread: true);
        }
    }
}
