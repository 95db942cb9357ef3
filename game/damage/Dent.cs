using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Dentwork.Core;

namespace Dentwork.Game.Damage;

/// <summary>How a dent treats each vertex's own share of the push.</summary>
internal enum DentShape
{
    /// <summary>Every vertex follows the push alone (seamless panels, collider meshes).</summary>
    Plain,

    /// <summary>The push's projection onto the vertex position (in the mesh's frame) is taken off.</summary>
    Projected,

    /// <summary>As <see cref="Projected"/>, but the vertex is first carried into the seam keeper's frame.</summary>
    SeamKeeper,
}

/// <summary>Everything one contact's dent needs for one mesh, worked out once before the vertex loop.</summary>
internal struct Dent
{
    /// <summary>The contact point in the mesh's frame.</summary>
    public Vector3 Q;

    /// <summary>The push in the mesh's frame, no longer than <see cref="Power"/>.</summary>
    public Vector3 T;

    /// <summary>The push's world direction; the projection uses it as it stands.</summary>
    public Vector3 D;

    public float Power;
    public float U;
    public float S;
    public float Angle;
    public float Mass;
    public DentShape Shape;
    public bool Noise;

    /// <summary>Mesh frame to seam keeper frame (only for <see cref="DentShape.SeamKeeper"/>).</summary>
    public Matrix4x4 ToKeeper;

    /// <summary>A plain dent of the contact in a mesh's frame: the contact point and the push as that frame sees them.</summary>
    public static Dent Of(in Impact hit, Vector3 point, Vector3 push) => new()
    {
        Q = point,
        T = MathX.ClampMagnitude(push, hit.P),
        D = hit.D,
        Power = hit.P,
        U = hit.U,
        S = hit.S,
        Angle = hit.A,
        Mass = hit.M,
        Shape = DentShape.Plain,
    };

    /// <summary>
    /// Beyond this distance from the contact a vertex provably moves by nothing: u / dist^P ≤ 0.001 once
    /// dist^P ≥ P, i.e. dist ≥ P^(1/P). A 5 % margin covers the rounding of the float arithmetic. Weak
    /// dents (P below one half) are left uncut: their reach is tiny anyway and the margin would be thin.
    /// </summary>
    public readonly float CullRadius => Power >= 0.5f && float.IsFinite(Power) ? MathF.Pow(Power, 1f / Power) * 1.05f : float.PositiveInfinity;

    /// <summary>Moves one vertex; false when it is too far from the contact to move.</summary>
    public readonly bool Apply(ref Vector3 x)
    {
        float k = U / MathF.Pow(Vector3.Distance(x, Q), Power);
        if (!(k > 0.001f))
        {
            return false;
        }
        Vector3 push;
        if (Shape == DentShape.Plain)
        {
            push = T;
        }
        else
        {
            var at = Shape == DentShape.SeamKeeper ? Vector3.Transform(x, ToKeeper) : x;
            float g = Noise ? 1f + Dentwork.Core.Noise.Perlin(100f * at.X, 100f * at.Y) : 1f;
            push = T - Project(D, at) * g;
        }
        x += push * Angle * MathF.Min(S, k) * Mass;
        return true;
    }

    /// <summary>The projection of a onto b; zero onto a zero vector (a vertex at the mesh's origin) rather than NaN.</summary>
    public static Vector3 Project(Vector3 a, Vector3 b)
    {
        float bb = Vector3.Dot(b, b);
        return bb < 1e-12f ? Vector3.Zero : b * (Vector3.Dot(a, b) / bb);
    }
}

/// <summary>
/// The dent's working copy of a vertex array: the coordinates as separate x, y and z arrays (so four
/// vertices load as one vector of each), and boxes around runs of them, kept around the moving vertices,
/// for skipping far runs.
/// </summary>
internal sealed class VertexBlocks
{
    public const int BlockSize = 64;

    public VertexBlocks(Vector3[] verts)
    {
        Source = verts;
        X = new float[verts.Length];
        Y = new float[verts.Length];
        Z = new float[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            X[i] = verts[i].X;
            Y[i] = verts[i].Y;
            Z[i] = verts[i].Z;
        }
        int n = (verts.Length + BlockSize - 1) / BlockSize;
        Min = new Vector3[n];
        Max = new Vector3[n];
        for (int b = 0; b < n; b++)
        {
            int start = b * BlockSize;
            int end = Math.Min(verts.Length, start + BlockSize);
            var lo = verts[start];
            var hi = lo;
            for (int i = start + 1; i < end; i++)
            {
                lo = Vector3.Min(lo, verts[i]);
                hi = Vector3.Max(hi, verts[i]);
            }
            Min[b] = lo;
            Max[b] = hi;
        }
    }

