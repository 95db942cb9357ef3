using System.Numerics;
using System.Runtime.InteropServices;
using Dentwork.Graphics;

namespace Dentwork.Game.Content.Meshes;

/// <summary>What a generated piece is for: it decides which damage list it joins.</summary>
internal enum PartKind
{
    Body,
    /// <summary>
    /// Doors, hood and trunk or tailgate. Their pivots sit on an edge, where a hinge would be, and
    /// not at their centre.
    /// </summary>
    Panel,
    Bumper,
    Glass,
    Light,
    /// <summary>
    /// Mirrors and the light bar; like the lamps, they are built with dynamic off.
    /// </summary>
    Trim,
}

/// <summary>One generated piece: its mesh (vertices relative to <see cref="Pivot"/>) and where the pivot sits on the car.</summary>
internal sealed record CarPiece(string Name, PartKind Kind, Mesh Mesh, Vector3 Pivot);

/// <summary>All meshes of one car.</summary>
internal sealed class CarMeshSet
{
    public required List<CarPiece> Pieces { get; init; }

    /// <summary>
    /// Already in the car's frame, so it has no pivot to add, unlike the entries of Pieces.
    /// </summary>
    public required Mesh Collider { get; init; }

    public required Mesh WheelRight { get; init; }

    public required Mesh WheelLeft { get; init; }

    /// <summary>
    /// Scans by exact name and throws InvalidOperationException when nothing matches. "Trunk"
    /// exists on every body, as a lid or as a tailgate, but "Body_Cargo" and "LightBar" depend on
    /// the style.
    /// </summary>
    public CarPiece Piece(string name) => Pieces.First(p => p.Name == name);
}

/// <summary>
/// Turns a body style and its colours into the meshes of a car: the shell, the panels that bend and fall
/// off, the glass and lamps that break, the wheels and a coarse convex collider.
/// </summary>
internal static class CarMeshes
{
    // the shell's cross-section, in steps per stretch: floor, lower corner, flank, glasshouse, roof corner, roof.
    // The floor is never seen and the doors and glass cover most of the flank and the glasshouse; the
    // corners keep enough steps to shade round, and the roof enough to carry a stripe and a dent.
    private static readonly int[] SectionSteps = { 1, 2, 5, 3, 2, 4 };

    // stations along the shell, a metre: most of it is plain flank and roof, where a dent spreads over half
    // a metre and more; the arches and the rounded ends are curves that read as polygons if sampled as coarse
    private const float StationsPerMetre = 7f;
    private const float ArchStationsPerMetre = 12f;
    private const float EndStationsPerMetre = 9f;

    // a tint's edge (the dark opening under a door, the interior under the glass) gets a pair of samples
    // this close, one on each side, so the colour changes in that space and not over a whole step: the
    // panel gaps and window surrounds stay crisp on a coarse shell
    private const float HalfEdgeGap = 0.01f;
    private const float StationEdgeGap = 0.02f;
    private const float UnderbodyEdge = BodySurface.SCorner * 0.9f;

    // grid lines a metre on a panel that dents (doors, bonnet, boot) and on glass, which only shatters; the
    // glass sits higher off the shell than a panel, or the curved shell pokes through its longer chords
    private const float PanelLinesPerMetre = 10f;
    private const float GlassLinesPerMetre = 6f;
    private const float GlassLift = 0.02f;

    // A piece's box is its shape's, sampled this finely, not its drawn points': the physics sizes a fallen
    // part by it and the health sorts hits by the whole car's, so how coarsely a car is drawn never moves
    // a match. (A plain box needs none, its faces' flat middles reaching the same sides at any step; a
    // bumper, bent round the nose, does.)
    private const float ShapeLinesPerMetre = 16f;
    private static readonly int[] ShapeSectionSteps = { 4, 4, 8, 6, 4, 5 };
    private const float ShapeStationsPerMetre = 11f;

    // a panel's outer and inner faces, apart by this
    private const float PanelThickness = 0.008f;

    // a bumper or a tailgate is cut about this often along its length, and not at all across its thickness
    private const float BoxPartSpacing = 0.2f;
    private const float CargoSpacing = 0.4f;

    // around the wheel: the silhouette of a tyre a few metres away is the only place its segments show
    private const int WheelSegments = 20;

