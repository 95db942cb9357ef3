using System.Numerics;

namespace Dentwork.Graphics;

/// <summary>
/// A coarse copy of a mesh for drawing far away or into the shadow map, made by snapping vertices to a
/// grid: every vertex in one grid cell moves to the cell's mean, and triangles that fold to a line or a
/// point are dropped. Vertices in a cell keep apart by the side they face and by colour, so hard edges and
/// paint lines survive. The cell each source vertex falls in is fixed when the copy is built; when the
/// source bends, <see cref="Refresh"/> moves the copy along without rebuilding it, so the GPU only gets
/// new positions and normals.
/// </summary>
public sealed class MeshLod
{
    private readonly int[] _toCell;
    private readonly int[] _toOut;
    private readonly Vector3[] _cellSum;
    private readonly int[] _cellCount;
    private readonly int[] _outCell;

    private MeshLod(Mesh source, Mesh result, int[] toCell, int[] toOut, int cells, int[] outCell)
    {
        Source = source;
        Result = result;
        _toCell = toCell;
        _toOut = toOut;
        _outCell = outCell;
        _cellSum = new Vector3[cells];
        _cellCount = new int[cells];
        SourceTriangles = source.Triangles;
        Refresh();
    }

    public Mesh Source { get; }

    /// <summary>The coarse mesh; its version moves each time <see cref="Refresh"/> carries a change over.</summary>
    public Mesh Result { get; }

    /// <summary>The source's version the copy last followed.</summary>
    public int SourceVersion { get; private set; }

    private int[] SourceTriangles { get; }

    /// <summary>Whether the source still has the shape of vertices and triangles the copy was built from.</summary>
    public bool Fits => Source.VertexCount == _toCell.Length && ReferenceEquals(Source.Triangles, SourceTriangles);

    /// <summary>
    /// Builds the copy with cells of <paramref name="cellSize"/> (in the mesh's units). Returns null when the
    /// mesh is empty or the copy would keep more than <paramref name="maxShare"/> of the triangles.
    /// </summary>
    public static MeshLod? Build(Mesh source, float cellSize, float maxShare = 0.7f)
    {
        int n = source.VertexCount;
        var tris = source.Triangles;
        if (n == 0 || tris.Length < 3 || !(cellSize > 0f))
        {
            return null;
        }
        var verts = source.Vertices;
        bool hasNormals = source.Normals.Length == n;
        bool hasColors = source.Colors.Length == n;
        bool hasUvs = source.Uvs.Length == n;
        var min = verts[0];
        foreach (var v in verts)
        {
            min = Vector3.Min(min, v);
        }
        float inv = 1f / cellSize;
        var cellOf = new Dictionary<long, int>();
        var outOf = new Dictionary<(int Cell, int Side, int Color), int>();
        var toCell = new int[n];
        var toOut = new int[n];
        var outCell = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var q = (verts[i] - min) * inv;
            long key = ((long)Math.Clamp((int)q.X, 0, 0xFFFFF) << 40) | ((long)Math.Clamp((int)q.Y, 0, 0xFFFFF) << 20) | (long)Math.Clamp((int)q.Z, 0, 0xFFFFF);
            if (!cellOf.TryGetValue(key, out int cell))
            {
                cell = cellOf.Count;
                cellOf[key] = cell;
            }
            toCell[i] = cell;
            int side = hasNormals ? Side(source.Normals[i]) : 0;
            int color = hasColors ? ColorKey(source.Colors[i]) : 0;
            if (!outOf.TryGetValue((cell, side, color), out int o))
            {
                o = outOf.Count;
                outOf[(cell, side, color)] = o;
                outCell.Add(cell);
            }
            toOut[i] = o;
        }

