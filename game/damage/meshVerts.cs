using System.Numerics;

namespace Dentwork.Game.Damage;

/// <summary>The working vertex positions of one bendable mesh (or collider mesh) and where they started.</summary>
public sealed class meshVerts
{
    public Vector3[] verts;
    public Vector3[] initialVerts;

    private VertexBlocks? _blocks;

    public meshVerts(Vector3[] positions)
    {
        verts = (Vector3[])positions.Clone();
        initialVerts = (Vector3[])positions.Clone();
    }

    /// <summary>
    /// Boxes around runs of vertices, so a dent can pass over the far side of the car without looking at
    /// each vertex. Built lazily; anyone who writes <see cref="verts"/> by hand calls <see cref="Invalidate"/>.
    /// </summary>
    internal VertexBlocks Blocks
    {
        get
        {
            if (_blocks == null || _blocks.Source != verts)
            {
                _blocks = new VertexBlocks(verts);
            }
            return _blocks;
        }
    }

    public void Invalidate() => _blocks = null;

    /// <summary>Back to the starting shape.</summary>
    public void Restore()
    {
        Array.Copy(initialVerts, verts, Math.Min(verts.Length, initialVerts.Length));
        Invalidate();
    }
}
