using System.Numerics;
using Dentwork.Graphics;

namespace Dentwork.Game.Content.Meshes;

/// <summary>Primitive shapes: rounded boxes, lathed solids (tyres, rims, posts) and their wheel combination.</summary>
internal static class Shapes
{
    /// <summary>
    /// A box of the given size with edges rounded by <paramref name="radius"/>; each face is a grid fine
    /// enough near the edges for the rounding to read. Normals come from the rounding, so it shades smooth.
    /// </summary>
    public static MeshBuilder RoundedBox(Vector3 size, float radius, Color color, int flatSteps = 2, int roundSteps = 3) =>
        RoundedBox(size, radius, color, (flatSteps, flatSteps, flatSteps), roundSteps);

    /// <summary>
    /// A rounded box whose flat faces are cut about every <paramref name="spacing"/> metres along each axis:
    /// a long thin part (a bumper, a tailgate) gets its detail along its length, where a dent spreads, and
    /// none across its thickness, where nothing shows.
    /// </summary>
    public static MeshBuilder RoundedBoxSpaced(Vector3 size, float radius, Color color, float spacing, int roundSteps = 2)
    {
        // an even count, so a symmetric part has a line down its middle, where it is hit most
        int Steps(float length) => 2 * Math.Max(1, (int)MathF.Ceiling((length - 2f * radius) / spacing * 0.5f - 0.01f));
        return RoundedBox(size, radius, color, (Steps(size.X), Steps(size.Y), Steps(size.Z)), roundSteps);
    }

    private static MeshBuilder RoundedBox(Vector3 size, float radius, Color color, (int X, int Y, int Z) flatSteps, int roundSteps)
    {
        var half = size * 0.5f;
        radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.999f);
        var inner = half - new Vector3(radius);
        float[] xs = Axis(half.X, radius, flatSteps.X, roundSteps);
        float[] ys = Axis(half.Y, radius, flatSteps.Y, roundSteps);
        float[] zs = Axis(half.Z, radius, flatSteps.Z, roundSteps);
        var b = new MeshBuilder();

        void Face(float[] ua, float[] va, Func<float, float, Vector3> at)
        {
            int start = b.VertexCount;
            for (int r = 0; r < va.Length; r++)
            {
                for (int c = 0; c < ua.Length; c++)
                {
                    var p = at(ua[c], va[r]);
                    var q = Vector3.Clamp(p, -inner, inner);
                    var d = p - q;
                    var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
                    b.AddVertex(q + n * radius, color, n);
                }
            }
            for (int r = 0; r < va.Length - 1; r++)
            {
                for (int c = 0; c < ua.Length - 1; c++)
                {
                    int i0 = start + r * ua.Length + c;
                    b.AddQuad(i0, i0 + 1, i0 + 1 + ua.Length, i0 + ua.Length);
                }
            }
        }