    /// <summary>
    /// Needs one entry more than SectionSteps, because HalfSamples reads the start of the following
    /// stretch as the end of the current one.
    /// </summary>
    private static readonly float[] SectionStarts = { 0f, BodySurface.SCorner, BodySurface.SSide, BodySurface.SBelt, BodySurface.SRoofCorner, BodySurface.SRoof, 1f };

    private static readonly Color Underbody = new(0.10f, 0.10f, 0.11f);
    /// <summary>
    /// Shell colour under the panes, where Opening is the one under the panels; each shows once the
    /// piece above it has gone.
    /// </summary>
    private static readonly Color Interior = new(0.06f, 0.06f, 0.07f);
    private static readonly Color Opening = new(0.16f, 0.16f, 0.17f);
    private static readonly Color WellColor = new(0.03f, 0.03f, 0.03f);
    private static readonly Color Grille = new(0.05f, 0.05f, 0.06f);
    private static readonly Color Glass = new(0.16f, 0.22f, 0.28f);
    private static readonly Color Trim = new(0.13f, 0.13f, 0.14f);
    private static readonly Color Chrome = new(0.78f, 0.79f, 0.82f);
    private static readonly Color HeadLamp = new(1f, 0.96f, 0.82f);
    private static readonly Color TailLamp = new(0.85f, 0.04f, 0.04f);
    private static readonly Color Tyre = new(0.07f, 0.07f, 0.075f);
    private static readonly Color Rim = new(0.72f, 0.73f, 0.76f);

    /// <summary>A rectangle of the surface in (z, half-section share h); both halves when <see cref="Both"/>.</summary>
    private readonly record struct Region(float Z0, float Z1, float H0, float H1, int Side, Color Tint)
    {
        public bool Both => Side == 0;

        /// <summary>
        /// Edges are inclusive. For a one-sided region the sign of Side must agree with the half
        /// asked about: -1 matches only left, 1 only right.
        /// </summary>
        public bool Contains(float z, float h, bool left) =>
            z >= Z0 && z <= Z1 && h >= H0 && h <= H1 && (Side == 0 || (Side < 0) == left);
    }

