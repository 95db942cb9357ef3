using System.Numerics;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// The moving casters of a shadow map, carried into world space on the CPU and sent as a few large draws.
/// In software GL a draw call costs the calling thread tens of microseconds whatever its size, and a
/// depth-only caster needs neither its own material nor its own order, so hundreds of car parts are
/// cheaper as one vertex stream than as hundreds of calls. (The lit pass keeps its calls: there the
/// near-to-far order and the per-part materials pay.)
/// </summary>
internal sealed unsafe class ShadowBatch : IDisposable
{
    /// <summary>Indices are 16-bit: a draw takes at most this many vertices.</summary>
    private const int MaxVertices = 65535;

    private const int MaxIndices = MaxVertices * 6;

    private const int GlFloat = 0x1406;

    private readonly Vector3[] _vertices = new Vector3[MaxVertices];
    private readonly ushort[] _indices = new ushort[MaxIndices];
    // one set of buffers per draw of a frame: rewriting a buffer the GPU has yet to read would make
    // software GL finish everything queued first
    private readonly List<(uint Vao, uint Vbo, uint Ebo)> _buffers = new();
    private int _vertexCount;
    private int _indexCount;

    /// <summary>Draw calls and triangles sent, for the frame's counts.</summary>
    public int Calls { get; private set; }

    public int Triangles { get; private set; }

    public void Reset()
    {
        Calls = 0;
        Triangles = 0;
        _vertexCount = 0;
        _indexCount = 0;
    }

    /// <summary>Adds a mesh at its place; sends what was gathered first when it would not fit.</summary>
    public void Add(Graphics.Mesh mesh, in Matrix4x4 world)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        if (v.Length == 0 || t.Length < 3 || v.Length > MaxVertices || t.Length > MaxIndices)
        {
            return;
        }
        if (_vertexCount + v.Length > MaxVertices || _indexCount + t.Length > MaxIndices)
        {
            Flush();
        }
        int baseVertex = _vertexCount;
        var dst = _vertices.AsSpan(baseVertex, v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            dst[i] = Vector3.Transform(v[i], world);
        }
        int last = v.Length - 1;
        var idx = _indices.AsSpan(_indexCount, t.Length);
        for (int i = 0; i < t.Length; i++)
        {
            idx[i] = (ushort)(baseVertex + Math.Clamp(t[i], 0, last));
        }
        _vertexCount += v.Length;
        _indexCount += t.Length;
    }

    /// <summary>Sends what was gathered with the bound depth shader (its matrix already the light's view and projection).</summary>
    public void Flush()
    {
        if (_indexCount == 0)
        {
            return;
        }
        if (Calls == _buffers.Count)
        {
            var vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            var vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(Vector3), true);
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            var ebo = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
            _buffers.Add((vao, vbo, ebo));
        }
        var (vaoId, vboId, eboId) = _buffers[Calls];
        // bound first: the element buffer belongs to whichever vertex array is bound when it is written
        Rlgl.EnableVertexArray(vaoId);
        fixed (Vector3* pv = _vertices)
        fixed (ushort* pi = _indices)
        {
            Rlgl.UpdateVertexBuffer(vboId, pv, _vertexCount * sizeof(Vector3), 0);
            Rlgl.UpdateVertexBufferElements(eboId, pi, _indexCount * sizeof(ushort), 0);
        }
        Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        Calls++;
        Triangles += _indexCount / 3;
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Dispose()
    {
        foreach (var (vao, vbo, ebo) in _buffers)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexBuffer(ebo);
            Rlgl.UnloadVertexArray(vao);
        }
    }
}