        var kept = new List<int>(tris.Length / 4);
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n)
            {
                continue;
            }
            if (toCell[a] == toCell[b] || toCell[b] == toCell[c] || toCell[a] == toCell[c])
            {
                continue;
            }
            int oa = toOut[a], ob = toOut[b], oc = toOut[c];
            // the same triangle reached from several source triangles is drawn once; rotate, never mirror, so winding holds
            var key = oa < ob && oa < oc ? (oa, ob, oc) : ob < oc ? (ob, oc, oa) : (oc, oa, ob);
            if (seen.Add(key))
            {
                kept.Add(oa);
                kept.Add(ob);
                kept.Add(oc);
            }
        }
        if (kept.Count == 0 || kept.Count > tris.Length * maxShare)
        {
            return null;
        }

        int m = outOf.Count;
        var result = new Mesh(source.Name + " (coarse)")
        {
            Vertices = new Vector3[m],
            Normals = new Vector3[m],
            Triangles = kept.ToArray(),
            Bounds = source.Bounds,
            IsDynamic = source.IsDynamic,
        };
        if (hasColors || hasUvs)
        {
            // colours and texture places do not move with bending: average them once
            var counts = new int[m];
            var colors = hasColors ? new Color[m] : Array.Empty<Color>();
            var uvs = hasUvs ? new Vector2[m] : Array.Empty<Vector2>();
            var colorSum = new Vector4[m];
            for (int i = 0; i < n; i++)
            {
                int o = toOut[i];
                counts[o]++;
                if (hasColors)
                {
                    var c = source.Colors[i];
                    colorSum[o] += new Vector4(c.R, c.G, c.B, c.A);
                }
                if (hasUvs)
                {
                    uvs[o] += source.Uvs[i];
                }
            }
            for (int o = 0; o < m; o++)
            {
                float k = 1f / counts[o];
                if (hasColors)
                {
                    var c = colorSum[o] * k;
                    colors[o] = new Color(c.X, c.Y, c.Z, c.W);
                }
                if (hasUvs)
                {
                    uvs[o] *= k;
                }
            }
            result.Colors = colors;
            result.Uvs = uvs;
        }
        return new MeshLod(source, result, toCell, toOut, cellOf.Count, outCell.ToArray());
    }

    /// <summary>Carries the source's current positions and normals over (cheap: one pass over its vertices).</summary>
    public void Refresh()
    {
        if (!Fits)
        {
            return;
        }
        var verts = Source.Vertices;
        Array.Clear(_cellSum);
        Array.Clear(_cellCount);
        for (int i = 0; i < verts.Length; i++)
        {
            int c = _toCell[i];
            _cellSum[c] += verts[i];
            _cellCount[c]++;
        }
        var outV = Result.Vertices;
        for (int o = 0; o < outV.Length; o++)
        {
            int c = _outCell[o];
            outV[o] = _cellSum[c] / _cellCount[c];
        }
        var outN = Result.Normals;
        Array.Clear(outN);
        if (Source.Normals.Length == verts.Length)
        {
            var normals = Source.Normals;
            for (int i = 0; i < normals.Length; i++)
            {
                outN[_toOut[i]] += normals[i];
            }
        }
        for (int o = 0; o < outN.Length; o++)
        {
            float len = outN[o].Length();
            outN[o] = len > 1e-12f ? outN[o] / len : Vector3.UnitY;
        }
        SourceVersion = Source.Version;
        Result.MarkChanged();
    }

    /// <summary>Which of the six axis directions a normal leans to most.</summary>
    private static int Side(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z)
        {
            return n.X >= 0f ? 0 : 1;
        }
        if (a.Y >= a.Z)
        {
            return n.Y >= 0f ? 2 : 3;
        }
        return n.Z >= 0f ? 4 : 5;
    }

    private static int ColorKey(Color c) =>
        (Q(c.R) << 12) | (Q(c.G) << 8) | (Q(c.B) << 4) | Q(c.A);

    private static int Q(float v) => Math.Clamp((int)(v * 15f + 0.5f), 0, 15);
}
