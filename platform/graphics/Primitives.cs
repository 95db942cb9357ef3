/*
 * Builds meshes by filling lists of vertices and triangle indices, with each face or grid cell
 * adding two triangles that index into the vertices laid down for it. The box, plane and sphere
 * know their normals and texture coordinates in advance and pass them to a shared finishing step.
 * The finely divided box supplies only positions and triangles and has the mesh work out its
 * normals. Bounds are computed last in each case, once the vertices are in place.
 */
using System.Numerics;

namespace Dentwork.Graphics;

/// <summary>
/// Simple shapes with normals and bounds. Triangles wind clockwise seen from outside, the winding
/// <see cref="Mesh.RecalculateNormals"/> turns into outward normals in our left-handed frame.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Gives each face four vertices of its own, 24 in all, because a corner shared by three faces
    /// could hold only one normal and the edges would shade as if rounded.
    /// </summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // each face: its normal and two edge axes (u, v) with u × v = n in the left-handed sense
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Taken before the corners are added, so the face's indices start at its own first
            // vertex.
            int b = verts.Count;
            var c = n * h;
            // Abs leaves the direction to u and v and takes only the half-length from h. For size
            // (2, 4, 6) the +X face has c = (1, 0, 0), du = (0, 0, -3) and dv = (0, 2, 0), so its
            // first corner is (1, -2, 3).
            var du = u * Vector3.Abs(h);
            var dv = v * Vector3.Abs(h);
            verts.Add(c - du - dv);
            verts.Add(c - du + dv);
            verts.Add(c + du + dv);
            verts.Add(c + du - dv);
            for (int i = 0; i < 4; i++)
            {
                norms.Add(n);
            }
            // Same order as the corners above; the second coordinate runs against the v axis, 1 at
            // its low edge and 0 at its high edge.
            uvs.Add(new Vector2(0, 1));
            uvs.Add(new Vector2(0, 0));
            uvs.Add(new Vector2(1, 0));
            uvs.Add(new Vector2(1, 1));
            // Two triangles sharing the diagonal from b to b + 2. Swapping two indices within
            // either would turn that triangle to face inwards.
            tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return Finish(name, verts, norms, uvs, tris);
    }

    /// <summary>A flat square in the XZ plane facing up.</summary>
    public static Mesh Plane(float size, int divisions = 1, string name = "plane")
    {
        // Zero or negative divisions become one, which also keeps the divisions below from
        // dividing by zero.
        divisions = Math.Max(1, divisions);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Vertices in a row, one more than its cells; both loops above the triangles therefore run
        // to divisions inclusive.
        int row = divisions + 1;
        for (int z = 0; z <= divisions; z++)
        {
            for (int x = 0; x <= divisions; x++)
            {
                float u = x / (float)divisions;
                float v = z / (float)divisions;
                verts.Add(new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size));
                norms.Add(Vector3.UnitY);
                uvs.Add(new Vector2(u, 1f - v));
            }
        }
        for (int z = 0; z < divisions; z++)
        {
            for (int x = 0; x < divisions; x++)
            {
                // The cell's corner with the lowest x and z. With 2 divisions a row holds 3
                // vertices, so cell (1, 1) has a = 4 and yields triangles 4, 7, 8 and 4, 8, 5.
                int a = z * row + x;
                tris.AddRange(new[] { a, a + row, a + row + 1, a, a + row + 1, a + 1 });
            }
        }
        return Finish(name, verts, norms, uvs, tris);
    }

    /// <summary>
    /// Lays out rings from the top pole (r = 0) to the bottom one. The defaults give 25 * 17 = 425
    /// vertices. Both counts are used as divisors and must be at least 1.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "sphere")
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the first one's positions, so the texture coordinate can
            // reach 1 at the seam instead of running back to 0 across the last segment.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                // A unit vector from the centre, so it serves as the normal as it is and as the
                // position once scaled by the radius.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                norms.Add(n);
                uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s;
                // In the rows touching a pole, one triangle of each pair has two corners on the
                // pole and so covers practically no area.
                tris.AddRange(new[] { a, a + 1, a + row + 1, a, a + row + 1, a + row });
            }
        }
        return Finish(name, verts, norms, uvs, tris);
    }

    /// <summary>
    /// A box of <paramref name="size"/> around the origin whose every face is a grid of (steps+1)² vertices:
    /// a shell fine enough to dent, for tests and benchmarks of the deformation.
    /// </summary>
    public static Mesh GridBox(Vector3 size, int steps, string name = "box")
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var h = size * 0.5f;
        // Takes a corner of the side and its two full edge vectors, unlike the face helper in Box,
        // which works from the centre with half-lengths. Neighbouring sides each keep their own
        // vertices along a common edge. steps is a divisor here and must be at least 1.
        void Face(Vector3 origin, Vector3 u, Vector3 v)
        {
            int start = verts.Count;
            for (int j = 0; j <= steps; j++)
            {
                for (int i = 0; i <= steps; i++)
                {
                    verts.Add(origin + u * (i / (float)steps) + v * (j / (float)steps));
                }
            }
            for (int j = 0; j < steps; j++)
            {
                for (int i = 0; i < steps; i++)
                {
                    // start shifts the index past the sides already added. With steps = 2 the
                    // first cell of the first side gives 0, 3, 1 and 1, 3, 4.
                    int a = start + j * (steps + 1) + i;
                    tris.AddRange(new[] { a, a + steps + 1, a + 1, a + 1, a + steps + 1, a + steps + 2 });
                }
            }
        }
        Face(new Vector3(-h.X, -h.Y, h.Z), new Vector3(size.X, 0f, 0f), new Vector3(0f, size.Y, 0f));
        Face(new Vector3(h.X, -h.Y, -h.Z), new Vector3(-size.X, 0f, 0f), new Vector3(0f, size.Y, 0f));
        Face(new Vector3(h.X, -h.Y, h.Z), new Vector3(0f, 0f, -size.Z), new Vector3(0f, size.Y, 0f));
        Face(new Vector3(-h.X, -h.Y, -h.Z), new Vector3(0f, 0f, size.Z), new Vector3(0f, size.Y, 0f));
        Face(new Vector3(-h.X, h.Y, h.Z), new Vector3(size.X, 0f, 0f), new Vector3(0f, 0f, -size.Z));
        Face(new Vector3(-h.X, -h.Y, -h.Z), new Vector3(size.X, 0f, 0f), new Vector3(0f, 0f, size.Z));
        var mesh = new Mesh(name) { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        // Needs both vertices and triangles to be set already. No texture coordinates are assigned
        // to this mesh.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Expects v, n and uv to run in parallel, one entry per vertex, with t indexing into them. The
    /// normals are kept as given, not recalculated.
    /// </summary>
    private static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), Uvs = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}
