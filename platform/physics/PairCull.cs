using System.Numerics;
using Jitter2.LinearMath;

namespace Dentwork.Physics;

/// <summary>
/// A cheap test that two shapes cannot touch, run on every pair the broad phase hands over before Jitter's
/// own collision test. The broad phase pairs shapes by world-aligned boxes, and a car turned 45° fills a box
/// far bigger than itself: most pairs it hands over (a part's box against a rival's hull, a hull over the
/// floor) do not touch, and Jitter's test (support-point searches on both shapes) costs several times this
/// one. Each shape is boxed in its own body's frame, and two such turned boxes are proved apart by the
/// separating-axis test on their face normals. A pair proved apart
/// could not have made a contact, so skipping it leaves the simulation as it was, bit for bit.
/// </summary>
internal static class PairCull
{
    /// <summary>
    /// Shapes closer than this are left to Jitter's test, however the boxes fall: it keeps the proof clear
    /// of rounding in both tests (Jitter makes contacts for overlapping shapes only).
    /// </summary>
    internal const float Margin = 0.005f;

    /// <summary>True when the two shapes' turned boxes lie more than <see cref="Margin"/> apart.</summary>
    public static bool Apart(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null)
        {
            return false;
        }
        var qa = ba.Orientation.Q();
        var qb = bb.Orientation.Q();
        var ca = ba.Position.V() + Vector3.Transform(a.BoxCenter, qa);
        var cb = bb.Position.V() + Vector3.Transform(b.BoxCenter, qb);
        return Apart(ca, qa, a.BoxHalf, cb, qb, b.BoxHalf, Margin);
    }

    /// <summary>
    /// The separating-axis test of two turned boxes (centre, rotation, half sizes) on their six face normals:
    /// true when one of them shows a gap wider than <paramref name="margin"/>. The nine edge crossings are
    /// left out: they find few gaps the faces miss and cost more than the rest of the test together.
    /// </summary>
    public static bool Apart(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb, float margin)
    {
        Axes(qa, out var a0, out var a1, out var a2);
        Axes(qb, out var b0, out var b1, out var b2);
        var d = cb - ca;
        // |cos| between every pair of axes, a hair over so that rounding can only make the boxes bigger
        const float Hair = 1e-5f;
        float r00 = MathF.Abs(Vector3.Dot(a0, b0)) + Hair, r01 = MathF.Abs(Vector3.Dot(a0, b1)) + Hair, r02 = MathF.Abs(Vector3.Dot(a0, b2)) + Hair;
        float r10 = MathF.Abs(Vector3.Dot(a1, b0)) + Hair, r11 = MathF.Abs(Vector3.Dot(a1, b1)) + Hair, r12 = MathF.Abs(Vector3.Dot(a1, b2)) + Hair;
        float r20 = MathF.Abs(Vector3.Dot(a2, b0)) + Hair, r21 = MathF.Abs(Vector3.Dot(a2, b1)) + Hair, r22 = MathF.Abs(Vector3.Dot(a2, b2)) + Hair;
        return MathF.Abs(Vector3.Dot(d, a0)) > ha.X + hb.X * r00 + hb.Y * r01 + hb.Z * r02 + margin
            || MathF.Abs(Vector3.Dot(d, a1)) > ha.Y + hb.X * r10 + hb.Y * r11 + hb.Z * r12 + margin
            || MathF.Abs(Vector3.Dot(d, a2)) > ha.Z + hb.X * r20 + hb.Y * r21 + hb.Z * r22 + margin
            || MathF.Abs(Vector3.Dot(d, b0)) > hb.X + ha.X * r00 + ha.Y * r10 + ha.Z * r20 + margin
            || MathF.Abs(Vector3.Dot(d, b1)) > hb.Y + ha.X * r01 + ha.Y * r11 + ha.Z * r21 + margin
            || MathF.Abs(Vector3.Dot(d, b2)) > hb.Z + ha.X * r02 + ha.Y * r12 + ha.Z * r22 + margin;
    }

    /// <summary>The images of the x, y and z axes under a unit quaternion.</summary>
    private static void Axes(Quaternion q, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        x = new Vector3(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy));
        y = new Vector3(2f * (xy - wz), 1f - 2f * (xx + zz), 2f * (yz + wx));
        z = new Vector3(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (xx + yy));
    }
}