    public static CarMeshSet Build(BodyStyle style, Color paint, Color accent)
    {
        var surface = new BodySurface(style);
        var s = style;
        var pieces = new List<CarPiece>();

        // ---- where the panels and the glass sit ----
        float archF0 = s.ZFrontAxle - s.WheelRadius - 0.12f;
        float archR1 = s.ZRearAxle + s.WheelRadius + 0.12f;
        float doorFront = MathF.Min(archF0 - 0.05f, s.ZCowl + 0.1f);
        float doorRear = MathF.Max(archR1 + 0.05f, MathF.Max(s.ZRoofRear - 0.1f, doorFront - 1.6f));
        if (doorFront - doorRear < 0.6f)
        {
            doorRear = doorFront - 0.6f;
        }
        float winRear = s.SideGlassRear ?? s.ZRoofRear + 0.06f;
        float winFront = s.ZRoofFront + 0.45f * (s.ZCowl - s.ZRoofFront);
        var doorR = new Region(doorRear, doorFront, BodySurface.SSide + 0.03f, BodySurface.SBelt - 0.005f, 1, Opening);
        var doorL = doorR with { Side = -1 };
        var sideR = new Region(winRear, winFront, BodySurface.SBelt + 0.03f, BodySurface.SRoofCorner - 0.025f, 1, Interior);
        var sideL = sideR with { Side = -1 };
        var front = new Region(s.ZRoofFront + 0.05f, s.ZCowl - 0.04f, BodySurface.SRoofCorner + 0.01f, 1f, 0, Interior);
        var rear = new Region(s.ZDeck + 0.05f, s.ZRoofRear - 0.05f, BodySurface.SRoofCorner + 0.01f, 1f, 0, Interior);
        var hood = new Region(s.ZCowl + 0.05f, surface.ZMax - s.EndRound * 0.55f, BodySurface.SRoofCorner - 0.03f, 1f, 0, Opening);
        bool lid = !s.RearHatch && s.BedDepth <= 0f && !s.HasCargo && s.ZDeck - surface.ZMin > 0.5f;
        var trunk = new Region(surface.ZMin + s.EndRound * 0.55f, s.ZDeck - 0.05f, BodySurface.SRoofCorner - 0.03f, 1f, 0, Opening);
        var tints = new List<Region> { doorR, doorL, sideR, sideL, front, rear, hood };
        if (lid)
        {
            tints.Add(trunk);
        }
        if (s.BedDepth > 0f)
        {
            tints.Add(new Region(surface.ZMin + s.EndRound * 0.6f, s.ZDeck - 0.05f, BodySurface.SRoof + 0.02f, 1f, 0, Opening));
        }

        Color PaintAt(Vector3 p, float h)
        {
            switch (s.Accent)
            {
                case AccentPlacement.Stripes when h > BodySurface.SRoofCorner && MathF.Abs(p.X) is > 0.07f and < 0.2f:
                    return accent;
                case AccentPlacement.LowerHalf when p.Y < s.BeltHeight - 0.25f:
                    return accent;
                default:
                    return paint;
            }
        }

        // ---- the shell ----
        var halfS = HalfSamples(tints);
        int ring = (halfS.Length - 1) * 2;
        var stationZ = Stations(surface, s, tints);
        int stations = stationZ.Length;
        var body = new MeshBuilder();
        (float H, bool Left) At(int c)
        {
            bool left = c > ring / 2;
            return (left ? halfS[ring - c] : halfS[c], left);
        }
        body.AddGrid(stations, ring, (r, c) =>
        {
            float z = stationZ[r];
            var (h, left) = At(c);
            float u = left ? 1f - h * 0.5f : h * 0.5f;
            var p = surface.Point(z, u);
            var col = h < UnderbodyEdge ? Underbody : PaintAt(p, h);
            foreach (var t in tints)
            {
                if (t.Contains(z, h, left))
                {
                    col = t.Tint;
                }
            }
            if (s.Accent == AccentPlacement.Doors && (doorR.Contains(z, h, left) || doorL.Contains(z, h, left)))
            {
                col = accent;
            }
            return (p, col);
        }, wrapCols: true);
        CarveWheelArches(body, s);
        var rearLoop = Enumerable.Range(0, ring).ToArray();
        var frontLoop = Enumerable.Range((stations - 1) * ring, ring).ToArray();
        body.AddCap(rearLoop, flip: true);
        int frontCapStart = body.VertexCount;
        body.AddCap(frontLoop, flip: false);
        // the nose's centre darkens into a grille
        body.SetColor(frontCapStart, Color.Lerp(Grille, paint, 0.25f));
        var shell = body.Build("Body", dynamic: true);
        shell.Bounds = ShellShapeBounds(surface, s);
        pieces.Add(new CarPiece("Body", PartKind.Body, shell, Vector3.Zero));

        if (s.HasCargo)
        {
            float len = s.CargoTo - s.CargoFrom;
            var size = new Vector3(s.Width * 0.98f, s.CargoTop - s.DeckHeight, len);
            var box = Shapes.RoundedBoxSpaced(size, 0.08f, accent, CargoSpacing);
            var pivot = new Vector3(0f, s.DeckHeight + size.Y * 0.5f, (s.CargoFrom + s.CargoTo) * 0.5f);
            pieces.Add(new CarPiece("Body_Cargo", PartKind.Body, box.Build("Body_Cargo", dynamic: true), pivot));
        }

        // ---- panels ----
        pieces.Add(Patch(surface, "Door_Right", PartKind.Panel, doorR, s.Accent == AccentPlacement.Doors ? accent : paint, s.Accent == AccentPlacement.Doors ? null : PaintAt, 0.012f, pivotAt: (doorR.Z1, 0.5f)));
        pieces.Add(Patch(surface, "Door_Left", PartKind.Panel, doorL, s.Accent == AccentPlacement.Doors ? accent : paint, s.Accent == AccentPlacement.Doors ? null : PaintAt, 0.012f, pivotAt: (doorL.Z1, 0.5f)));
        var hoodShape = new List<Vector3>();
        var hoodPiece = Patch(surface, "Hood", PartKind.Panel, hood, paint, PaintAt, 0.012f, pivotAt: (hood.Z0, 1f), hoodShape);
        if (s.HoodScoop)
        {
            hoodPiece = AddScoop(hoodPiece, surface, hood, accent, hoodShape);
        }
        pieces.Add(hoodPiece);
        if (lid)
        {
            pieces.Add(Patch(surface, "Trunk", PartKind.Panel, trunk, paint, PaintAt, 0.012f, pivotAt: (trunk.Z1, 1f)));
        }
        else
        {
            pieces.Add(Tailgate(surface, s, paint));
        }

        // ---- bumpers ----
        pieces.Add(Bumper(surface, s, front: true));
        pieces.Add(Bumper(surface, s, front: false));

        // ---- glass ----
        pieces.Add(Patch(surface, "Window_Front", PartKind.Glass, front, Glass, null, GlassLift, pivotAt: (0.5f * (front.Z0 + front.Z1), 1f)));
        pieces.Add(Patch(surface, "Window_Rear", PartKind.Glass, rear, Glass, null, GlassLift, pivotAt: (0.5f * (rear.Z0 + rear.Z1), 1f)));
        pieces.Add(Patch(surface, "Window_Left", PartKind.Glass, sideL, Glass, null, GlassLift, pivotAt: (0.5f * (sideL.Z0 + sideL.Z1), 0.5f)));
        pieces.Add(Patch(surface, "Window_Right", PartKind.Glass, sideR, Glass, null, GlassLift, pivotAt: (0.5f * (sideR.Z0 + sideR.Z1), 0.5f)));

        // ---- lamps ----
        var nose = surface.At(surface.ZMax);
        var tail = surface.At(surface.ZMin);
        float lampX = nose.HalfWidth - 0.2f;
        float headY = MathF.Max(s.Clearance + 0.25f, nose.Top - 0.14f);
        float tailY = MathF.Max(s.Clearance + 0.3f, MathF.Min(tail.Top - 0.16f, s.BeltHeight + 0.1f));
        var headSize = new Vector3(MathF.Min(0.34f, s.Width * 0.17f), 0.12f, 0.08f);
        var tailSize = new Vector3(MathF.Min(0.3f, s.Width * 0.15f), 0.14f, 0.07f);
        pieces.Add(Lamp("Light_Head_L", new Vector3(-lampX, headY, surface.ZMax + 0.005f), headSize, HeadLamp));
        pieces.Add(Lamp("Light_Head_R", new Vector3(lampX, headY, surface.ZMax + 0.005f), headSize, HeadLamp));
        float tailX = tail.HalfWidth - 0.18f;
        pieces.Add(Lamp("Light_Tail_L", new Vector3(-tailX, tailY, surface.ZMin - 0.005f), tailSize, TailLamp));
        pieces.Add(Lamp("Light_Tail_R", new Vector3(tailX, tailY, surface.ZMin - 0.005f), tailSize, TailLamp));

        // ---- trims ----
        if (s.LightBar)
        {
            var bar = new MeshBuilder();
            bar.Append(Shapes.RoundedBox(new Vector3(0.5f, 0.1f, 0.22f), 0.04f, new Color(0.9f, 0.05f, 0.05f), flatSteps: 1, roundSteps: 1), Matrix4x4.CreateTranslation(-0.27f, 0f, 0f));
            bar.Append(Shapes.RoundedBox(new Vector3(0.5f, 0.1f, 0.22f), 0.04f, new Color(0.05f, 0.2f, 0.95f), flatSteps: 1, roundSteps: 1), Matrix4x4.CreateTranslation(0.27f, 0f, 0f));
            float zBar = 0.5f * (s.ZRoofFront + s.ZRoofRear);
            pieces.Add(new CarPiece("LightBar", PartKind.Trim, bar.Build("LightBar", dynamic: false), new Vector3(0f, surface.TopLine(zBar) + s.RoofCrown + 0.04f, zBar)));
        }
        var mirror = Shapes.RoundedBox(new Vector3(0.16f, 0.11f, 0.07f), 0.03f, paint, flatSteps: 1, roundSteps: 1);
        float zMirror = winFront - 0.05f;
        var st = surface.At(zMirror);
        float yMirror = st.Shoulder + 0.1f;
        pieces.Add(new CarPiece("Mirror_Left", PartKind.Trim, mirror.Build("Mirror_Left", false), new Vector3(-st.HalfWidth - 0.07f, yMirror, zMirror)));
        pieces.Add(new CarPiece("Mirror_Right", PartKind.Trim, mirror.Build("Mirror_Right", false), new Vector3(st.HalfWidth + 0.07f, yMirror, zMirror)));

        // ---- wheels ----
        var wheel = Shapes.Wheel(s.WheelRadius, s.WheelWidth, Tyre, Rim, segments: WheelSegments);
        var wheelRight = wheel.Build("Wheel_Right", dynamic: false);
        wheel.MirrorX();
        var wheelLeft = wheel.Build("Wheel_Left", dynamic: false);

        return new CarMeshSet
        {
            Pieces = pieces,
            Collider = BuildCollider(surface, s),
            WheelRight = wheelRight,
            WheelLeft = wheelLeft,
        };
    }

