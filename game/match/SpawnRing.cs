using Dentwork.Core;
using Dentwork.Game.Content;

namespace Dentwork.Game.Match;

/// <summary>
/// Stress runs (benchmarks) want more cars than an arena has spawn points, and the match sizes its field
/// by the points. This adds points on an inner ring, facing out, to the arena's list before it loads, so
/// a big field starts as a fight rather than a pile on one point.
/// </summary>
public static class SpawnRing
{
    /// <summary>Radius of the ring of added points, in metres.</summary>
    private const float Radius = 16f;

    /// <summary>Makes sure <paramref name="arena"/> has a spawn point for each of <paramref name="cars"/> computer cars.</summary>
    /// <returns>How many points were added.</returns>
    public static int Widen(ArenaSpec arena, int cars)
    {
        int have = arena.SpawnPoints.Count;
        int extra = cars - have;
        for (int i = 0; i < extra; i++)
        {
            float a = (i + 0.5f) / extra * MathF.PI * 2f;
            arena.SpawnPoints.Add(new SpawnPoint(MathF.Sin(a) * Radius, 0.3f, MathF.Cos(a) * Radius, (a + MathF.PI * 0.5f) * MathX.Rad2Deg));
        }
        if (extra > 0)
        {
            Log.Info($"spawn ring: arena '{arena.Name}' had {have} spawn points; {extra} more added on an inner ring");
            return extra;
        }
        return 0;
    }
}
