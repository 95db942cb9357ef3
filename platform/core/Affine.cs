using System.Numerics;

namespace Dentwork.Core;

/// <summary>
/// The matrix arithmetic a match's outcome passes through (the transform tree, a collider's mesh, a dent's
/// frame), in plain multiplies and adds taken in one fixed order. System.Numerics' own matrix product,
/// <c>Vector3.Transform</c> by a matrix, <c>TransformNormal</c>, <c>Lerp</c> and <c>Invert</c> fuse a
/// multiply with an add where the processor has the instruction and take another path without vectors:
/// their last bit depends on the machine, and a replay recorded on one would drift on the next. These
/// give the same bits everywhere (the rows go four lanes at a time, each lane its own multiply and add).
/// </summary>
public static class Affine
{
    /// <summary>Scale, then rotation, then translation: the local matrix of a transform.</summary>
    public static Matrix4x4 Trs(Vector3 scale, Quaternion q, Vector3 position)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X;
        float wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        var m = default(Matrix4x4);
        m.M11 = (1f - 2f * (yy + zz)) * scale.X;
        m.M12 = 2f * (xy + wz) * scale.X;
        m.M13 = 2f * (xz - wy) * scale.X;
        m.M21 = 2f * (xy - wz) * scale.Y;
        m.M22 = (1f - 2f * (zz + xx)) * scale.Y;
        m.M23 = 2f * (yz + wx) * scale.Y;
        m.M31 = 2f * (xz + wy) * scale.Z;
        m.M32 = 2f * (yz - wx) * scale.Z;
        m.M33 = (1f - 2f * (yy + xx)) * scale.Z;
        m.M41 = position.X;
        m.M42 = position.Y;
        m.M43 = position.Z;
        m.M44 = 1f;
        return m;
    }

    /// <summary>a then b, as <c>a * b</c> of System.Numerics (row vectors).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b)
    {
        var r = default(Matrix4x4);
        r.X = Row(a.X, b);
        r.Y = Row(a.Y, b);
        r.Z = Row(a.Z, b);
        r.W = Row(a.W, b);
        return r;
    }

    private static Vector4 Row(Vector4 v, in Matrix4x4 m) => m.X * v.X + m.Y * v.Y + m.Z * v.Z + m.W * v.W;

    /// <summary>A point through the matrix, as <c>Vector3.Transform(v, m)</c>.</summary>
    public static Vector3 TransformPoint(Vector3 v, in Matrix4x4 m)
    {
        var r = m.X * v.X + m.Y * v.Y + m.Z * v.Z + m.W;
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>A direction through the matrix (no translation), as <c>Vector3.TransformNormal(v, m)</c>.</summary>
    public static Vector3 TransformVector(Vector3 v, in Matrix4x4 m)
    {
        var r = m.X * v.X + m.Y * v.Y + m.Z * v.Z;
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>a + (b - a) t, with t as given (no clamp).</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>a + (b - a) t, with t as given (no clamp).</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    /// <summary>
    /// The inverse of an affine matrix (last column 0, 0, 0, 1: every transform's): the 3 × 3 part by its
    /// cofactors, the translation carried through it. False, with the identity, when it has no inverse.
    /// </summary>
    public static bool InvertAffine(in Matrix4x4 m, out Matrix4x4 inverse)
    {
        float c11 = m.M22 * m.M33 - m.M23 * m.M32;
        float c12 = m.M23 * m.M31 - m.M21 * m.M33;
        float c13 = m.M21 * m.M32 - m.M22 * m.M31;
        float det = m.M11 * c11 + m.M12 * c12 + m.M13 * c13;
        if (!(MathF.Abs(det) > float.Epsilon) || !float.IsFinite(det))
        {
            inverse = Matrix4x4.Identity;
            return false;
        }
        float s = 1f / det;
        var r = default(Matrix4x4);
        r.M11 = c11 * s;
        r.M21 = c12 * s;
        r.M31 = c13 * s;
        r.M12 = (m.M13 * m.M32 - m.M12 * m.M33) * s;
        r.M22 = (m.M11 * m.M33 - m.M13 * m.M31) * s;
        r.M32 = (m.M12 * m.M31 - m.M11 * m.M32) * s;
        r.M13 = (m.M12 * m.M23 - m.M13 * m.M22) * s;
        r.M23 = (m.M13 * m.M21 - m.M11 * m.M23) * s;
        r.M33 = (m.M11 * m.M22 - m.M12 * m.M21) * s;
        var t = -(r.X * m.M41 + r.Y * m.M42 + r.Z * m.M43);
        r.M41 = t.X;
        r.M42 = t.Y;
        r.M43 = t.Z;
        r.M44 = 1f;
        inverse = r;
        return true;
    }
}
