using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Game.Content.Meshes;

/// <summary>
/// The body as a smooth surface S(z, u): z along the car, u once around a cross-section (0 the floor's
/// centre line, 0.5 the roof's, the right side first). Panels, glass and the collider are all sampled
/// from the same surface, so they sit on the shell wherever it goes.
/// </summary>
internal sealed class BodySurface
{
    // where each stretch of the half cross-section starts, as a share of the half (bottom to roof centre)
    public const float SCorner = 0.10f;
    public const float SSide = 0.22f;
    public const float SBelt = 0.50f;
    public const float SRoofCorner = 0.72f;
    public const float SRoof = 0.84f;

    private const float Crown = 0.05f;

    public BodySurface(BodyStyle style) => Style = style;

    public BodyStyle Style { get; }

    public float ZMin => -Style.Length * 0.5f;

    public float ZMax => Style.Length * 0.5f;

    /// <summary>The cross-section numbers at one z.</summary>
    public readonly record struct Station(float Bottom, float Shoulder, float Top, float HalfWidth, float TopHalfWidth, float Z);

    public Station At(float z)
    {
        var s = Style;
        float top = TopLine(z);
        float bottom = s.Clearance;
        float width = s.Width * 0.5f;
        // plan-view rounding of the nose and tail: a quarter circle in width, a little in height
        float d = MathF.Min(z - ZMin, ZMax - z);
        if (d < s.EndRound)
        {
            float f = Math.Clamp(d / s.EndRound, 0f, 1f);
            float k = MathF.Sqrt(MathF.Max(0f, 1f - (1f - f) * (1f - f)));
            width *= 0.78f + 0.22f * k;
            top -= 0.07f * (1f - k);
            bottom += 0.06f * (1f - k);
        }
        float shoulder = MathF.Min(s.BeltHeight, top - Crown);
        float topHalf = width - 0.04f - s.Tumblehome * MathF.Max(0f, top - shoulder - Crown);
        topHalf = MathF.Max(topHalf, width * 0.55f);
        return new Station(bottom, shoulder, top, width, topHalf, z);
    }

    /// <summary>The side profile's upper line.</summary>
    public float TopLine(float z)
    {
        var s = Style;
        if (z <= s.ZDeck)
        {
            return Mix(s.TailHeight, s.DeckHeight, Ease(Norm(z, ZMin, s.ZDeck)));
        }
        if (z <= s.ZRoofRear)
        {
            return Mix(s.DeckHeight, s.RoofHeight, Glass(Norm(z, s.ZDeck, s.ZRoofRear)));
        }
        if (z <= s.ZRoofFront)
        {
            return s.RoofHeight + 0.025f * MathF.Sin(Norm(z, s.ZRoofRear, s.ZRoofFront) * MathF.PI);
        }
        if (z <= s.ZCowl)
        {
            return Mix(s.RoofHeight, s.HoodHeight, Glass(Norm(z, s.ZRoofFront, s.ZCowl)));
        }
        float t = Norm(z, s.ZCowl, ZMax);
        return Mix(s.HoodHeight, s.NoseHeight, MathF.Pow(t, 1.6f));
    }

    /// <summary>A point of the surface; u in 0..1 around the section.</summary>
    public Vector3 Point(float z, float u)
    {
        var st = At(z);
        u -= MathF.Floor(u);
        bool left = u > 0.5f;
        float h = left ? (1f - u) * 2f : u * 2f;
        var p = HalfSection(st, h);
        return new Vector3(left ? -p.X : p.X, p.Y, z);
    }

    /// <summary>The outward normal by small differences (the shell is smooth enough for that).</summary>
    public Vector3 Normal(float z, float u)
    {
        const float e = 1e-3f;
        var dz = Point(MathF.Min(z + e, ZMax), u) - Point(MathF.Max(z - e, ZMin), u);
        var du = Point(z, u + e) - Point(z, u - e);
        var n = Vector3.Cross(du, dz);
        if (n.LengthSquared() < 1e-14f)
        {
            return Vector3.UnitY;
        }
        n = Vector3.Normalize(n);
        var p = Point(z, u);
        var st = At(z);
        var outward = p - new Vector3(0f, (st.Bottom + st.Top) * 0.5f, z);
        return Vector3.Dot(n, outward) < 0f ? -n : n;
    }

    /// <summary>The right half of a section: h runs 0 (floor centre) to 1 (roof centre).</summary>
    private Vector2 HalfSection(Station st, float h)
    {
        var s = Style;
        float wl = st.HalfWidth;
        float yb = st.Bottom;
        float ysh = st.Shoulder;
        float yt = st.Top;
        float wt = st.TopHalfWidth;
        float rb = MathF.Min(s.LowerRadius, MathF.Min(0.45f * (ysh - yb), 0.45f * wl));
        var a = new Vector2(wl, ysh);
        var b = new Vector2(wt, yt);
        float ab = Vector2.Distance(a, b);
        float rt = MathF.Min(s.UpperRadius, MathF.Min(0.45f * ab, 0.45f * wt));
        var glassEnd = a + (b - a) * (ab > 1e-6f ? 1f - rt / ab : 0f);
        var roofStart = new Vector2(wt - rt, yt);

        if (h < SCorner)
        {
            return Affine.Lerp(new Vector2(0f, yb), new Vector2(wl - rb, yb), h / SCorner);
        }
        if (h < SSide)
        {
            return Bezier(new Vector2(wl - rb, yb), new Vector2(wl, yb), new Vector2(wl, yb + rb), Norm(h, SCorner, SSide));
        }
        if (h < SBelt)
        {
            float t = Norm(h, SSide, SBelt);
            var p = Affine.Lerp(new Vector2(wl, yb + rb), a, t);
            // a slight swell along the flank, so light runs across it
            p.X += 0.025f * MathF.Sin(t * MathF.PI);
            return p;
        }
        if (h < SRoofCorner)
        {
            return Affine.Lerp(a, glassEnd, Norm(h, SBelt, SRoofCorner));
        }
        if (h < SRoof)
        {
            return Bezier(glassEnd, b, roofStart, Norm(h, SRoofCorner, SRoof));
        }
        {
            float t = Norm(h, SRoof, 1f);
            float x = roofStart.X * (1f - t);
            float xr = roofStart.X > 1e-5f ? x / roofStart.X : 0f;
            float y = yt + s.RoofCrown * (1f - xr * xr);
            if (s.BedDepth > 0f && st.Z < s.ZDeck - 0.05f && st.Z > ZMin + s.EndRound * 0.6f)
            {
                // the bed: the deck sinks between its rails
                float inside = Math.Clamp((roofStart.X - 0.1f - x) / 0.08f, 0f, 1f);
                y -= s.BedDepth * inside;
            }
            return new Vector2(x, y);
        }
    }

    public static float Norm(float v, float a, float b) => b - a > 1e-6f ? Math.Clamp((v - a) / (b - a), 0f, 1f) : 1f;

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    private static float Ease(float t) => 0.5f - 0.5f * MathF.Cos(t * MathF.PI);

    // glass runs nearly straight, with rounded ends where it meets the roof and the deck
    private static float Glass(float t) => 0.35f * t + 0.65f * Ease(t);

    private static Vector2 Bezier(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        float m = 1f - t;
        return m * m * p0 + 2f * m * t * p1 + t * t * p2;
    }
}
