using System.Numerics;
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

/// <summary>Boxes around runs of a vertex array, kept around the moving vertices, for skipping far runs.</summary>
internal sealed class VertexBlocks
{
    public const int BlockSize = 64;

    public VertexBlocks(Vector3[] verts)
    {
        Source = verts;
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

    public Vector3[] Min { get; }

    public Vector3[] Max { get; }

    public int Count => Min.Length;
}

/// <summary>
/// Runs a dent over a vertex array. The reference pass visits every vertex; the fast pass skips runs of
/// vertices whose box lies beyond the dent's reach and spreads big meshes over the cores. Both give the
/// same positions bit for bit: each vertex sees the same arithmetic, and the skipped ones would not move.
/// </summary>
internal static class DentPass
{
    /// <summary>Meshes at least this big are bent on several cores.</summary>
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
        if (verts.Length < ParallelVertices)
        {
            bool moved = false;
            for (int b = 0; b < blocks.Count; b++)
            {
                moved |= RunBlock(verts, blocks, b, in dent, r2);
            }
            return moved;
        }
        int any = 0;
        var d = dent;
        int chunk = Math.Max(1, blocks.Count / (Environment.ProcessorCount * 4));
        Parallel.For(0, (blocks.Count + chunk - 1) / chunk, c =>
        {
            bool moved = false;
            int end = Math.Min(blocks.Count, (c + 1) * chunk);
            for (int b = c * chunk; b < end; b++)
            {
                moved |= RunBlock(verts, blocks, b, in d, r2);
            }
            if (moved)
            {
                Interlocked.Exchange(ref any, 1);
            }
        });
        return any != 0;
    }

    private static bool RunBlock(Vector3[] verts, VertexBlocks blocks, int b, in Dent dent, float r2)
    {
        var lo = blocks.Min[b];
        var hi = blocks.Max[b];
        if (float.IsFinite(r2) && Vector3.DistanceSquared(Vector3.Clamp(dent.Q, lo, hi), dent.Q) > r2)
        {
            return false;
        }
        bool moved = false;
        int start = b * VertexBlocks.BlockSize;
        int end = Math.Min(verts.Length, start + VertexBlocks.BlockSize);
        var q = dent.Q;
        for (int i = start; i < end; i++)
        {
            // the power is the dear part: a vertex beyond the reach cannot move, so it is not asked
            if (Vector3.DistanceSquared(verts[i], q) > r2)
            {
                continue;
            }
            if (dent.Apply(ref verts[i]))
            {
                moved = true;
                lo = Vector3.Min(lo, verts[i]);
                hi = Vector3.Max(hi, verts[i]);
            }
        }
        blocks.Min[b] = lo;
        blocks.Max[b] = hi;
        return moved;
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