    public Vector3[] Source { get; }

    public float[] X { get; }

    public float[] Y { get; }

    public float[] Z { get; }

    public Vector3[] Min { get; }

    public Vector3[] Max { get; }

    public int Count => Min.Length;
}

/// <summary>
/// Runs a dent over a vertex array. The reference pass visits every vertex with the plain formula. The
/// fast pass skips runs of vertices whose box lies beyond the dent's reach and bends the rest four at a
/// time: the falloff's power comes from the squared distance as exp2(-P/2 · log2 d²), with no square root
/// and no call into the maths library. It agrees with the reference to within float rounding, and it
/// gives the same bits on every machine (replays re-simulate crashes): four lanes always (128-bit vectors
/// exist everywhere, in hardware or not), plain multiplies and adds (never a fused multiply-add that one
/// processor has and another lacks), and the same arithmetic for the last few vertices of a run as for the
/// others. Big meshes are spread over the cores; each vertex sees the same arithmetic either way.
/// </summary>
internal static class DentPass
{
    /// <summary>Meshes at least this big are bent on several cores (when there are several).</summary>
    public const int ParallelVertices = 16_384;

    public static bool Reference(Vector3[] verts, in Dent dent)
    {
        bool moved = false;
        for (int i = 0; i < verts.Length; i++)
        {
            moved |= dent.Apply(ref verts[i]);
        }
        return moved;
    }

    public static bool Run(meshVerts mv, in Dent dent)
    {
        var verts = mv.verts;
        if (verts.Length == 0)
        {
            return false;
        }
        var blocks = mv.Blocks;
        float r = dent.CullRadius;
        float r2 = r * r;
        var lanes = new DentLanes(dent);
        if (verts.Length < ParallelVertices || Environment.ProcessorCount < 2)
        {
            bool moved = false;
            for (int b = 0; b < blocks.Count; b++)
            {
                moved |= RunBlock(blocks, b, in dent, in lanes, r2);
            }
            return moved;
        }
        return RunParallel(blocks, dent, lanes, r2);
    }

    /// <summary>Apart from <see cref="Run"/>, so the one-core path does not make the lambda's closure.</summary>
    private static bool RunParallel(VertexBlocks blocks, Dent d, DentLanes lanes, float r2)
    {
        int any = 0;
        int chunk = Math.Max(1, blocks.Count / (Environment.ProcessorCount * 4));
        Parallel.For(0, (blocks.Count + chunk - 1) / chunk, c =>
        {
            bool moved = false;
            int end = Math.Min(blocks.Count, (c + 1) * chunk);
            for (int b = c * chunk; b < end; b++)
            {
                moved |= RunBlock(blocks, b, in d, in lanes, r2);
            }
            if (moved)
            {
                Interlocked.Exchange(ref any, 1);
            }
        });
        return any != 0;
    }

    private static bool RunBlock(VertexBlocks blocks, int b, in Dent dent, in DentLanes lanes, float r2)
    {
        var lo = blocks.Min[b];
        var hi = blocks.Max[b];
        if (float.IsFinite(r2) && Vector3.DistanceSquared(Vector3.Clamp(dent.Q, lo, hi), dent.Q) > r2)
        {
            return false;
        }
        int start = b * VertexBlocks.BlockSize;
        int end = Math.Min(blocks.Source.Length, start + VertexBlocks.BlockSize);
        var reach = Vector128.Create(r2);
        var box = Box.Empty;
        bool moved = false;
        int full = start + (end - start) / 4 * 4;
        for (int i = start; i < full; i += 4)
        {
            // the power is the dear part: a run of vertices all beyond the reach cannot move
            var dx = Vector128.LoadUnsafe(ref blocks.X[i]) - lanes.Qx;
            var dy = Vector128.LoadUnsafe(ref blocks.Y[i]) - lanes.Qy;
            var dz = Vector128.LoadUnsafe(ref blocks.Z[i]) - lanes.Qz;
            var d2 = dx * dx + dy * dy + dz * dz;
            if (Vector128.LessThanOrEqualAny(d2, reach))
            {
                moved |= Four(blocks, i, 4, in dent, in lanes, reach, ref box);
            }
        }
        if (full < end)
        {
            moved |= Four(blocks, full, end - full, in dent, in lanes, reach, ref box);
        }
        if (moved)
        {
            blocks.Min[b] = Vector3.Min(lo, box.Min);
            blocks.Max[b] = Vector3.Max(hi, box.Max);
        }
        return moved;
    }

