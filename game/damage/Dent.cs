using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
            var at = Shape == DentShape.SeamKeeper ? Affine.TransformPoint(x, ToKeeper) : x;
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
/// fast pass skips runs of vertices whose box lies beyond the dent's reach and bends the rest several at a
/// time: the falloff's power comes from the squared distance as exp2(-P/2 · log2 d²), with no square root
/// and no call into the maths library. It agrees with the reference to within float rounding, and it
/// gives the same bits on every machine (replays re-simulate crashes): eight lanes where the machine has
/// 256-bit vectors and four elsewhere, over one source (<see cref="ILanes{TSelf}"/>) whose arithmetic is
/// lane by lane, so the width changes the speed and never a bit; plain multiplies and adds (never a fused
/// multiply-add that one processor has and another lacks); and the same arithmetic for the last few
/// vertices of a run as for the others. Big meshes are spread over the cores; each vertex sees the same
/// arithmetic either way.
/// </summary>
internal static class DentPass
{
    /// <summary>Meshes at least this big are bent on several cores (when there are several).</summary>
    public const int ParallelVertices = 16_384;

    /// <summary>Lanes at once on this machine: 16, 8 or 4 (the same bits at each).</summary>
    public static readonly int Lanes = Vector512.IsHardwareAccelerated ? 16 : Vector256.IsHardwareAccelerated ? 8 : 4;

    /// <summary>The vector width the pass runs at on this machine (for the benchmarks' headers).</summary>
    public static string Width => Lanes + " lanes";

    public static bool Reference(Vector3[] verts, in Dent dent)
    {
        bool moved = false;
        for (int i = 0; i < verts.Length; i++)
        {
            moved |= dent.Apply(ref verts[i]);
        }
        return moved;
    }

    public static bool Run(meshVerts mv, in Dent dent) =>
        Lanes switch
        {
            16 => Run<Lanes16>(mv, in dent),
            8 => Run<Lanes8>(mv, in dent),
            _ => Run<Lanes4>(mv, in dent),
        };

