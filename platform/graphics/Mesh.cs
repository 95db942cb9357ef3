using System.Numerics;

namespace Dentwork.Graphics;

/// <summary>
/// Vertices, normals, texture coordinates and triangles (three indices each) of one drawable shape.
/// Code that changes <see cref="Vertices"/> in place calls <see cref="MarkChanged"/>; the renderer uploads a
/// marked mesh once, at its next draw, and the colliders built from it rebuild when asked.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>The positions, in the mesh's own frame. Changing entries in place needs <see cref="MarkChanged"/>.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            MarkChanged();
        }
    }

    /// <summary>
    /// One normal a vertex. After <see cref="RecalculateNormalsLater"/> they are worked out on the next read
    /// (the renderer's upload, a level of detail), so a run that draws nothing never pays for them.
    /// </summary>
    public Vector3[] Normals
    {
        get
        {
            if (_normalsStale)
            {
                RecalculateNormals();
            }
            return _normals;
        }
        set
        {
            _normals = value;
            _normalsStale = false;
        }
    }

    private Vector3[] _normals = Array.Empty<Vector3>();
    private bool _normalsStale;

    /// <summary>True while the normals wait for <see cref="RecalculateNormalsLater"/>'s next read.</summary>
    public bool NormalsStale => _normalsStale;

    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();

    /// <summary>Optional per-vertex colours (white when empty).</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();

    public int[] Triangles { get; set; } = Array.Empty<int>();

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Grows each time the vertices change; the renderer and colliders compare it with what they hold.</summary>
    public int Version { get; private set; }

    /// <summary>Set for meshes that bend at run time, so the renderer keeps their buffers writable.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>How many times the GPU copy was refreshed (the renderer counts here; tests read it).</summary>
    public int UploadCount { get; set; }

    public void MarkChanged() => Version++;

    public void RecalculateBounds() => Bounds = Bounds.Around(_vertices);

    /// <summary>
    /// The vertices moved: the normals follow when next read. A dent costs a few microseconds a mesh to
    /// re-normal, and a headless match (the simulation alone, a replay being checked) never draws them.
    /// </summary>
    public void RecalculateNormalsLater() => _normalsStale = true;

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        var t = Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = _vertices[t[i]];
            var b = _vertices[t[i + 1]];
            var c = _vertices[t[i + 2]];
            var f = Vector3.Cross(b - a, c - a);
            n[t[i]] += f;
            n[t[i + 1]] += f;
            n[t[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Normals = n;
    }

    public Mesh Clone(string? name = null) => new(name ?? Name)
    {
        _vertices = (Vector3[])_vertices.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        Uvs = (Vector2[])Uvs.Clone(),
        Colors = (Color[])Colors.Clone(),
        Triangles = Triangles,
        Bounds = Bounds,
        IsDynamic = IsDynamic,
    };
}

/// <summary>A colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>From 0..255 components (as colour pickers give them).</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };
}
