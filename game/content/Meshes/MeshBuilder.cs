using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.Game.Content.Meshes;

/// <summary>
/// Collects vertices, colours and triangles for one mesh. Grids are the workhorse: every shell we make is
/// a grid of points with smooth normals taken from its own triangles.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _triangles = new();
    private readonly List<bool> _fixedNormal = new();

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Color color, Vector3? normal = null, Vector2 uv = default)
    {
        _positions.Add(position);
        _normals.Add(normal ?? Vector3.Zero);
        _fixedNormal.Add(normal.HasValue);
        _colors.Add(color);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>A quad a-b-c-d in counter-clockwise order seen from its front.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// A grid of <paramref name="rows"/> x <paramref name="cols"/> points; <paramref name="point"/> gives the
    /// position and colour of each. Faces point along cross(d/dcol, d/drow) unless flipped.
    /// </summary>
    public int AddGrid(int rows, int cols, Func<int, int, (Vector3 Position, Color Color)> point,
        bool wrapCols = false, bool flip = false)
    {
        int start = VertexCount;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                var (p, col) = point(r, c);
                AddVertex(p, col, null, new Vector2(c / (float)Math.Max(1, cols - 1), r / (float)Math.Max(1, rows - 1)));
            }
        }
        int lastCol = wrapCols ? cols : cols - 1;
        for (int r = 0; r < rows - 1; r++)
        {
            for (int c = 0; c < lastCol; c++)
            {
                int c1 = (c + 1) % cols;
                int a = start + r * cols + c;
                int b = start + r * cols + c1;
                int d = start + (r + 1) * cols + c;
                int e = start + (r + 1) * cols + c1;
                if (flip)
                {
                    AddQuad(a, d, e, b);
                }
                else
                {
                    AddQuad(a, b, e, d);
                }
            }
        }
        return start;
    }

    /// <summary>Closes a loop of existing vertices with a flat fan (its own vertices, so the edge stays crisp).</summary>
    public void AddCap(IReadOnlyList<int> loop, bool flip)
    {
        var centre = Vector3.Zero;
        foreach (var i in loop)
        {
            centre += _positions[i];
        }
        centre /= loop.Count;
        var normal = Vector3.Zero;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = _positions[loop[i]] - centre;
            var b = _positions[loop[(i + 1) % loop.Count]] - centre;
            normal += Vector3.Cross(a, b);
        }
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitZ;
        if (flip)
        {
            normal = -normal;
        }
        var centreColor = _colors[loop[0]];
        int c = AddVertex(centre, centreColor, normal);
        int first = VertexCount;
        foreach (var i in loop)
        {
            AddVertex(_positions[i], _colors[i], normal);
        }
        for (int i = 0; i < loop.Count; i++)
        {
            int a = first + i;
            int b = first + (i + 1) % loop.Count;
            if (flip)
            {
                AddTriangle(c, b, a);
            }
            else
            {
                AddTriangle(c, a, b);
            }
        }
    }

    /// <summary>Appends another builder's geometry, moved by a matrix.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform)
    {
        int offset = VertexCount;
        for (int i = 0; i < other._positions.Count; i++)
        {
            var n = other._fixedNormal[i] ? Vector3.Normalize(Affine.TransformVector(other._normals[i], transform)) : (Vector3?)null;
            AddVertex(Affine.TransformPoint(other._positions[i], transform), other._colors[i], n, other._uvs[i]);
        }
        foreach (var t in other._triangles)
        {
            _triangles.Add(t + offset);
        }
    }

    public Vector3 Position(int index) => _positions[index];

    public void SetPosition(int index, Vector3 p) => _positions[index] = p;

    public Color ColorAt(int index) => _colors[index];

    public void SetColor(int index, Color c) => _colors[index] = c;

    /// <summary>Moves every vertex (a mesh is built where it is easy, then placed about its pivot).</summary>
    public void Transform(Func<Vector3, Vector3> move)
    {
        for (int i = 0; i < _positions.Count; i++)
        {
            _positions[i] = move(_positions[i]);
        }
    }

    /// <summary>Mirrors the geometry across X = 0 (and turns the triangles so they still face out).</summary>
    public void MirrorX()
    {
        for (int i = 0; i < _positions.Count; i++)
        {
            var p = _positions[i];
            _positions[i] = new Vector3(-p.X, p.Y, p.Z);
            var n = _normals[i];
            _normals[i] = new Vector3(-n.X, n.Y, n.Z);
        }
        for (int i = 0; i + 2 < _triangles.Count; i += 3)
        {
            (_triangles[i + 1], _triangles[i + 2]) = (_triangles[i + 2], _triangles[i + 1]);
        }
    }

    public Mesh Build(string name, bool dynamic)
    {
        if (_positions.Count > ushort.MaxValue)
        {
            throw new InvalidOperationException($"mesh '{name}' has {_positions.Count} vertices; the renderer takes at most {ushort.MaxValue}");
        }
        var mesh = new Mesh(name)
        {
            Vertices = _positions.ToArray(),
            Triangles = _triangles.ToArray(),
            Colors = _colors.ToArray(),
            Uvs = _uvs.ToArray(),
            IsDynamic = dynamic,
        };
        mesh.RecalculateNormals();
        // vertices that came with their own normal (caps, rounded boxes) keep it
        var normals = mesh.Normals;
        for (int i = 0; i < normals.Length; i++)
        {
            if (_fixedNormal[i])
            {
                normals[i] = _normals[i];
            }
        }
        mesh.Normals = normals;
        mesh.RecalculateBounds();
        return mesh;
    }
}
