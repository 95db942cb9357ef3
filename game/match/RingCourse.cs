using System.Numerics;
using System.Text.Json;
using Dentwork.Audio;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Content.Meshes;
using Dentwork.Game.Props;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Physics;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Match;

/// <summary>One solid piece of a course: a ramp (from its foot, rising along its heading), a block or a crate.</summary>
public sealed record CoursePiece
{
    public string Kind { get; init; } = "block";

    /// <summary>A block's or crate's bottom centre; a ramp's foot, in the middle of its width.</summary>
    public float[] At { get; init; } = new float[3];

    /// <summary>A block's or crate's width, height and depth.</summary>
    public float[] Size { get; init; } = new[] { 4f, 1f, 4f };

    /// <summary>Heading in degrees about +Y, 0 along +Z.</summary>
    public float Yaw { get; init; }

    /// <summary>A ramp's run along the ground, its rise (negative goes down) and its width.</summary>
    public float Length { get; init; } = 10f;

    public float Rise { get; init; } = 2f;

    public float Width { get; init; } = 9f;

    public Vector3 Position => At.Length >= 3 ? new Vector3(At[0], At[1], At[2]) : Vector3.Zero;

    public Vector3 Dimensions => Size.Length >= 3 ? new Vector3(Size[0], Size[1], Size[2]) : new Vector3(4f, 1f, 4f);
}

/// <summary>One career level: its title, its par time and the rings in driving order with the pieces around them.</summary>
public sealed record CourseSpec
{
    public string Title { get; init; } = "";

    /// <summary>Seconds under which the finish is a five-star ride.</summary>
    public float Par { get; init; } = 60f;

    /// <summary>Ring positions: the road under each ring, 0.3 m up (where a car is put).</summary>
    public List<float[]> Rings { get; init; } = new();

    public List<CoursePiece> Pieces { get; init; } = new();

    public Vector3[] RingPositions => Rings.Where(r => r.Length >= 3).Select(r => new Vector3(r[0], r[1], r[2])).ToArray();
}

/// <summary>The career's courses, read from the data file "career" and checked as the game is wired.</summary>
public static class CourseCatalog
{
    public const string DataFile = "career";
    public const string FileName = "career.json";

    /// <summary>Positions and sizes beyond this many metres are typing errors, not courses.</summary>
    public const float Reach = 5000f;

    private static readonly string[] Kinds = { "ramp", "block", "crate" };

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed record CareerFile(List<CourseSpec>? Levels);

    /// <summary>The courses in level order; a missing or broken file is a <see cref="DataFileException"/>.</summary>
    public static IReadOnlyList<CourseSpec> Load()
    {
        string text;
        try
        {
            text = Resources.LoadText(DataFile);
        }
        catch (ResourceMissingException e)
        {
            throw new DataFileException(FileName, "", "", e.Reason ?? "the file is missing");
        }
        return Parse(text);
    }

    /// <summary>Reads and checks the courses; the first fault names the level and the field.</summary>
    public static IReadOnlyList<CourseSpec> Parse(string text, string file = FileName)
    {
        CareerFile? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<CareerFile>(text, Json);
        }
        catch (JsonException e)
        {
            throw DataFileException.FromJson(file, e);
        }
        if (parsed?.Levels is not { Count: > 0 } levels)
        {
            throw new DataFileException(file, "", "levels", "there are no levels");
        }
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var check = new EntryCheck(file, $"level {i + 1}" + (l?.Title is { Length: > 0 } t ? $" \"{t}\"" : ""));
            check.Present(l, "");
            check.Text(l!.Title, "title");
            check.Range(l.Par, 1f, 3600f, "par");
            check.Present(l.Rings, "rings");
            // a course needs a ring to start in and one to face
            if (l.Rings.Count < 2)
            {
                throw check.Fail("rings", "a course needs at least two rings");
            }
            for (int k = 0; k < l.Rings.Count; k++)
            {
                Point(check, l.Rings[k], $"rings[{k}]");
            }
            check.Present(l.Pieces, "pieces");
            for (int k = 0; k < l.Pieces.Count; k++)
            {
                var p = l.Pieces[k];
                string f = $"pieces[{k}]";
                check.Present(p, f);
                if (!Kinds.Contains(p.Kind))
                {
                    throw check.Fail(f + ".kind", $"\"{p.Kind}\" is not one of {string.Join(", ", Kinds)}");
                }
                Point(check, p.At, f + ".at");
                if (p.Kind == "ramp")
                {
                    check.Range(p.Length, 0.5f, 200f, f + ".length");
                    check.Range(p.Rise, -50f, 50f, f + ".rise");
                    check.Range(p.Width, 1f, 100f, f + ".width");
                }
                else
                {
                    check.Present(p.Size, f + ".size");
                    if (p.Size.Length != 3)
                    {
                        throw check.Fail(f + ".size", "wants three numbers: width, height, depth");
                    }
                    for (int d = 0; d < 3; d++)
                    {
                        check.Range(p.Size[d], 0.05f, Reach, f + ".size");
                    }
                }
                check.Range(p.Yaw, -3600f, 3600f, f + ".yaw");
            }
        }
        return levels;
    }

    private static void Point(EntryCheck check, float[]? p, string field)
    {
        check.Present(p, field);
        if (p!.Length != 3)
        {
            throw check.Fail(field, "wants three numbers: x, y, z");
        }
        foreach (float v in p)
        {
            check.Range(v, -Reach, Reach, field);
        }
    }
}

