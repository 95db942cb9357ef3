using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Vehicles;

/// <summary>
/// A fingerprint of where every car is: the bits of each car's position and rotation, in the order the
/// cars were created. Two runs of a deterministic simulation give the same value frame for frame; any
/// drift, even in the last bit of one float, changes it.
/// </summary>
public static class FieldHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(IReadOnlyList<VehicleRoot> cars)
    {
        ulong h = Offset;
        for (int i = 0; i < cars.Count; i++)
        {
            var t = cars[i].Transform;
            h = Mix(h, t.Position);
            var q = t.Rotation;
            h = Mix(h, new Vector3(q.X, q.Y, q.Z));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.W));
        }
        return h;
    }

    /// <summary>The fingerprint of the running engine's cars.</summary>
    public static ulong OfScene()
    {
        var cars = new List<VehicleRoot>();
        SceneObject.FindObjectsOfType(cars);
        return Of(cars);
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static ulong Mix(ulong h, uint bits)
    {
        for (int b = 0; b < 4; b++)
        {
            h ^= (bits >> (b * 8)) & 0xFF;
            h *= Prime;
        }
        return h;
    }
}
