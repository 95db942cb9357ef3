using System.Numerics;

namespace Dentwork.Graphics;

/// <summary>
/// A shader value as last sent to the GPU: a draw sends it only when it differs. In software GL every
/// uniform set costs the submitting thread a copy and a state check before the next draw, and most of a
/// frame's draws share their values with the draw before (the sun, the view, a car's paint).
/// </summary>
public struct UniformSlot<T>
    where T : struct, IEquatable<T>
{
    private T _sent;
    private bool _known;

    /// <summary>Whether <paramref name="value"/> must be sent (it is remembered as sent if so).</summary>
    public bool Take(in T value)
    {
        if (_known && _sent.Equals(value))
        {
            return false;
        }
        _sent = value;
        _known = true;
        return true;
    }

    /// <summary>Forgets the value (the program was bound anew, or its values may have been changed elsewhere).</summary>
    public void Forget() => _known = false;
}

/// <summary>
/// The lit shader's normals without a matrix inverse per draw. The shader turns a normal by the model
/// matrix's 3 × 3 and then by a correction, (M Mᵀ)⁻¹ in GL's column form, which makes the pair the
/// inverse-transpose a normal needs. For a turn with an even scale the correction is a multiple of the
/// identity, and the shader normalises, so it is the identity: nearly every draw's correction is the same
/// as the draw before and is not sent.
/// </summary>
public static class NormalCorrection
{
    /// <summary>How far from an even scale a model matrix may be and still take the identity (relative).</summary>
    private const float Even = 1e-4f;

    /// <summary>
    /// The correction for a row-vector model matrix, symmetric (so the same in either layout), scaled
    /// to about unit size. The identity for a turn with an even scale, mirrored or not.
    /// </summary>
    public static Matrix4x4 For(in Matrix4x4 world)
    {
        // Aᵀ A of the model's 3 × 3 (rows are the axes' images): its columns' dot products
        var x = new Vector3(world.M11, world.M21, world.M31);
        var y = new Vector3(world.M12, world.M22, world.M32);
        var z = new Vector3(world.M13, world.M23, world.M33);
        float xx = Vector3.Dot(x, x), yy = Vector3.Dot(y, y), zz = Vector3.Dot(z, z);
        float xy = Vector3.Dot(x, y), xz = Vector3.Dot(x, z), yz = Vector3.Dot(y, z);
        float mean = (xx + yy + zz) / 3f;
        if (!(mean > 0f) || !float.IsFinite(mean))
        {
            // a flattened or broken matrix: nothing better to turn its normals by
            return Matrix4x4.Identity;
        }
        float tol = Even * mean;
        if (MathF.Abs(xx - mean) < tol && MathF.Abs(yy - mean) < tol && MathF.Abs(zz - mean) < tol &&
            MathF.Abs(xy) < tol && MathF.Abs(xz) < tol && MathF.Abs(yz) < tol)
        {
            return Matrix4x4.Identity;
        }
        var g = new Matrix4x4(
            xx / mean, xy / mean, xz / mean, 0f,
            xy / mean, yy / mean, yz / mean, 0f,
            xz / mean, yz / mean, zz / mean, 0f,
            0f, 0f, 0f, 1f);
        return Matrix4x4.Invert(g, out var inv) ? inv : Matrix4x4.Identity;
    }
}
