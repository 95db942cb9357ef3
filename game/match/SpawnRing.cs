using System.Globalization;
using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Game.Match;

/// <summary>
/// Stress runs (benchmarks) want more cars than an arena has spawn points; the match puts the extra cars
/// all on the last one, where they burst apart and fly a hundred metres up. This adds points on an inner
/// ring, facing out, so a big field starts as a fight rather than an explosion.
/// </summary>
public static class SpawnRing
{
    /// <summary>Radius of the ring of added points, in metres.</summary>
    private const float Radius = 16f;

    /// <summary>Makes sure the loaded arena has a spawn point for each of <paramref name="cars"/> computer cars.</summary>
    /// <returns>How many points were added.</returns>
    public static int Widen(int cars)
    {
        var spawns = SceneObject.Find("SpawnPoints");
        if (spawns == null)
        {
            Log.Warning("spawn ring: the scene has no spawn points; extra cars will share one");
            return 0;
        }
        int have = spawns.Transform.ChildCount;
        int extra = cars - have;
        for (int i = 0; i < extra; i++)
        {
            float a = (i + 0.5f) / extra * MathF.PI * 2f;
            var o = new SceneObject("SpawnPoint_Ring" + i.ToString(CultureInfo.InvariantCulture), spawns.Transform);
            o.Transform.LocalPosition = new Vector3(MathF.Sin(a) * Radius, 0.3f, MathF.Cos(a) * Radius);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI * 0.5f);
        }
        if (extra > 0)
        {
            Log.Info($"spawn ring: the arena has {have} spawn points; {extra} more added on an inner ring");
            return extra;
        }
        return 0;
    }
}
