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
    public static MeshBuilder RoundedBox(Vector3 size, float radius, Color color, int flatSteps = 2, int roundSteps = 3)
    {
        var half = size * 0.5f;
        radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.999f);
        var inner = half - new Vector3(radius);
        float[] xs = Axis(half.X, radius, flatSteps, roundSteps);
        float[] ys = Axis(half.Y, radius, flatSteps, roundSteps);
        float[] zs = Axis(half.Z, radius, flatSteps, roundSteps);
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
        for (int i = 0; i <= 6; i++)
        {
            profile.Add(new Vector2(radius, -hw * 0.7f + hw * 1.4f * i / 6f));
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
