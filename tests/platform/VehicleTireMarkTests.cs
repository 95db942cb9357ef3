using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Vehicles;
using static Dentwork.Platform.Tests.Vehicles.VehicleTestCar;

namespace Dentwork.Platform.Tests.Vehicles;

/// <summary>
/// Skid marks as the picture gets them: a wheel is held sliding along a set path (its own physics off, so
/// the path is exactly what the test says) and the marks it leaves are read back.
/// </summary>
public sealed class VehicleTireMarkTests
{
    /// <summary>A wheel of a test car that slides wherever the test puts its contact, and its marks.</summary>
    private static (Engine Engine, Wheel Wheel, TireMarkMaker Marks) SlidingWheel()
    {
        var engine = NewEngine();
        var car = Car(new Vector3(0f, 50f, 0f));
        var wheel = car.GetComponentsInChildren<Wheel>()[0];
        // the test moves the contact itself: neither the wheel's ray nor the car's step may overwrite it
        wheel.Enabled = false;
        car.Enabled = false;
        var marks = wheel.SceneObject.AddComponent<TireMarkMaker>();
        return (engine, wheel, marks);
    }

    private static void Slide(Engine engine, Wheel wheel, IEnumerable<Vector3> path)
    {
        foreach (var p in path)
        {
            wheel.grounded = true;
            wheel.sideSlip = 6f;
            wheel.contactPoint = p;
            wheel.contactNormal = Vector3.UnitY;
            engine.Frame(Step);
        }
    }

    public static TheoryData<string, Vector3[], int, int> Slides() => new()
    {
        // 6 m straight on at 0.4 m a frame: the quad stretches, a new one only past the longest stretch
        { "straight", Enumerable.Range(0, 16).Select(i => new Vector3(0f, 0f, i * 0.4f)).ToArray(), 1, 3 },
        // a wide curve (5 m radius, 0.4 m steps): a quad about every other step, its chord within 2 cm of the arc
        { "wide curve", Enumerable.Range(0, 80).Select(i => new Vector3(5f * MathF.Cos(i * 0.08f), 0f, 5f * MathF.Sin(i * 0.08f))).ToArray(), 25, 60 },
        // a tight circle (2 m radius) turns 11 degrees a step: a quad every step
        { "tight circle", Enumerable.Range(0, 32).Select(i => new Vector3(2f * MathF.Cos(i * 0.2f), 0f, 2f * MathF.Sin(i * 0.2f))).ToArray(), 30, 31 },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_slide_leaves_marks_the_renderer_can_see_with_a_quad_per_turn_not_per_step(string slide, Vector3[] path, int fewest, int most)
    {
        var (engine, wheel, marks) = SlidingWheel();
        using var _ = engine;
        Assert.Empty(marks.marks.Triangles);

        Slide(engine, wheel, path);

        Assert.InRange(marks.SegmentCount, fewest, most);
        // the renderer culls by the mesh's box: an empty box hid every mark ever laid
        var box = marks.marks.Bounds;
        foreach (var p in path.Skip(1).SkipLast(1))
        {
            Assert.True(box.Contains(p + Vector3.UnitY * 0.02f), $"The {slide} slide's point {p} lies outside the marks' box {box.Min}..{box.Max}: the renderer would cull it.");
        }
        // what is drawn is what was laid, give or take the last chunk the triangle list grew by
        int drawn = marks.marks.Triangles.Length / 6;
        Assert.InRange(drawn, marks.SegmentCount, marks.SegmentCount + 32);
        // the quads follow the path: every laid corner sits on the ground within half a mark's width of it
        var verts = marks.marks.Vertices;
        for (int v = 0; v < marks.SegmentCount * 4; v++)
        {
            float nearest = path.Min(p => Vector3.Distance(new Vector3(p.X, 0f, p.Z), verts[v] with { Y = 0f }));
            Assert.True(nearest < marks.markWidth * 0.5f + 0.45f, $"A corner of the {slide} slide's marks sits {nearest:F2} m off the path.");
        }
    }

    [Fact]
    public void A_long_drift_reuses_the_oldest_marks_and_never_grows_past_its_ring()
    {
        var (engine, wheel, marks) = SlidingWheel();
        using var _ = engine;
        marks.maxSegments = 256;
        // a zig-zag, so every step lays a quad: far more steps than the ring holds
        Slide(engine, wheel, Enumerable.Range(0, 700).Select(i => new Vector3(i % 2 == 0 ? 0f : 0.6f, 0f, i * 0.4f)));

        Assert.Equal(marks.marks.Vertices.Length / 4, marks.SegmentCount);
        Assert.Equal(marks.marks.Vertices.Length / 4 * 6, marks.marks.Triangles.Length);
        Assert.True(marks.marks.Bounds.Contains(new Vector3(0.3f, 0.02f, 699 * 0.4f - 0.2f)), "The newest marks should lie in the marks' box.");
    }
}