    /// <summary>Bends <paramref name="count"/> (one to four) vertices from <paramref name="i"/>; true when one moved.</summary>
    private static bool Four(VertexBlocks blocks, int i, int count, in Dent dent, in DentLanes l, Vector128<float> reach, ref Box box)
    {
        Vector128<float> x, y, z;
        Vector128<float> live;
        if (count == 4)
        {
            x = Vector128.LoadUnsafe(ref blocks.X[i]);
            y = Vector128.LoadUnsafe(ref blocks.Y[i]);
            z = Vector128.LoadUnsafe(ref blocks.Z[i]);
            live = Vector128<float>.AllBitsSet;
        }
        else
        {
            // the last few of the array go through the same lanes; the empty ones repeat the first vertex
            Span<float> t = stackalloc float[12];
            for (int lane = 0; lane < 4; lane++)
            {
                int j = i + Math.Min(lane, count - 1);
                t[lane] = blocks.X[j];
                t[4 + lane] = blocks.Y[j];
                t[8 + lane] = blocks.Z[j];
            }
            x = Vector128.Create(t[0], t[1], t[2], t[3]);
            y = Vector128.Create(t[4], t[5], t[6], t[7]);
            z = Vector128.Create(t[8], t[9], t[10], t[11]);
            live = Vector128.LessThan(Vector128.Create(0f, 1f, 2f, 3f), Vector128.Create((float)count));
        }
        var dx = x - l.Qx;
        var dy = y - l.Qy;
        var dz = z - l.Qz;
        var d2 = dx * dx + dy * dy + dz * dz;
        var near = Vector128.LessThanOrEqual(d2, reach) & live;
        if (near == Vector128<float>.Zero)
        {
            return false;
        }
        // k = U / dist^P = U · 2^(-P/2 · log2 d²); a vertex on the contact itself moves by the full step
        var k = l.U * FastMath.Exp2(l.HalfPower * FastMath.Log2(d2));
        k = Vector128.ConditionalSelect(Vector128.LessThan(d2, FastMath.SmallestNormal), Vector128.Create(float.PositiveInfinity), k);
        var move = Vector128.GreaterThan(k, l.Threshold) & near;
        if (move == Vector128<float>.Zero)
        {
            return false;
        }
        Vector128<float> px = l.Tx, py = l.Ty, pz = l.Tz;
        if (dent.Shape != DentShape.Plain)
        {
            Vector128<float> ax = x, ay = y, az = z;
            if (dent.Shape == DentShape.SeamKeeper)
            {
                ax = x * l.M11 + y * l.M21 + z * l.M31 + l.M41;
                ay = x * l.M12 + y * l.M22 + z * l.M32 + l.M42;
                az = x * l.M13 + y * l.M23 + z * l.M33 + l.M43;
            }
            // four lanes of noise at once; the lanes that do not move drop theirs below
            var g = dent.Noise ? Vector128.Create(1f) + Noise.Perlin(Vector128.Create(100f) * ax, Vector128.Create(100f) * ay) : Vector128.Create(1f);
            // push = T - project(D onto at) · g; a vertex at the mesh's origin takes no projection
            var bb = ax * ax + ay * ay + az * az;
            var ab = l.Dx * ax + l.Dy * ay + l.Dz * az;
            var f = Vector128.ConditionalSelect(Vector128.LessThan(bb, Vector128.Create(1e-12f)), Vector128<float>.Zero, ab / bb) * g;
            px = l.Tx - ax * f;
            py = l.Ty - ay * f;
            pz = l.Tz - az * f;
        }
        var w = l.Angle * Vector128.Min(l.S, k) * l.Mass;
        // the lanes that do not move keep their bits exactly
        x = Vector128.ConditionalSelect(move, x + px * w, x);
        y = Vector128.ConditionalSelect(move, y + py * w, y);
        z = Vector128.ConditionalSelect(move, z + pz * w, z);
        var verts = blocks.Source;
        if (count == 4)
        {
            x.StoreUnsafe(ref blocks.X[i]);
            y.StoreUnsafe(ref blocks.Y[i]);
            z.StoreUnsafe(ref blocks.Z[i]);
            verts[i] = new Vector3(x.GetElement(0), y.GetElement(0), z.GetElement(0));
            verts[i + 1] = new Vector3(x.GetElement(1), y.GetElement(1), z.GetElement(1));
            verts[i + 2] = new Vector3(x.GetElement(2), y.GetElement(2), z.GetElement(2));
            verts[i + 3] = new Vector3(x.GetElement(3), y.GetElement(3), z.GetElement(3));
        }
        else
        {
            for (int lane = 0; lane < count; lane++)
            {
                var v = new Vector3(x.GetElement(lane), y.GetElement(lane), z.GetElement(lane));
                blocks.X[i + lane] = v.X;
                blocks.Y[i + lane] = v.Y;
                blocks.Z[i + lane] = v.Z;
                verts[i + lane] = v;
            }
        }
        // the box takes in every lane's position: the empty lanes of the last few repeat a real vertex
        box.Take(x, y, z);
        return true;
    }
}