/// <summary>Builds a ring level's scene from its course, and the ring every course is made of.</summary>
public static class RingBuilder
{
    public const string RingTemplate = "Ring";

    /// <summary>How far above the ring's position (the road) its centre floats.</summary>
    public const float RingCentreHeight = 2.6f;

    public const float RingRadius = 2.8f;

    /// <summary>How far the guidance arrow floats over the car's roof, metres.</summary>
    public const float ArrowLift = 0.7f;

    private static readonly Color Grass = new(0.3f, 0.55f, 0.25f);
    private static readonly Color Tarmac = new(0.22f, 0.23f, 0.25f);
    private static readonly Color RampPaint = new(0.92f, 0.6f, 0.12f);
    private static readonly Color Concrete = new(0.6f, 0.59f, 0.56f);
    private static readonly Color CrateWood = new(0.62f, 0.42f, 0.2f);
    private static readonly Color RingBlue = new(0.25f, 0.55f, 1f);

    /// <summary>The ring: a hoop standing up, facing +Z, with a trigger disc and a chime on child 0.</summary>
    public static SceneObject BuildRing()
    {
        var root = new SceneObject(RingTemplate);
        var hoop = new SceneObject("Hoop", root.Transform);
        hoop.Transform.LocalPosition = new Vector3(0f, RingCentreHeight, 0f);
        var trigger = hoop.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(RingRadius * 2f - 0.4f, RingRadius * 2f - 0.4f, 2.4f);
        var r = hoop.AddComponent<MeshRenderer>();
        // white in the mesh, blue in the material: the due ring's light green then reads as it is
        r.Mesh = Torus(RingRadius, 0.32f, Color.White);
        r.Material = new Material(RingBlue, "ring") { Shininess = 0.6f, Emission = new Color(0.12f, 0.16f, 0.22f) };
        var chime = hoop.AddComponent<AudioSource>();
        chime.Clip = Synth.Get("cash");
        chime.Volume = 0.6f;
        hoop.AddComponent<PickUp>();
        return root;
    }