    /// <summary>The pass at a chosen width (the tests hold the widths to the same bits).</summary>
    internal static bool Run<TV>(meshVerts mv, in Dent dent)
        where TV : struct, ILanes<TV>
    {
        var verts = mv.verts;
        if (verts.Length == 0)
        {
            return false;
        }
        var blocks = mv.Blocks;
        float r = dent.CullRadius;
        float r2 = r * r;
        var lanes = new DentLanes<TV>(dent, r2);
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

    /// <summary>Apart from <see cref="Run{TV}"/>, so the one-core path does not make the lambda's closure.</summary>
    private static bool RunParallel<TV>(VertexBlocks blocks, Dent d, DentLanes<TV> lanes, float r2)
        where TV : struct, ILanes<TV>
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

    private static bool RunBlock<TV>(VertexBlocks blocks, int b, in Dent dent, in DentLanes<TV> l, float r2)
        where TV : struct, ILanes<TV>
    {
        var lo = blocks.Min[b];
        var hi = blocks.Max[b];
        if (float.IsFinite(r2) && Vector3.DistanceSquared(Vector3.Clamp(dent.Q, lo, hi), dent.Q) > r2)
        {
            return false;
        }
        int start = b * VertexBlocks.BlockSize;
        int end = Math.Min(blocks.Source.Length, start + VertexBlocks.BlockSize);
        ref float xs = ref MemoryMarshal.GetArrayDataReference(blocks.X);
        ref float ys = ref MemoryMarshal.GetArrayDataReference(blocks.Y);
        ref float zs = ref MemoryMarshal.GetArrayDataReference(blocks.Z);
        ref Vector3 vs = ref MemoryMarshal.GetArrayDataReference(blocks.Source);
        var box = Box<TV>.Empty;
        bool moved = false;
        int n = TV.Count;
        int full = start + (end - start) / n * n;
        for (int i = start; i < full; i += n)
        {
            var x = TV.Load(ref Unsafe.Add(ref xs, i));
            var y = TV.Load(ref Unsafe.Add(ref ys, i));
            var z = TV.Load(ref Unsafe.Add(ref zs, i));
            var dx = x - l.Qx;
            var dy = y - l.Qy;
            var dz = z - l.Qz;
            var d2 = dx * dx + dy * dy + dz * dz;
            // the power is the dear part: a run of vertices all beyond the reach cannot move
            var near = TV.LessOrEqual(d2, l.Reach);
            if (!TV.Any(near) || !Bend(ref x, ref y, ref z, d2, near, in dent, in l))
            {
                continue;
            }
            TV.Store(x, ref Unsafe.Add(ref xs, i));
            TV.Store(y, ref Unsafe.Add(ref ys, i));
            TV.Store(z, ref Unsafe.Add(ref zs, i));
            TV.StoreInterleaved(x, y, z, ref Unsafe.As<Vector3, float>(ref Unsafe.Add(ref vs, i)));
            box.Take(x, y, z);
            moved = true;
        }
        if (full < end)
        {
            moved |= Tail(blocks, full, end - full, in dent, in l, ref box);
        }
        if (moved)
        {
            blocks.Min[b] = Vector3.Min(lo, box.Min);
            blocks.Max[b] = Vector3.Max(hi, box.Max);
        }
        return moved;
    }

    /// <summary>The last few (fewer than a vector) vertices of the array, through the same lanes; the empty ones repeat the first vertex.</summary>
    private static bool Tail<TV>(VertexBlocks blocks, int i, int count, in Dent dent, in DentLanes<TV> l, ref Box<TV> box)
        where TV : struct, ILanes<TV>
    {
        int n = TV.Count;
        Span<float> t = stackalloc float[3 * 16];
        for (int lane = 0; lane < n; lane++)
        {
            int j = i + Math.Min(lane, count - 1);
            t[lane] = blocks.X[j];
            t[16 + lane] = blocks.Y[j];
            t[32 + lane] = blocks.Z[j];
        }
        var x = TV.Load(ref t[0]);
        var y = TV.Load(ref t[16]);
        var z = TV.Load(ref t[32]);
        var live = TV.Less(TV.Indices, TV.Splat(count));
        var dx = x - l.Qx;
        var dy = y - l.Qy;
        var dz = z - l.Qz;
        var d2 = dx * dx + dy * dy + dz * dz;
        var near = TV.LessOrEqual(d2, l.Reach) & live;
        if (!TV.Any(near) || !Bend(ref x, ref y, ref z, d2, near, in dent, in l))
        {
            return false;
        }
        var verts = blocks.Source;
        for (int lane = 0; lane < count; lane++)
        {
            var v = new Vector3(TV.Lane(x, lane), TV.Lane(y, lane), TV.Lane(z, lane));
            blocks.X[i + lane] = v.X;
            blocks.Y[i + lane] = v.Y;
            blocks.Z[i + lane] = v.Z;
            verts[i + lane] = v;
        }
        // the box takes in every lane's position: the empty lanes repeat a real vertex
        box.Take(x, y, z);
        return true;
    }

    /// <summary>Bends the lanes of <paramref name="near"/> that the dent reaches; false when none moves (then x, y, z are as they were).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Bend<TV>(ref TV x, ref TV y, ref TV z, TV d2, TV near, in Dent dent, in DentLanes<TV> l)
        where TV : struct, ILanes<TV>
    {
        // k = U / dist^P = U · 2^(-P/2 · log2 d²); a vertex on the contact itself moves by the full step
        var k = l.U * FastMath.Exp2(l.HalfPower * FastMath.Log2(d2));
        k = TV.Select(TV.Less(d2, TV.Splat(FastMath.SmallestNormal)), TV.Splat(float.PositiveInfinity), k);
        var move = TV.Greater(k, l.Threshold) & near;
        if (!TV.Any(move))
        {
            return false;
        }
        TV px = l.Tx, py = l.Ty, pz = l.Tz;
        if (dent.Shape != DentShape.Plain)
        {
            TV ax = x, ay = y, az = z;
            if (dent.Shape == DentShape.SeamKeeper)
            {
                ax = x * l.M11 + y * l.M21 + z * l.M31 + l.M41;
                ay = x * l.M12 + y * l.M22 + z * l.M32 + l.M42;
                az = x * l.M13 + y * l.M23 + z * l.M33 + l.M43;
            }
            // the lanes' noise at once; the lanes that do not move drop theirs below
            var one = TV.Splat(1f);
            var g = dent.Noise ? one + TV.Perlin(TV.Splat(100f) * ax, TV.Splat(100f) * ay) : one;
            // push = T - project(D onto at) · g; a vertex at the mesh's origin takes no projection
            var bb = ax * ax + ay * ay + az * az;
            var ab = l.Dx * ax + l.Dy * ay + l.Dz * az;
            var f = TV.Select(TV.Less(bb, TV.Splat(1e-12f)), TV.Splat(0f), ab / bb) * g;
            px = l.Tx - ax * f;
            py = l.Ty - ay * f;
            pz = l.Tz - az * f;
        }
        var w = l.Angle * TV.Min(l.S, k) * l.Mass;
        // the lanes that do not move keep their bits exactly
        x = TV.Select(move, x + px * w, x);
        y = TV.Select(move, y + py * w, y);
        z = TV.Select(move, z + pz * w, z);
        return true;
    }
}

/// <summary>A box grown a row of points at a time.</summary>
internal struct Box<TV>
    where TV : struct, ILanes<TV>
{
    private TV _loX, _loY, _loZ, _hiX, _hiY, _hiZ;

    public static Box<TV> Empty => new()
    {
        _loX = TV.Splat(float.PositiveInfinity),
        _loY = TV.Splat(float.PositiveInfinity),
        _loZ = TV.Splat(float.PositiveInfinity),
        _hiX = TV.Splat(float.NegativeInfinity),
        _hiY = TV.Splat(float.NegativeInfinity),
        _hiZ = TV.Splat(float.NegativeInfinity),
    };

    public readonly Vector3 Min => new(TV.MinAcross(_loX), TV.MinAcross(_loY), TV.MinAcross(_loZ));

    public readonly Vector3 Max => new(TV.MaxAcross(_hiX), TV.MaxAcross(_hiY), TV.MaxAcross(_hiZ));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Take(TV x, TV y, TV z)
    {
        _loX = TV.Min(_loX, x);
        _loY = TV.Min(_loY, y);
        _loZ = TV.Min(_loZ, z);
        _hiX = TV.Max(_hiX, x);
        _hiY = TV.Max(_hiY, y);
        _hiZ = TV.Max(_hiZ, z);
    }
}

/// <summary>A dent's quantities spread over the lanes, made once per mesh.</summary>
internal readonly struct DentLanes<TV>
    where TV : struct, ILanes<TV>
{
    public readonly TV Qx, Qy, Qz, Tx, Ty, Tz, Dx, Dy, Dz;
    public readonly TV U, S, Angle, Mass, HalfPower, Threshold, Reach;
    public readonly TV M11, M12, M13, M21, M22, M23, M31, M32, M33, M41, M42, M43;

    public DentLanes(in Dent d, float reach2)
    {
        Qx = TV.Splat(d.Q.X);
        Qy = TV.Splat(d.Q.Y);
        Qz = TV.Splat(d.Q.Z);
        Tx = TV.Splat(d.T.X);
        Ty = TV.Splat(d.T.Y);
        Tz = TV.Splat(d.T.Z);
        Dx = TV.Splat(d.D.X);
        Dy = TV.Splat(d.D.Y);
        Dz = TV.Splat(d.D.Z);
        U = TV.Splat(d.U);
        S = TV.Splat(d.S);
        Angle = TV.Splat(d.Angle);
        Mass = TV.Splat(d.Mass);
        HalfPower = TV.Splat(-0.5f * d.Power);
        Threshold = TV.Splat(0.001f);
        Reach = TV.Splat(reach2);
        var m = d.ToKeeper;
        M11 = TV.Splat(m.M11);
        M12 = TV.Splat(m.M12);
        M13 = TV.Splat(m.M13);
        M21 = TV.Splat(m.M21);
        M22 = TV.Splat(m.M22);
        M23 = TV.Splat(m.M23);
        M31 = TV.Splat(m.M31);
        M32 = TV.Splat(m.M32);
        M33 = TV.Splat(m.M33);
        M41 = TV.Splat(m.M41);
        M42 = TV.Splat(m.M42);
        M43 = TV.Splat(m.M43);
    }
}

/// <summary>
/// log2 and exp2 over a row of floats from plain multiplies and adds, so every machine gets the same bits.
/// Relative error below 1e-6 over the range a dent needs. The sums are split so that their halves run side by
/// side: the dent is bound by how long one vertex's chain of arithmetic takes, not by how much there is.
/// </summary>
internal static class FastMath
{
    /// <summary>Below this a squared distance counts as zero (the log of a denormal would be off).</summary>
    public const float SmallestNormal = 1.17549435e-38f;