    /// <summary>The shell's box from a fine, even sample of its surface (see <see cref="ShapeLinesPerMetre"/>).</summary>
    private static Bounds ShellShapeBounds(BodySurface surface, BodyStyle s)
    {
        var half = new List<float>();
        for (int k = 0; k < ShapeSectionSteps.Length; k++)
        {
            for (int i = 0; i < ShapeSectionSteps[k]; i++)
            {
                half.Add(SectionStarts[k] + (SectionStarts[k + 1] - SectionStarts[k]) * i / ShapeSectionSteps[k]);
            }
        }
        half.Add(1f);
        int stations = Math.Clamp((int)MathF.Round(s.Length * ShapeStationsPerMetre), 44, 96);
        var points = new List<Vector3>(stations * half.Count * 2);
        for (int r = 0; r < stations; r++)
        {
            float z = surface.ZMin + s.Length * r / (stations - 1);
            foreach (float h in half)
            {
                points.Add(surface.Point(z, h * 0.5f));
                points.Add(surface.Point(z, 1f - h * 0.5f));
            }
        }
        return Bounds.Around(CollectionsMarshal.AsSpan(points));
    }

    /// <summary>
    /// The share of the half section at each ring step, stretch by stretch, with the edges of the tints
    /// (<see cref="WithEdges"/>) across the section.
    /// </summary>
    private static float[] HalfSamples(List<Region> tints)
    {
        var steps = new List<float>();
        var keep = new List<float>();
        for (int k = 0; k < SectionSteps.Length; k++)
        {
            keep.Add(SectionStarts[k]);
            for (int i = 1; i < SectionSteps[k]; i++)
            {
                steps.Add(SectionStarts[k] + (SectionStarts[k + 1] - SectionStarts[k]) * i / SectionSteps[k]);
            }
        }
        keep.Add(1f);
        // the dark underbody stops just short of the lower corner: a car on its roof shows it
        keep.Add(UnderbodyEdge - HalfEdgeGap);
        var edges = new List<(float At, int Inward)>();
        foreach (var t in tints)
        {
            edges.Add((t.H0, 1));
            if (t.H1 < 1f)
            {
                edges.Add((t.H1, -1));
            }
        }
        return WithEdges(keep, steps, edges, HalfEdgeGap, 0f, 1f);
    }