    private static Mesh Torus(float radius, float tube, Color color)
    {
        const int seg = 48;
        const int sides = 10;
        var b = new MeshBuilder();
        b.AddGrid(sides + 1, seg + 1, (s, c) =>
        {
            float a = c / (float)seg * MathF.PI * 2f;
            float t = s / (float)sides * MathF.PI * 2f;
            float rr = radius + MathF.Cos(t) * tube;
            return (new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, MathF.Sin(t) * tube), color);
        });
        return b.Build("ring", dynamic: false);
    }

    /// <summary>The scene of one level: ground, pieces, course, car, camera, arrow and display.</summary>
    public static IEnumerable<float> Build(CourseSpec course, int level)
    {
        var sky = Sky.Settings;
        sky.Top = new Color(0.3f, 0.5f, 0.88f);
        sky.Horizon = new Color(0.86f, 0.88f, 0.9f);
        sky.Ground = new Color(0.35f, 0.42f, 0.3f);
        sky.Ambient = new Color(0.42f, 0.43f, 0.47f);
        var rings = course.RingPositions;
        var world = new SceneObject("Course").Transform;
        Ground(world, rings);
        Roads(world, rings);
        yield return 0.3f;
        foreach (var p in course.Pieces)
        {
            Piece(world, p);
        }
        Props.PropBuilder.Place("Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Sun(world);
        yield return 0.6f;

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = rings[0] + new Vector3(0f, 4f, -9f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.Far = 700f;
        camera.AddComponent<ChaseCamera>();
        // the look-around of the arenas, here too: a drag on the open screen or the right stick swings the view
        camera.AddComponent<ChaseCameraLook>();
        camera.AddComponent<CameraViews>();

        var spawnerObject = new SceneObject("VehicleSpawner");
        var spawner = spawnerObject.AddComponent<Vehicles.VehicleSpawner>();
        spawner.cars.AddRange(ContentRegistry.CarTemplates);

        var ui = RingLevelUi.Build(course, level);

        // the guidance arrow rides above the car on a follower
        var rig = new SceneObject("ArrowRig");
        rig.AddComponent<FollowPlayer>();
        var arrowObj = new SceneObject("Arrow", rig.Transform);
        arrowObj.Transform.LocalPosition = new Vector3(0f, 2.6f, 0f);
        ArrowMesh(arrowObj.Transform);
        var arrow = arrowObj.AddComponent<DirectionalArrowScript>();
        arrow.damping = 6f;

        var lmObj = new SceneObject("LevelManager") { Tag = LevelManager.ManagerTag };
        lmObj.SetActive(false);
        var lm = lmObj.AddComponent<LevelManager>();
        lm.ring = Resources.LoadTemplate(RingTemplate);
        lm.ringPosition = rings;
        lm.directionArrow = arrow;
        lm.spawner = spawner;
        lm.parTime = course.Par;
        lmObj.AddComponent<RingStart>().levelManager = lm;
        var pilot = lmObj.AddComponent<RingPilot>();
        pilot.levelManager = lm;
        pilot.Enabled = Engine.Current?.TryService<BootSettingsHolder>()?.Settings.Autopilot == true;
        lmObj.AddComponent<RingRescue>().levelManager = lm;
        lmObj.AddComponent<RingCoast>().levelManager = lm;
        lmObj.AddComponent<RunReport>();
        var ghost = lmObj.AddComponent<RingGhost>();
        ghost.levelManager = lm;
        ui.Attach(lm, ghost);
        lmObj.SetActive(true);
        yield return 1f;
    }

    private static void Ground(Transform world, Vector3[] rings)
    {
        var min = rings.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var max = rings.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        // past the last ring a car at full speed brakes to rest over some 90 m: it must stop on the grass
        const float margin = 150f;
        var centre = (min + max) * 0.5f;
        var size = new Vector3(max.X - min.X + margin * 2f, 1f, max.Z - min.Z + margin * 2f);
        ArenaBuilder.Block(world, new Vector3(centre.X, -0.5f, centre.Z), Quaternion.Identity, size, Grass, 0.02f);
    }

    // a strip of tarmac between rings that sit on the ground, so the way reads from afar
    private static void Roads(Transform world, Vector3[] rings)
    {
        for (int i = 1; i < rings.Length; i++)
        {
            var a = rings[i - 1];
            var b = rings[i];
            if (a.Y > 0.5f || b.Y > 0.5f)
            {
                continue;
            }
            var d = b - a;
            d.Y = 0f;
            float len = d.Length();
            if (len < 0.5f)
            {
                continue;
            }
            var rot = MathX.LookRotation(d, Vector3.UnitY);
            var mid = (a + b) * 0.5f;
            ArenaBuilder.Block(world, new Vector3(mid.X, 0.01f, mid.Z), rot, new Vector3(8f, 0.02f, len + 8f), Tarmac, 0.005f, collide: false);
        }
    }

    private static void Piece(Transform world, CoursePiece p)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathX.Deg2Rad);
        switch (p.Kind)
        {
            case "ramp":
                Ramp(world, p, yaw);
                break;
            case "crate":
                var c = p.Dimensions;
                ArenaBuilder.Block(world, p.Position + new Vector3(0f, c.Y * 0.5f, 0f), yaw, c, CrateWood, 0.06f);
                break;
            case "block":
                var s = p.Dimensions;
                ArenaBuilder.Block(world, p.Position + new Vector3(0f, s.Y * 0.5f, 0f), yaw, s, Concrete, 0.08f);
                break;
            default:
                Log.Warning($"career course: unknown piece '{p.Kind}' left out");
                break;
        }
    }

    // a slab from the foot to the top, with a solid under it so nothing wedges in the hollow
    private static void Ramp(Transform world, CoursePiece p, Quaternion yaw)
    {
        const float thickness = 0.5f;
        float run = MathF.Max(0.5f, p.Length);
        float slope = MathF.Atan2(p.Rise, run);
        float slab = MathF.Sqrt(run * run + p.Rise * p.Rise);
        var along = Vector3.Transform(Vector3.UnitZ, yaw);
        var mid = p.Position + along * (run * 0.5f) + new Vector3(0f, p.Rise * 0.5f, 0f);
        var rot = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        // the slab's top surface, not its middle, runs from foot to top
        var up = Vector3.Transform(Vector3.UnitY, rot);
        ArenaBuilder.Block(world, mid - up * (thickness * 0.5f), rot, new Vector3(p.Width, thickness, slab), RampPaint, 0.05f);
        float low = MathF.Min(p.Position.Y, p.Position.Y + p.Rise);
        float high = MathF.Max(p.Position.Y, p.Position.Y + p.Rise);
        if (high - low > 0.6f)
        {
            // a stepped fill under the slab, lower than its surface all along
            const int steps = 4;
            for (int k = 0; k < steps; k++)
            {
                float t0 = k / (float)steps;
                float t1 = (k + 1) / (float)steps;
                float hLow = p.Rise > 0 ? p.Position.Y + p.Rise * t0 : p.Position.Y + p.Rise * t1;
                float h = hLow - 0.05f;
                if (h <= 0.05f)
                {
                    continue;
                }
                var centre = p.Position + along * (run * (t0 + t1) * 0.5f);
                var fill = new SceneObject(ArenaBuilder.ArenaName, world);
                fill.Transform.LocalPosition = new Vector3(centre.X, h * 0.5f, centre.Z);
                fill.Transform.LocalRotation = yaw;
                fill.AddComponent<BoxCollider>().Size = new Vector3(p.Width - 0.1f, h, run / steps);
            }
        }
    }

    private static void Sun(Transform world)
    {
        var sun = new SceneObject("Sun", world);
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(30f * MathX.Deg2Rad, 50f * MathX.Deg2Rad, 0f);
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = new Color(1f, 0.96f, 0.88f);
        l.Intensity = 1.1f;
        l.Shadows = LightShadows.Soft;
        l.ShadowStrength = 0.65f;
    }

    private static void ArrowMesh(Transform parent)
    {
        var o = new SceneObject("ArrowBody", parent);
        // the chase camera sits only a little above the arrow: turned to it, the arrow shows its face, not its edge
        o.AddComponent<ArrowFacing>();
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = GuideArrow.Build().Build("arrow", dynamic: false);
        r.Material = new Material(Color.White, "arrow") { Emission = new Color(0.05f, 0.14f, 0.04f), Shininess = 0.5f };
        r.CastShadows = false;
    }

    /// <summary>Puts the arrow just over the roof of the car it guides, whatever its height.</summary>
    public static void PlaceArrow(DirectionalArrowScript arrow, SceneObject car)
    {
        float top = 1.4f;
        var renderers = car.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Count > 0)
        {
            top = renderers.Max(r => r.Bounds.Max.Y) - car.Transform.Position.Y;
        }
        arrow.Transform.LocalPosition = new Vector3(0f, top + ArrowLift, 0f);
    }
}

/// <summary>Starts the player's car once it is there: ignition on, the on-screen and keyboard controls in charge.</summary>
public class RingStart : Component
{
    public LevelManager? levelManager;

    public bool started;

    protected override void Update()
    {
        if (started)
        {
            return;
        }
        var vp = levelManager?.spawner?.vp;
        if (vp == null)
        {
            return;
        }
        started = true;
        vp.ignition = true;
        if (levelManager!.directionArrow is { IsDestroyed: false } arrow)
        {
            RingBuilder.PlaceArrow(arrow, vp.SceneObject);
        }
        // off the course the ring rescue puts the car back at its last ring; the start line is no place to send it
        var reset = vp.GetComponent<Damage.VehicleDebug>();
        if (reset != null)
        {
            reset.fallLimit = -1000f;
        }
    }
}