/// <summary>A box grown four points at a time.</summary>
internal struct Box
{
    private Vector128<float> _loX, _loY, _loZ, _hiX, _hiY, _hiZ;

    public static Box Empty => new()
    {
        _loX = Vector128.Create(float.PositiveInfinity),
        _loY = Vector128.Create(float.PositiveInfinity),
        _loZ = Vector128.Create(float.PositiveInfinity),
        _hiX = Vector128.Create(float.NegativeInfinity),
        _hiY = Vector128.Create(float.NegativeInfinity),
        _hiZ = Vector128.Create(float.NegativeInfinity),
    };

    public readonly Vector3 Min => new(Smallest(_loX), Smallest(_loY), Smallest(_loZ));

    public readonly Vector3 Max => new(-Smallest(-_hiX), -Smallest(-_hiY), -Smallest(-_hiZ));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Take(Vector128<float> x, Vector128<float> y, Vector128<float> z)
    {
        _loX = Vector128.Min(_loX, x);
        _loY = Vector128.Min(_loY, y);
        _loZ = Vector128.Min(_loZ, z);
        _hiX = Vector128.Max(_hiX, x);
        _hiY = Vector128.Max(_hiY, y);
        _hiZ = Vector128.Max(_hiZ, z);
    }

    private static float Smallest(Vector128<float> v) => MathF.Min(MathF.Min(v.GetElement(0), v.GetElement(1)), MathF.Min(v.GetElement(2), v.GetElement(3)));
}

/// <summary>A dent's quantities spread over four lanes, made once per mesh.</summary>
internal readonly struct DentLanes
{
    public readonly Vector128<float> Qx, Qy, Qz, Tx, Ty, Tz, Dx, Dy, Dz;
    public readonly Vector128<float> U, S, Angle, Mass, HalfPower, Threshold;
    public readonly Vector128<float> M11, M12, M13, M21, M22, M23, M31, M32, M33, M41, M42, M43;

    public DentLanes(in Dent d)
    {
        Qx = Vector128.Create(d.Q.X);
        Qy = Vector128.Create(d.Q.Y);
        Qz = Vector128.Create(d.Q.Z);
        Tx = Vector128.Create(d.T.X);
        Ty = Vector128.Create(d.T.Y);
        Tz = Vector128.Create(d.T.Z);
        Dx = Vector128.Create(d.D.X);
        Dy = Vector128.Create(d.D.Y);
        Dz = Vector128.Create(d.D.Z);
        U = Vector128.Create(d.U);
        S = Vector128.Create(d.S);
        Angle = Vector128.Create(d.Angle);
        Mass = Vector128.Create(d.Mass);
        HalfPower = Vector128.Create(-0.5f * d.Power);
        Threshold = Vector128.Create(0.001f);
        var m = d.ToKeeper;
        M11 = Vector128.Create(m.M11);
        M12 = Vector128.Create(m.M12);
        M13 = Vector128.Create(m.M13);
        M21 = Vector128.Create(m.M21);
        M22 = Vector128.Create(m.M22);
        M23 = Vector128.Create(m.M23);
        M31 = Vector128.Create(m.M31);
        M32 = Vector128.Create(m.M32);
        M33 = Vector128.Create(m.M33);
        M41 = Vector128.Create(m.M41);
        M42 = Vector128.Create(m.M42);
        M43 = Vector128.Create(m.M43);
    }
}

/// <summary>
/// log2 and exp2 over four floats from plain multiplies and adds, so every machine gets the same bits.
/// Relative error below 1e-6 over the range a dent needs.
/// </summary>
internal static class FastMath
{
    /// <summary>Below this a squared distance counts as zero (the log of a denormal would be off).</summary>
    public static readonly Vector128<float> SmallestNormal = Vector128.Create(1.17549435e-38f);