    /// <summary>
    /// Sorted samples: <paramref name="keep"/> (where the surface's shape needs one), the even
    /// <paramref name="steps"/> less those too close to an edge, and each edge with its pair just outside
    /// the tint (<c>Inward</c> says which side is inside).
    /// </summary>
    private static float[] WithEdges(List<float> keep, List<float> steps, List<(float At, int Inward)> edges, float gap, float lo, float hi)
    {
        // the even step near an edge: half the distance to its neighbours
        float StepNear(int i) => 0.5f * ((i + 1 < steps.Count ? steps[i + 1] : hi) - (i > 0 ? steps[i - 1] : lo));
        var knots = new List<float>();
        foreach (var (at, inward) in edges)
        {
            if (at > lo + gap && at < hi - gap)
            {
                knots.Add(at);
                knots.Add(at - inward * gap);
            }
        }
        var all = new List<float>(keep);
        all.AddRange(knots);
        for (int i = 0; i < steps.Count; i++)
        {
            // the edge's pair stands in for the even step nearest it, which would only make a sliver beside it
            float x = steps[i];
            float reach = Math.Max(gap * 2f, StepNear(i) * 0.6f);
            if (!knots.Exists(k => MathF.Abs(k - x) < reach))
            {
                all.Add(x);
            }
        }
        all.Sort();
        var result = new List<float>();
        foreach (var x in all)
        {
            if (result.Count == 0 || x - result[^1] > gap * 0.25f)
            {
                result.Add(x);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// Where the shell's stations stand along the car, tail to nose: spaced by how much shows there (see
    /// <see cref="StationsPerMetre"/>), always with one at each end and a pair at each tint's edge.
    /// </summary>
    private static float[] Stations(BodySurface surface, BodyStyle s, List<Region> tints)
    {
        float arch = s.WheelRadius + 0.2f;
        float Density(float z)
        {
            if (MathF.Abs(z - s.ZFrontAxle) < arch || MathF.Abs(z - s.ZRearAxle) < arch)
            {
                return ArchStationsPerMetre;
            }
            return MathF.Min(z - surface.ZMin, surface.ZMax - z) < s.EndRound ? EndStationsPerMetre : StationsPerMetre;
        }
        // the running count of stations along the car, then the places where it passes each whole number
        const int samples = 2000;
        var count = new float[samples + 1];
        float dz = s.Length / samples;
        for (int i = 0; i < samples; i++)
        {
            count[i + 1] = count[i] + Density(surface.ZMin + (i + 0.5f) * dz) * dz;
        }
        int stations = Math.Max(2, (int)MathF.Ceiling(count[samples]) + 1);
        var zs = new float[stations];
        int at = 0;
        for (int k = 0; k < stations; k++)
        {
            float want = count[samples] * k / (stations - 1);
            while (at < samples - 1 && count[at + 1] < want)
            {
                at++;
            }
            float span = count[at + 1] - count[at];
            float f = span > 0f ? Math.Clamp((want - count[at]) / span, 0f, 1f) : 0f;
            zs[k] = surface.ZMin + (at + f) * dz;
        }
        var edges = new List<(float At, int Inward)>();
        foreach (var t in tints)
        {
            edges.Add((t.Z0, 1));
            edges.Add((t.Z1, -1));
        }
        return WithEdges(new List<float> { surface.ZMin, surface.ZMax }, zs[1..^1].ToList(), edges, StationEdgeGap, surface.ZMin, surface.ZMax);
    }

    /// <summary>Pushes the shell up over each wheel, so the arches open from the side and the well has a roof.</summary>
    private static void CarveWheelArches(MeshBuilder b, BodyStyle s)
    {
        float arch = s.WheelRadius + 0.07f;
        float wheelY = s.WheelRadius;
        // Carving fades in over the 0.06 m inside this line. For the coupe it is 0.765 - 0.135 -
        // 0.06 = 0.57, so vertices within 0.51 m of the centre stay put.
        float innerX = s.HalfTrack - s.WheelWidth * 0.5f - 0.06f;
        for (int i = 0; i < b.VertexCount; i++)
        {
            var p = b.Position(i);
            foreach (float zc in new[] { s.ZFrontAxle, s.ZRearAxle })
            {
                float dz = p.Z - zc;
                // Besides skipping vertices clear of this wheel, this keeps the value under the
                // square root positive.
                if (MathF.Abs(dz) >= arch)
                {
                    continue;
                }
                // Height of a circle around the wheel's centre. For the coupe, arch is 0.40: the
                // top is at 0.33 + 0.40 = 0.73 m, and 0.3 m fore or aft it is about 0.59 m.
                float yArch = wheelY + MathF.Sqrt(arch * arch - dz * dz);
                float reach = Math.Clamp((MathF.Abs(p.X) - (innerX - 0.06f)) / 0.06f, 0f, 1f);
                if (reach > 0f && p.Y < yArch)
                {
                    // Vertices only ever rise, and those above the arch keep their place and
                    // paint. With reach 0.5, a vertex at 0.2 m under a 0.73 m arch moves to 0.465
                    // m.
                    p.Y += (yArch - p.Y) * reach;
                    b.SetPosition(i, p);
                    b.SetColor(i, WellColor);
                }
            }
        }
    }

    /// <summary>
    /// A panel or a pane lying on the shell over a region, lifted off it by <paramref name="lift"/>,
    /// with a back face so it still shows when it tumbles away.
    /// </summary>
    private static CarPiece Patch(BodySurface surface, string name, PartKind kind, Region r, Color color,
        Func<Vector3, float, Color>? paint, float lift, (float Z, float H) pivotAt, List<Vector3>? shape = null)
    {
        bool left = r.Side < 0;
        float U(float h) => left ? 1f - h * 0.5f : h * 0.5f;
        float u0, u1;
        if (r.Both)
        {
            u0 = r.H0 * 0.5f;
            u1 = 1f - r.H0 * 0.5f;
        }
        else
        {
            u0 = U(r.H0);
            u1 = U(r.H1);
        }
        float pivotU = r.Both ? 0.5f : U(r.H0 + (r.H1 - r.H0) * pivotAt.H);
        var pivot = surface.Point(pivotAt.Z, pivotU);
        var mid = surface.Point(0.5f * (r.Z0 + r.Z1), 0.5f * (u0 + u1));
        float lengthZ = r.Z1 - r.Z0;
        float arc = Vector3.Distance(surface.Point(0.5f * (r.Z0 + r.Z1), u0), mid) + Vector3.Distance(mid, surface.Point(0.5f * (r.Z0 + r.Z1), u1));
        bool glass = kind == PartKind.Glass;
        float lines = glass ? GlassLinesPerMetre : PanelLinesPerMetre;
        int least = glass ? 3 : 5;
        int rows = Math.Max(least, (int)(lengthZ * lines) + 1);
        int cols = Math.Max(least, (int)(arc * lines) + 1);
        Vector3 At(int i, int j, int n, int m, float off)
        {
            float z = r.Z0 + lengthZ * i / (n - 1);
            float u = u0 + (u1 - u0) * j / (m - 1);
            return surface.Point(z, u) + surface.Normal(z, u) * off;
        }
        var b = new MeshBuilder();
        const bool flipOuter = false;
        for (int face = 0; face < 2; face++)
        {
            float off = face == 0 ? lift : lift - PanelThickness;
            b.AddGrid(rows, cols, (i, j) =>
            {
                var p = At(i, j, rows, cols, off);
                float u = u0 + (u1 - u0) * j / (cols - 1);
                float h = u > 0.5f ? (1f - u) * 2f : u * 2f;
                return (p - pivot, paint != null ? paint(p, h) : color);
            }, flip: face == 0 ? flipOuter : !flipOuter);
        }
        var mesh = b.Build(name, dynamic: kind != PartKind.Light);
        int fineRows = Math.Max(5, (int)(lengthZ * ShapeLinesPerMetre) + 1);
        int fineCols = Math.Max(5, (int)(arc * ShapeLinesPerMetre) + 1);
        var fine = shape ?? new List<Vector3>(fineRows * fineCols * 2);
        foreach (float off in new[] { lift, lift - PanelThickness })
        {
            for (int i = 0; i < fineRows; i++)
            {
                for (int j = 0; j < fineCols; j++)
                {
                    fine.Add(At(i, j, fineRows, fineCols, off) - pivot);
                }
            }
        }
        mesh.Bounds = Bounds.Around(CollectionsMarshal.AsSpan(fine));
        return new CarPiece(name, kind, mesh, pivot);
    }

    /// <param name="shape">The bonnet's fine sample (see <see cref="ShapeLinesPerMetre"/>): the scoop's points join it.</param>
    private static CarPiece AddScoop(CarPiece hood, BodySurface surface, Region r, Color accent, List<Vector3> shape)
    {
        var b = new MeshBuilder();
        var m = hood.Mesh;
        for (int i = 0; i < m.VertexCount; i++)
        {
            b.AddVertex(m.Vertices[i], m.Colors[i], m.Normals[i]);
        }
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            b.AddTriangle(m.Triangles[i], m.Triangles[i + 1], m.Triangles[i + 2]);
        }
        float z = r.Z0 + (r.Z1 - r.Z0) * 0.35f;
        var top = surface.Point(z, 0.5f) - hood.Pivot;
        var scoop = Shapes.RoundedBox(new Vector3(0.45f, 0.1f, 0.6f), 0.045f, Color.Lerp(accent, Color.Black, 0.6f), flatSteps: 1, roundSteps: 2);
        var place = Matrix4x4.CreateTranslation(top + new Vector3(0f, 0.03f, 0f));
        int first = b.VertexCount;
        b.Append(scoop, place);
        for (int i = first; i < b.VertexCount; i++)
        {
            shape.Add(b.Position(i));
        }
        var mesh = b.Build("Hood", dynamic: true);
        mesh.Bounds = Bounds.Around(CollectionsMarshal.AsSpan(shape));
        return hood with { Mesh = mesh };
    }

    private static CarPiece Tailgate(BodySurface surface, BodyStyle s, Color paint)
    {
        var tail = surface.At(surface.ZMin);
        float y0 = tail.Bottom + 0.18f;
        float y1 = s.BedDepth > 0f ? s.DeckHeight - 0.06f : MathF.Min(tail.Top - 0.12f, MathF.Max(s.BeltHeight, s.DeckHeight - 0.4f));
        if (y1 - y0 < 0.2f)
        {
            y1 = y0 + 0.2f;
        }
        var size = new Vector3(tail.HalfWidth * 2f - 0.3f, y1 - y0, 0.06f);
        var box = Shapes.RoundedBoxSpaced(size, 0.025f, paint, BoxPartSpacing);
        // hinged at the bottom edge
        box.Transform(p => p + new Vector3(0f, size.Y * 0.5f, 0f));
        var pivot = new Vector3(0f, y0, surface.ZMin - 0.02f);
        return new CarPiece("Trunk", PartKind.Panel, box.Build("Trunk", dynamic: true), pivot);
    }

    private static CarPiece Bumper(BodySurface surface, BodyStyle s, bool front)
    {
        var end = surface.At(front ? surface.ZMax : surface.ZMin);
        float width = end.HalfWidth * 2f + 0.12f;
        var size = new Vector3(width, MathF.Min(0.22f, (s.NoseHeight - s.Clearance) * 0.45f + 0.06f), 0.2f);
        var color = s.HoodScoop || s.Length > 9f ? Chrome : Trim;
        float bend = 0.5f / width;
        Vector3 Bent(Vector3 p) => p with { Z = p.Z - (front ? 1f : -1f) * bend * p.X * p.X };
        var box = Shapes.RoundedBoxSpaced(size, 0.07f, color, BoxPartSpacing);
        box.Transform(Bent);
        // the bend curls the rounded edges: their box is the fine shape's (see ShapeLinesPerMetre)
        var shape = Shapes.RoundedBox(size, 0.07f, color, flatSteps: 10, roundSteps: 3);
        shape.Transform(Bent);
        var pivot = new Vector3(0f, end.Bottom + size.Y * 0.5f + 0.04f, front ? surface.ZMax + 0.02f : surface.ZMin - 0.02f);
        string name = front ? "Bumper_Front" : "Bumper_Rear";
        var mesh = box.Build(name, dynamic: true);
        mesh.Bounds = shape.Build(name, dynamic: false).Bounds;
        return new CarPiece(name, PartKind.Bumper, mesh, pivot);
    }

    private static CarPiece Lamp(string name, Vector3 at, Vector3 size, Color color)
    {
        var box = Shapes.RoundedBox(size, 0.035f, color, flatSteps: 1, roundSteps: 1);
        return new CarPiece(name, PartKind.Light, box.Build(name, dynamic: false), at);
    }

    /// <summary>
    /// A coarse sample of the shell (and of the cargo box): about a hundred points whose hull the physics
    /// takes as the car's shape. It skips the arches and sits a little above the floor, so it never drags.
    /// </summary>
    private static Mesh BuildCollider(BodySurface surface, BodyStyle s)
    {
        float[] hs = { 0f, BodySurface.SCorner, BodySurface.SSide, BodySurface.SBelt, BodySurface.SRoofCorner, BodySurface.SRoof, 1f };
        int ring = (hs.Length - 1) * 2;
        const int stations = 8;
        var b = new MeshBuilder();
        b.AddGrid(stations, ring, (r, c) =>
        {
            // Pulls both ends in by 2 cm, so the hull stops just short of the shell's nose and
            // tail.
            float z = surface.ZMin + 0.02f + (s.Length - 0.04f) * r / (stations - 1);
            bool left = c > ring / 2;
            float h = left ? hs[ring - c] : hs[c];
            var p = surface.Point(z, left ? 1f - h * 0.5f : h * 0.5f);
            p.Y = MathF.Max(p.Y, s.Clearance + 0.04f);
            return (p, Color.White);
        }, wrapCols: true);
        // Closes both ends as the shell does, with opposite flips because they face opposite ways.
        b.AddCap(Enumerable.Range(0, ring).ToArray(), flip: true);
        b.AddCap(Enumerable.Range((stations - 1) * ring, ring).ToArray(), flip: false);
        if (s.HasCargo)
        {
            // Only the box's eight corners are added, without triangles: a convex hull needs just
            // the points.
            float hx = s.Width * 0.49f;
            foreach (float x in new[] { -hx, hx })
            {
                foreach (float y in new[] { s.DeckHeight, s.CargoTop })
                {
                    foreach (float z in new[] { s.CargoFrom, s.CargoTo })
                    {
                        b.AddVertex(new Vector3(x, y, z), Color.White, Vector3.UnitY);
                    }
                }
            }
        }
        return b.Build("Collider", dynamic: true);
    }
}