    /// <summary>log2 of positive normal floats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TV Log2<TV>(TV v)
        where TV : struct, ILanes<TV>
    {
        var e = TV.Exponent(v);
        var m = TV.Mantissa(v);
        // mantissa into [√½, √2), so that s below stays small
        var big = TV.Greater(m, TV.Splat(1.41421356f));
        m = TV.Select(big, m * TV.Splat(0.5f), m);
        e = e + (big & TV.Splat(1f));
        // ln m = 2 atanh s, s = (m - 1) / (m + 1), |s| < 0.172: s (1 + s²/3 + s⁴/5 + s⁶/7), the next term
        // below 2e-8; in two halves that do not wait for each other
        var one = TV.Splat(1f);
        var s = (m - one) / (m + one);
        var s2 = s * s;
        var s4 = s2 * s2;
        var p = one + s2 * TV.Splat(1f / 3f) + s4 * (TV.Splat(1f / 5f) + s2 * TV.Splat(1f / 7f));
        // 2 / ln 2 turns 2 atanh s into log2 m
        var log2m = s * p * TV.Splat(2.88539008f);
        return e + log2m;
    }

    /// <summary>2^v; below -126 gives 0, above 127 gives +∞.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TV Exp2<TV>(TV v)
        where TV : struct, ILanes<TV>
    {
        var over = TV.Greater(v, TV.Splat(127f));
        var under = TV.Less(v, TV.Splat(-126f));
        var c = TV.Min(TV.Max(v, TV.Splat(-126f)), TV.Splat(127f));
        var n = TV.Floor(c + TV.Splat(0.5f));
        // f in [-½, ½]: 2^f = e^(f ln 2), a Taylor series to the sixth power (the next term below 1.3e-7),
        // summed in pairs that do not wait for each other
        var t = (c - n) * TV.Splat(0.693147181f);
        var t2 = t * t;
        var t4 = t2 * t2;
        var lo = TV.Splat(1f) + t;
        var mid = TV.Splat(0.5f) + t * TV.Splat(1f / 6f);
        var hi = TV.Splat(1f / 24f) + t * TV.Splat(1f / 120f) + t2 * TV.Splat(1f / 720f);
        var p = lo + t2 * mid + t4 * hi;
        var r = p * TV.Pow2(n);
        r = TV.Select(over, TV.Splat(float.PositiveInfinity), r);
        return TV.Select(under, TV.Splat(0f), r);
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