    /// <summary>log2 of positive normal floats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Log2(Vector128<float> v)
    {
        var bits = v.AsInt32();
        var e = Vector128.ShiftRightLogical(bits, 23) - Vector128.Create(127);
        var m = (bits & Vector128.Create(0x007FFFFF) | Vector128.Create(0x3F800000)).AsSingle();
        // mantissa into [√½, √2), so that s below stays small
        var big = Vector128.GreaterThan(m, Vector128.Create(1.41421356f));
        m = Vector128.ConditionalSelect(big, m * Vector128.Create(0.5f), m);
        e += big.AsInt32() & Vector128.Create(1);
        // ln m = 2 atanh s, s = (m - 1) / (m + 1), |s| < 0.172
        var one = Vector128.Create(1f);
        var s = (m - one) / (m + one);
        var s2 = s * s;
        var p = Vector128.Create(1f / 9f);
        p = p * s2 + Vector128.Create(1f / 7f);
        p = p * s2 + Vector128.Create(1f / 5f);
        p = p * s2 + Vector128.Create(1f / 3f);
        p = p * s2 + one;
        // 2 / ln 2 turns 2 atanh s into log2 m
        var log2m = s * p * Vector128.Create(2.88539008f);
        return Vector128.ConvertToSingle(e) + log2m;
    }

    /// <summary>2^v; below -126 gives 0, above 127 gives +∞.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Exp2(Vector128<float> v)
    {
        var over = Vector128.GreaterThan(v, Vector128.Create(127f));
        var under = Vector128.LessThan(v, Vector128.Create(-126f));
        var c = Vector128.Min(Vector128.Max(v, Vector128.Create(-126f)), Vector128.Create(127f));
        var n = Vector128.Floor(c + Vector128.Create(0.5f));
        // f in [-½, ½]: 2^f = e^(f ln 2), a Taylor series to the seventh power
        var t = (c - n) * Vector128.Create(0.693147181f);
        var p = Vector128.Create(1f / 5040f);
        p = p * t + Vector128.Create(1f / 720f);
        p = p * t + Vector128.Create(1f / 120f);
        p = p * t + Vector128.Create(1f / 24f);
        p = p * t + Vector128.Create(1f / 6f);
        p = p * t + Vector128.Create(0.5f);
        p = p * t + Vector128.Create(1f);
        p = p * t + Vector128.Create(1f);
        var scale = Vector128.ShiftLeft(Vector128.ConvertToInt32(n) + Vector128.Create(127), 23).AsSingle();
        var r = p * scale;
        r = Vector128.ConditionalSelect(over, Vector128.Create(float.PositiveInfinity), r);
        return Vector128.ConditionalSelect(under, Vector128<float>.Zero, r);
    }
}

/// <summary>The quantities of one contact that every step of the dent shares.</summary>
internal readonly struct Impact
{
    public Impact(float damageFactor, float strength, float maxCollisionMagnitude, Vector3 force, float forceLimit, Vector3 point, Vector3 normal, Vector3 carPosition, float massFactor)
    {
        Point = point;
        Normal = normal;
        C = damageFactor * MathF.Min(force.Length(), maxCollisionMagnitude) * (1f - strength);
        P = MathF.Pow(MathF.Sqrt(C) * 0.5f, 1.5f);
        U = 0.001f * P;
        S = 0.01f * P;
        V = MathX.ClampMagnitude(force, forceLimit);
        D = MathX.NormalizeSafe(force);
        M = massFactor;
        A = MathX.Clamp(Vector3.Dot(normal, D), 0f, 1f) * (Vector3.Dot(MathX.NormalizeSafe(carPosition - point), D) + 1f) * 0.5f;
        W = M * C * A;
        R = M * C * A * 0.1f;
    }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    /// <summary>Impact value.</summary>
    public float C { get; }

    /// <summary>Deformation power: falloff exponent, displacement limit and threshold scale at once.</summary>
    public float P { get; }

    public float U { get; }

    public float S { get; }

    /// <summary>The force clamped to its limit.</summary>
    public Vector3 V { get; }

    /// <summary>The force's direction.</summary>
    public Vector3 D { get; }

    public float M { get; }

    public float A { get; }

    /// <summary>Impact force the part thresholds compare with.</summary>
    public float W { get; }

    /// <summary>Shatter radius.</summary>
    public float R { get; }

    /// <summary>The falloff weight of a point at this distance from the contact.</summary>
    public float Falloff(float distance) => U / MathF.Pow(distance, P);
}
