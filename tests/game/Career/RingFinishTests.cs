/*
 * Judges the guidance arrow by what a player would see, and the finish of a course by really
 * driving over its last ring. For the arrow, Load lets a level settle, ChaseView sets the camera
 * behind the car, and Seen projects the mesh's vertices to pixels, where X grows to the right and
 * Y grows downwards. The finish test scripts a held throttle and then follows speed, banner and
 * panel frame by frame. Car and level choices are written to Prefs before the scene loads, since
 * the spawned car depends on them. Measured sizes and distances go to the test output, to help
 * when a limit has to be changed.
 */
using System.Globalization;
using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Content.Meshes;
using Dentwork.Game.Match;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;
using Xunit.Abstractions;

namespace Dentwork.Game.Tests.Career;

/// <summary>The guidance arrow as the chase camera sees it, and the finish: banner, coast to rest, end panel.</summary>
public sealed class RingFinishTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly Engine _engine;
    private readonly ITestOutputHelper _out;

    public RingFinishTests(ITestOutputHelper output)
    {
        _out = output;
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _engine.Frame(Step);
        }
    }

    /// <summary>
    /// Loads a ring level and runs 1.5 s before handing back its manager, so callers can measure
    /// the arrow straight away. The player gives no input during that time.
    /// </summary>
    private LevelManager Load(int level)
    {
        Assert.True(Scenes.Load(CareerLevels.SceneOf(level)));
        // the arrow's rig finds the car 0.4 s in, then the arrow settles on its heading
        Frames(90);
        return SceneObject.FindObjectOfType<LevelManager>()!;
    }

    [Fact]
    public void The_arrow_is_a_closed_solid_with_depth_in_every_axis()
    {
        var mesh = GuideArrow.Build().Build("arrow", dynamic: false);
        var size = mesh.Bounds.Size;
        // A flat plate would have a size near zero in one axis and fail here, before the slower
        // checks of its surface.
        Assert.True(size.X > 1f && size.Z > 1.5f && size.Y > 0.25f, $"The arrow's bounds are {size}: flat in some axis.");
        // welded by position, every edge of a closed surface is crossed once each way
        var key = new Dictionary<Vector3, int>();
        // Gives vertices at the same place the same number. A mesh with hard edges repeats a
        // corner for each face, so comparing raw indices would make shared edges look open.
        // Rounding to four decimals absorbs small float differences.
        int Id(int v)
        {
            var p = mesh.Vertices[v];
            var k = new Vector3(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
            if (!key.TryGetValue(k, out int id))
            {
                id = key.Count;
                key[k] = id;
            }
            return id;
        }
        // Counts directed edges: (1, 2) and (2, 1) are separate keys. Two neighbouring faces wound
        // the same way round cross their common edge in opposite directions, so each key should
        // end at 1.
        var edges = new Dictionary<(int, int), int>();
        float volume = 0f;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = Id(t[i]), b = Id(t[i + 1]), c = Id(t[i + 2]);
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
            {
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
            // Adds the signed volume of the tetrahedron between the origin and this triangle. Over
            // a closed surface the parts outside the shape cancel and the enclosed volume remains,
            // positive or negative by the winding.
            volume += Vector3.Dot(mesh.Vertices[t[i]], Vector3.Cross(mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]])) / 6f;
        }
        // An edge is bad if it is used more than once in one direction or its reverse is not used
        // exactly once. A hole leaves (1, 2) without (2, 1); a flipped face makes (1, 2) count 2.
        var open = edges.Where(e => e.Value != 1 || edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != 1).ToList();
        Assert.True(open.Count == 0, $"{open.Count} edges of the arrow are not shared by exactly two faces.");
        // faces out: a positive volume, about the outline's area (1.1 m²) times the thickness
        Assert.InRange(volume, 0.3f, 0.4f);
    }

    /// <summary>Puts the camera where the chase camera stands behind a car at rest, as its settings put it, and lets the arrow face it.</summary>
    private Camera ChaseView(Transform car)
    {
        var cam = Camera.Main!;
        var chase = cam.GetComponent<ChaseCamera>()!;
        // Uses the chase camera's own distance, height and look height, so the view follows those
        // settings if they change. The car's backward direction is flattened first, so a pitched
        // car does not raise or lower the camera; a car pointing straight up would leave no
        // direction to normalise.
        void Place()
        {
            var back = -car.Forward;
            back.Y = 0f;
            back = Vector3.Normalize(back);
            var look = car.Position + Vector3.UnitY * chase.lookHeight;
            var at = car.Position + back * chase.distance + Vector3.UnitY * chase.height;
            cam.Transform.SetPositionAndRotation(at, MathX.LookRotation(look - at, Vector3.UnitY));
        }
        Place();
        Frames(1);
        // The frame lets the arrow turn to the camera, but the camera's own script may have moved
        // it meanwhile, so it is put back before anything is measured.
        Place();
        return cam;
    }

    private static Vector3 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        // A point behind the camera can still yield X and Y values that look usable, so the depth
        // is checked before they enter a measurement.
        Assert.True(s.Z > 0f, "Part of the arrow is behind the camera.");
        return s;
    }

    /// <summary>
    /// Finds the pixel rectangle around a mesh by projecting its vertices one by one. Projecting
    /// the corners of its bounding box would give a looser rectangle and could hide a thin arrow.
    /// The limits start at the opposite extremes, so the first vertex sets both.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) OnScreen(Camera cam, MeshRenderer r)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var m = r.Transform.LocalToWorld;
        foreach (var v in r.Mesh!.Vertices)
        {
            var s = Screen(cam, Vector3.Transform(v, m));
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return (min, max);
    }

    /// <summary>The arrow's outline on screen and where its tip and tail fall.</summary>
    private static (Vector2 Size, Vector2 Min, Vector2 Max, Vector2 Tip, Vector2 Tail) Seen(Camera cam, MeshRenderer body)
    {
        var (min, max) = OnScreen(cam, body);
        // The arrow's model points along its local +Z and is centred on its origin, so the tip
        // lies half a length forward and the tail half a length back.
        var tip = Screen(cam, body.Transform.TransformPoint(new Vector3(0f, 0f, GuideArrow.Length * 0.5f)));
        var tail = Screen(cam, body.Transform.TransformPoint(new Vector3(0f, 0f, -GuideArrow.Length * 0.5f)));
        return (max - min, min, max, new Vector2(tip.X, tip.Y), new Vector2(tail.X, tail.Y));
    }

    /// <summary>
    /// Compass angle in degrees on the ground plane, with height ignored: +Z gives 0, +X gives 90
    /// and -X gives -90.
    /// </summary>
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg;

    private static void AssertPointsAt(DirectionalArrowScript arrow, Transform target, string when)
    {
        var to = target.Position - arrow.Transform.Position;
        // DeltaAngle takes the short way round, so headings of 179 and -179 differ by 2 degrees
        // and not by 358. A ring higher or lower than the arrow does not count as an error.
        float off = MathF.Abs(MathX.DeltaAngle(Heading(arrow.Transform.Forward), Heading(to)));
        Assert.True(off < 2f, $"{when}: the arrow points {off:F1} degrees away from the ring that is due.");
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 5)]
    [InlineData(7, 0)]
    public void The_arrow_rides_over_the_roof_points_at_the_due_ring_and_shows_its_face_to_the_chase_camera(int level, int car)
    {
        Prefs.SetInt("LevelComplete", level);
        Prefs.SetInt("CarSelected", car);
        var lm = Load(level);
        var arrow = lm.directionArrow!;
        Assert.True(arrow.SceneObject.ActiveInHierarchy, "No arrow shows at the start.");
        var body = arrow.GetComponentInChildren<MeshRenderer>()!;
        var carObj = lm.spawner!.car!;
        // Takes the highest point of the car's meshes, so the clearance is checked for whichever
        // car was chosen.
        float roof = carObj.GetComponentsInChildren<MeshRenderer>().Max(r => r.Bounds.Max.Y);
        Assert.True(body.Bounds.Min.Y > roof, $"The arrow (bottom {body.Bounds.Min.Y:F2}) sinks into the car (roof {roof:F2}).");
        AssertPointsAt(arrow, arrow.Target!, "at the start");

        var cam = ChaseView(carObj.Transform);
        var (size, min, max, tip, tail) = Seen(cam, body);
        var carBox = carObj.GetComponentsInChildren<MeshRenderer>().Select(r => OnScreen(cam, r)).ToList();
        // Y grows downwards on screen, so the smallest value is the highest pixel the car reaches.
        float carTop = carBox.Min(b => b.Min.Y);
        _out.WriteLine($"arrow on screen {min} to {max} ({size.X:F0} x {size.Y:F0} px), car's top at {carTop:F0}");
        // an arrow seen edge-on is a thin bar: this one shows its top, as tall on screen as a good part of its width
        Assert.True(size.X > 50f, $"The arrow is only {size.X:F0} px wide from the chase camera.");
        // An arrow 100 px wide has to be more than 35 px tall to pass.
        Assert.True(size.Y > size.X * 0.35f, $"The arrow reads as a bar: {size.X:F0} x {size.Y:F0} px from the chase camera.");
        Assert.True(min.X >= 0f && max.X <= cam.PixelWidth && min.Y >= 0f, "The arrow leaves the picture.");
        // Some overlap with the car is allowed, up to half the arrow's height. With the car's top
        // at 300 px and an arrow 40 px tall, the arrow's lower edge must stay above 320.
        Assert.True(max.Y < carTop + size.Y * 0.5f, $"The arrow (down to {max.Y:F0} px) hides behind the car (top at {carTop:F0} px).");
        Assert.True(tail.Y - tip.Y > size.Y * 0.5f, $"The arrow's tip ({tip}) does not stand up the picture from its tail ({tail}) for a ring ahead.");

        // the due ring passed: the arrow turns to the next one
        var hoop = lm.ringsobject[lm.collectedRings]!.Transform.GetChild(0);
        // Triggers the due ring with the car's own collider, without driving there. The target
        // must change at once, while the arrow gets a second to swing round to it.
        hoop.SceneObject.GetComponent<PickUp>()!.OnTriggerEnter(carObj.GetComponent<Physics.Collider>()!);
        Assert.NotSame(hoop, arrow.Target);
        Frames(60);
        AssertPointsAt(arrow, arrow.Target!, "a second after a ring");
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, -1f)]
    public void An_arrow_pointing_across_or_back_still_shows_its_outline_and_the_way_on_screen(float right, float ahead)
    {
        var lm = Load(1);
        var arrow = lm.directionArrow!;
        var car = lm.spawner!.car!.Transform;
        var target = new SceneObject("Somewhere").Transform;
        // Puts the target up to 25 m away along the car's axes. For 0.5 and -1 that is 12.5 m to
        // the right and 25 m behind, so the arrow has to point back past the camera.
        target.Position = car.Position + car.Right * (right * 25f) + car.Forward * (ahead * 25f) + Vector3.UnitY * 2.6f;
        arrow.Target = target;
        Frames(60);
        AssertPointsAt(arrow, target, "turned to a point off the nose");
        var body = arrow.GetComponentInChildren<MeshRenderer>()!;
        var (size, _, _, tip, tail) = Seen(ChaseView(car), body);
        _out.WriteLine($"arrow on screen {size.X:F0} x {size.Y:F0} px, tip {tip}, tail {tail}");
        // Compares the shorter side with the longer one, because an arrow turned across the view
        // may be wider than it is tall or the other way round.
        Assert.True(MathF.Min(size.X, size.Y) > MathF.Max(size.X, size.Y) * 0.35f, $"The arrow reads as a bar: {size.X:F0} x {size.Y:F0} px from the chase camera.");
        // left is left and back is down the picture, towards the camera
        var way = tip - tail;
        Assert.True(MathF.Sign(way.X) == MathF.Sign(right) && MathF.Abs(way.X) > 30f, $"Pointing {(right > 0 ? "right" : "left")}, the tip is at {tip} and the tail at {tail}.");
        // Left out when the arrow points straight across, where tip and tail may lie at about the
        // same height and their order says nothing.
        if (ahead < 0f)
        {
            Assert.True(way.Y > 10f, $"Pointing back, the tip ({tip}) is not below its tail ({tail}) on screen.");
        }
    }

    [Theory]
    [InlineData(0, 30f)]
    [InlineData(2, 30f)]
    [InlineData(7, 20f)]
    public void Past_the_last_ring_the_banner_shows_at_once_and_the_car_rolls_to_rest_before_the_end_panel(int carIndex, float fast)
    {
        Prefs.SetInt("CarSelected", carIndex);
        // the player holds the throttle through the line and after it
        Inputs.InputSystem.For(_engine).Source = new Inputs.ScriptInputSource(Inputs.InputScript.Parse("0.1 key down W"));
        Assert.True(Scenes.Load(CareerLevels.SceneOf(1)));
        var lm = SceneObject.FindObjectOfType<LevelManager>()!;
        var banner = SceneObject.FindObjectOfType<RingHud>()!.GetComponentInChildren<RingBanner>(includeInactive: true)!;
        var panel = lm.WinPopUp!.Transform.GetChild(0).SceneObject;
        // Gives the car at most 1800 frames, or 30 s, to finish, so a car that gets stuck fails
        // the test instead of hanging it. Inside the loop the banner may appear in the same frame
        // as the finish, but no earlier.
        for (int i = 0; i < 30 * 60 && !lm.Finished; i++)
        {
            _engine.Frame(Step);
            Assert.True(lm.Finished || !banner.SceneObject.ActiveInHierarchy, "The banner showed before the last ring.");
        }
        Assert.True(lm.Finished, "Holding the throttle did not finish the straight course.");
        var car = lm.spawner!.vp!;
        // Read in the frame that ended the loop, before the coasting frames below slow the car.
        // The minimum speed makes sure that the stop is tested from a real run over the line.
        float lineSpeed = car.speed;
        Assert.True(lineSpeed > fast, $"The car crossed the line at only {lineSpeed:F1} m/s; the test wants a fast finish.");
        Assert.True(banner.SceneObject.ActiveInHierarchy, "The banner did not show the moment the last ring was passed.");
        Assert.Equal(RingLevelUi.TimeText(lm) + "   PAR " + lm.parTime.ToString("0", CultureInfo.InvariantCulture) + " s", banner.time!.Value);
        Assert.Equal(5, lm.stars);
        Assert.All(banner.stars, s => Assert.Equal(RingLevelUi.StarOn, s.Color));
        Assert.False(lm.directionArrow!.SceneObject.ActiveInHierarchy, "The arrow still shows past the last ring.");

        var line = car.Transform.Position;
        // Minus one means that the car has not stopped yet. If it never does, the value stays and
        // fails the lower limit of the check after the loop.
        float restAt = -1f;
        var restPos = Vector3.Zero;
        float t = 0f;
        // Runs about 4.8 s after the line, so the car's rest and the shut panel can both be
        // checked just before the panel is due at 5 s.
        for (int i = 0; i < (int)(4.8f / Step); i++)
        {
            _engine.Frame(Step);
            t += Step;
            // Records the first moment below 0.3 m/s and no later one, so the position kept here
            // shows any creeping in the remaining frames.
            if (restAt < 0f && car.speed < 0.3f)
            {
                restAt = t;
                restPos = car.Transform.Position;
            }
        }
        _out.WriteLine($"line at {lineSpeed:F1} m/s, at rest {restAt:F2} s later, {Vector3.Distance(line, restPos):F1} m on");
        // The lower limit rejects a car that is stopped dead at the line, the upper one a car
        // still rolling when the panel is about to open.
        Assert.True(restAt > 1.5f && restAt < 4.5f, $"The car came to rest {restAt:F2} s after the line from {lineSpeed:F1} m/s (wanted a gentle stop within 4.5 s).");
        // held there, not backing up on the brake or creeping on the throttle the player still holds
        Assert.True(Vector3.Distance(restPos, car.Transform.Position) < 0.3f, $"The car moved on from where it stopped, to {car.Transform.Position}.");
        Assert.True(car.Transform.Up.Y > 0.95f, "The car tipped over as it braked.");
        // One wheel may be off the ground, as a car can settle unevenly. The height limit catches
        // a car that has dropped off the course.
        Assert.True(car.groundedWheels >= 3 && car.Transform.Position.Y > -1f, $"The car left the course: at {car.Transform.Position} with {car.groundedWheels} wheels down.");
        Assert.True(banner.SceneObject.ActiveInHierarchy);
        Assert.False(panel.ActiveSelf, "The end panel came before 5 s.");
        // Half a second more takes the clock from about 4.8 s to 5.3 s, past the delay. The panel
        // then replaces the banner and stops game time.
        Frames(30);
        Assert.True(panel.ActiveSelf, "The end panel did not come at 5 s.");
        Assert.False(banner.SceneObject.ActiveInHierarchy, "The banner stayed over the end panel.");
        Assert.Equal(0f, Time.Scale);
        Time.Scale = 1f;
    }
}
