using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dentwork.Game.Damage;
using Dentwork.Graphics;

namespace Dentwork.Bench;

/// <summary>
/// The bending pass alone, as <see cref="DentMicro"/> sets it up, timed by our own loop (seconds, not the
/// minutes BenchmarkDotNet takes): nanoseconds a vertex for the fast pass and the plain every-vertex pass,
/// best of 7 rounds. Pin it for the one-core figure: `taskset -c 3 dotnet run -c Release --project bench -- dent`.
/// </summary>
internal static class DentLoop
{
    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "dent pass, {0} cores, {1}", Environment.ProcessorCount, DentPass.Width));
        Console.WriteLine("vertices  push       fast ns/vertex  plain ns/vertex");
        foreach (int n in new[] { 5_000, 20_000, 100_000 })
        {
            foreach (bool projected in new[] { true, false })
            {
                var bench = new DentMicro { Vertices = n, Projected = projected };
                bench.Setup();
                int verts = bench.VertexCount;
                if (args.Contains("count"))
                {
                    Console.WriteLine(bench.Census());
                }
                double fast = Best(() => bench.Fast(), verts);
                double plain = args.Contains("fast") ? double.NaN : Best(() => bench.Plain(), verts);
                Console.WriteLine(string.Format(c, "{0,8}  {1,-9}  {2,14:0.00}  {3,15:0.00}", verts, projected ? "projected" : "plain", fast, plain));
            }
        }
        return 0;
    }

    /// <summary>The best round's nanoseconds per vertex (each call bends twice).</summary>
    private static double Best(Func<bool> pass, int verts)
    {
        int calls = Math.Max(4, 4_000_000 / verts);
        for (int i = 0; i < calls; i++)
        {
            pass();
        }
        double best = double.MaxValue;
        for (int round = 0; round < 7; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++)
            {
                pass();
            }
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalNanoseconds / (calls * 2.0 * verts));
        }
        return best;
    }
}