        // each face's (u, v) order gives an outward winding
        Face(zs, ys, (u, v) => new Vector3(half.X, v, -u));
        Face(zs, ys, (u, v) => new Vector3(-half.X, v, u));
        Face(xs, zs, (u, v) => new Vector3(u, half.Y, -v));
        Face(xs, zs, (u, v) => new Vector3(u, -half.Y, v));
        Face(xs, ys, (u, v) => new Vector3(u, v, half.Z));
        Face(xs, ys, (u, v) => new Vector3(-u, v, -half.Z));
        return b;
    }

    private static float[] Axis(float half, float radius, int flatSteps, int roundSteps)
    {
        var list = new List<float>();
        float inner = half - radius;
        for (int i = 0; i < roundSteps; i++)
        {
            list.Add(-half + radius * (1f - MathF.Cos(i / (float)roundSteps * MathF.PI * 0.5f)));
        }
        for (int i = 0; i <= flatSteps; i++)
        {
            list.Add(-inner + 2f * inner * i / flatSteps);
        }
        for (int i = roundSteps - 1; i >= 0; i--)
        {
            list.Add(half - radius * (1f - MathF.Cos(i / (float)roundSteps * MathF.PI * 0.5f)));
        }
        return list.ToArray();
    }

    /// <summary>
    /// A solid turned about the X axis: <paramref name="profile"/> lists (radius, x) points; each point
    /// may carry its own colour through <paramref name="color"/> (given the profile index and the angle).
    /// </summary>
    public static MeshBuilder Lathe(IReadOnlyList<Vector2> profile, int segments, Func<int, float, Color> color)
    {
        var b = new MeshBuilder();
        b.AddGrid(segments + 1, profile.Count, (s, k) =>
        {
            float a = s / (float)segments * MathF.PI * 2f;
            var pr = profile[k];
            return (new Vector3(pr.Y, MathF.Cos(a) * pr.X, MathF.Sin(a) * pr.X), color(k, a));
        }, flip: true);
        return b;
    }

    /// <summary>
    /// A road wheel: a rounded tyre with a tread and a dished rim with spokes, axle along X, outer face at +X.
    /// </summary>
    public static MeshBuilder Wheel(float radius, float width, Color tyre, Color rim, int spokes = 5, int segments = 36)
    {
        float hw = width * 0.5f;
        float rimR = radius * 0.64f;
        var profile = new List<Vector2>();
        // tyre: inner bead, sidewall, rounded shoulder, tread, and back (listed from the inner face out)
        profile.Add(new Vector2(rimR, -hw * 0.9f));
        profile.Add(new Vector2(radius * 0.80f, -hw));
        profile.Add(new Vector2(radius * 0.93f, -hw * 0.97f));
        profile.Add(new Vector2(radius * 0.985f, -hw * 0.85f));
        // the tread is a plain cylinder: three rings hold its shading, more only cost triangles
        for (int i = 0; i <= 2; i++)
        {
            profile.Add(new Vector2(radius, -hw * 0.7f + hw * 1.4f * i / 2f));
        }
        profile.Add(new Vector2(radius * 0.985f, hw * 0.85f));
        profile.Add(new Vector2(radius * 0.93f, hw * 0.97f));
        profile.Add(new Vector2(radius * 0.80f, hw));
        profile.Add(new Vector2(rimR, hw * 0.9f));
        int tyreEnd = profile.Count;
        // rim: lip, dish and hub
        profile.Add(new Vector2(rimR * 0.97f, hw * 0.92f));
        profile.Add(new Vector2(rimR * 0.85f, hw * 0.7f));
        profile.Add(new Vector2(rimR * 0.55f, hw * 0.62f));
        profile.Add(new Vector2(rimR * 0.3f, hw * 0.75f));
        profile.Add(new Vector2(rimR * 0.12f, hw * 0.85f));
        profile.Add(new Vector2(0.001f, hw * 0.86f));
        var dark = Color.Lerp(rim, Color.Black, 0.75f);
        var groove = Color.Lerp(tyre, Color.Black, 0.5f);
        return Lathe(profile, segments, (k, a) =>
        {
            if (k < tyreEnd)
            {
                // a darker groove every few segments gives the tread something to show the spin by
                bool tread = k >= 4 && k < tyreEnd - 4;
                return tread && ((int)(a / (MathF.PI * 2f) * segments) % 3 == 0) ? groove : tyre;
            }
            if (k >= tyreEnd + 1 && k <= tyreEnd + 3)
            {
                return MathF.Cos(a * spokes) > 0.2f ? rim : dark;
            }
            return rim;
        });
    }

    /// <summary>A closed cylinder along Y (posts, poles, barrels).</summary>
    /// <summary>
    /// A flat outline (x, z points, either way round) made solid: <paramref name="thickness"/> tall about
    /// y = 0, the top's edge cut back by <paramref name="bevel"/> so it catches the light. <paramref name="cap"/>
    /// lists the outline's triangles by index (a concave outline cannot be fanned from its middle). Every face
    /// has its own vertices and normal, so the edges stay crisp; the bottom is the side colour.
    /// </summary>
    public static MeshBuilder Extrude(IReadOnlyList<Vector2> outline, IReadOnlyList<int> cap, float thickness, float bevel, Color top, Color edge, Color side)
    {
        int n = outline.Count;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var c = outline[(i + 1) % n];
            area += a.X * c.Y - c.X * a.Y;
        }
        // the inward side of an edge depends on which way round the outline runs
        float turn = area >= 0f ? 1f : -1f;
        Vector2 Inward(int i)
        {
            var d = Vector2.Normalize(outline[(i + 1) % n] - outline[i]);
            return new Vector2(-d.Y, d.X) * turn;
        }
        bevel = MathF.Max(0f, MathF.Min(bevel, thickness * 0.5f));
        var inner = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var n1 = Inward((i + n - 1) % n);
            var n2 = Inward(i);
            // the mitre: both edges move in by the bevel
            inner[i] = outline[i] + (n1 + n2) * (bevel / MathF.Max(0.2f, 1f + Vector2.Dot(n1, n2)));
        }
        float y0 = -thickness * 0.5f;
        float y1 = thickness * 0.5f - bevel;
        float y2 = thickness * 0.5f;
        static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);
        var b = new MeshBuilder();

        void Face(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color color)
        {
            var normal = Vector3.Cross(p1 - p0, p2 - p0);
            if (Vector3.Dot(normal, outward) < 0f)
            {
                (p1, p3) = (p3, p1);
                normal = -normal;
            }
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : outward;
            int s = b.AddVertex(p0, color, normal);
            b.AddVertex(p1, color, normal);
            b.AddVertex(p2, color, normal);
            b.AddVertex(p3, color, normal);
            b.AddQuad(s, s + 1, s + 2, s + 3);
        }

        void Cap(IReadOnlyList<Vector2> points, float y, Vector3 up, Color color)
        {
            int s = b.VertexCount;
            foreach (var p in points)
            {
                b.AddVertex(At(p, y), color, up);
            }
            for (int i = 0; i + 2 < cap.Count; i += 3)
            {
                int i0 = cap[i], i1 = cap[i + 1], i2 = cap[i + 2];
                var f = Vector3.Cross(At(points[i1], y) - At(points[i0], y), At(points[i2], y) - At(points[i0], y));
                if (Vector3.Dot(f, up) < 0f)
                {
                    (i1, i2) = (i2, i1);
                }
                b.AddTriangle(s + i0, s + i1, s + i2);
            }
        }

        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var o = Inward(i);
            var out3 = new Vector3(-o.X, 0f, -o.Y);
            Face(At(outline[i], y0), At(outline[j], y0), At(outline[j], y1), At(outline[i], y1), out3, side);
            if (bevel > 0f)
            {
                Face(At(outline[i], y1), At(outline[j], y1), At(inner[j], y2), At(inner[i], y2), out3 + Vector3.UnitY, edge);
            }
        }
        Cap(bevel > 0f ? inner : outline, y2, Vector3.UnitY, top);
        Cap(outline, y0, -Vector3.UnitY, side);
        return b;
    }

    public static MeshBuilder Cylinder(float radius, float height, Color color, int segments = 16)
    {
        var profile = new List<Vector2>
        {
            new(0.001f, 0f), new(radius, 0f), new(radius, 0.001f), new(radius, height - 0.001f), new(radius, height), new(0.001f, height),
        };
        var b = Lathe(profile, segments, (_, _) => color);
        // the lathe turns about X; stand it up (a quarter turn about Z keeps the winding)
        b.Transform(p => new Vector3(-p.Y, p.X, p.Z));
        return b;
    }
}
