using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Match;
using Dentwork.IO;
using Xunit.Abstractions;

namespace Dentwork.Game.Tests.Career;

/// <summary>Every career course driven end to end by the autopilot, with the real cars and physics.</summary>
public sealed class RingLevelDriveTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly Engine _engine;
    private readonly ITestOutputHelper _out;

    /// <summary>
    /// The engine is made current before the content is registered, because the scene, preference
    /// and registration calls are static and take no engine argument.
    /// </summary>
    public RingLevelDriveTests(ITestOutputHelper output)
    {
        _out = output;
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Course numbers start at 1 and include Count, so three courses would give 1, 2 and 3.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int i = 1; i <= CareerLevels.Count; i++)
        {
            d.Add(i);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_finishes_the_course(int level)
    {
        Prefs.SetInt("LevelComplete", level);
        Assert.True(Scenes.Load(CareerLevels.SceneOf(level)), $"Level {level} has no scene.");
        var lm = SceneObject.FindObjectOfType<LevelManager>()!;
        var pilot = lm.GetComponent<RingPilot>()!;
        pilot.Enabled = true;
        var rescue = lm.GetComponent<RingRescue>()!;
        float limit = lm.parTime * 3f + 20f;
        int frames = (int)(limit / Step);
        int lastRing = -1;
        for (int i = 0; i < frames && !lm.Finished; i++)
        {
            _engine.Frame(Step);
            if (lm.collectedRings != lastRing)
            {
                lastRing = lm.collectedRings;
                var p = lm.spawner!.vp!.Transform.Position;
                _out.WriteLine($"t={i * Step,6:F1}s ring {lastRing}/{lm.RingCount} car at ({p.X:F1}, {p.Y:F1}, {p.Z:F1}) speed {lm.spawner.vp.speed:F1} rescues {rescue.rescues}");
            }
        }
        var car = lm.spawner!.vp!.Transform.Position;
        Assert.True(lm.Finished, $"Level {level}: the autopilot passed {lm.collectedRings} of {lm.RingCount} rings in {limit:F0} s; the car is at {car} after {rescue.rescues} rescues.");
        _out.WriteLine($"level {level}: {lm.elapsed:F1} s against par {lm.parTime:F0} s, {lm.stars} stars, {rescue.rescues} rescues");
        Assert.Equal(level + 1, Prefs.GetInt("LevelComplete", 1));
        // past the line the car is braked to rest on the course before the end panel comes
        var vp = lm.spawner.vp;
        var line = vp.Transform.Position;
        float lineSpeed = vp.speed;
        for (int i = 0; i < (int)(4.5f / Step); i++)
        {
            _engine.Frame(Step);
        }
        var rest = vp.Transform.Position;
        _out.WriteLine($"line at {lineSpeed:F1} m/s, {vp.speed:F2} m/s 4.5 s later, {System.Numerics.Vector3.Distance(line, rest):F1} m on, height {line.Y:F1} to {rest.Y:F1}, {vp.groundedWheels} wheels down");
        Assert.True(vp.speed < 0.5f, $"Level {level}: 4.5 s past the line the car still runs at {vp.speed:F1} m/s.");
        Assert.True(vp.Transform.Up.Y > 0.9f, $"Level {level}: the car tipped over as it stopped.");
        float road = lm.ringPosition[^1].Y;
        Assert.True(rest.Y > road - 1.5f && vp.groundedWheels >= 3, $"Level {level}: the car ended at {rest} with {vp.groundedWheels} wheels down, off the road of the last ring ({road:F1} m).");
    }

    [Fact]
    public void A_car_off_the_course_is_put_back_at_the_last_ring_and_stays_on_the_road()
    {
        Assert.True(Scenes.Load(CareerLevels.SceneOf(4)));
        var lm = SceneObject.FindObjectOfType<LevelManager>()!;
        lm.GetComponent<RingPilot>()!.Enabled = true;
        var rescue = lm.GetComponent<RingRescue>()!;
        // as long as the course's own limit for the third ring: how soon it comes is the default car's
        // speed, which the garage's cards set, not what this test is about
        int limit = (int)((lm.parTime * 3f + 20f) / Step);
        for (int i = 0; i < limit && lm.collectedRings < 3; i++)
        {
            _engine.Frame(Step);
        }
        Assert.Equal(3, lm.collectedRings);
        // the reset point follows in the fixed step, which a 1/60 s frame does not always hold: two frames always do
        _engine.Frame(Step);
        _engine.Frame(Step);
        var car = lm.spawner!.vp!;
        // the reset key's point follows the course: a reset goes back one ring, not to the start
        Assert.Equal(lm.ringPosition[2] + System.Numerics.Vector3.UnitY, car.GetComponent<Damage.VehicleDebug>()!.spawnPos);
        // off the edge of the world, upside down
        car.rb!.MoveTo(new System.Numerics.Vector3(300f, -25f, 300f), System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI));
        for (int i = 0; i < 120; i++)
        {
            _engine.Frame(Step);
        }
        Assert.Equal(1, rescue.rescues);
        var last = lm.ringPosition[2];
        var at = car.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(at, last) < 8f, $"The car was put back at {at}, not at the last ring {last}.");
        Assert.True(at.Y > last.Y - 1f, $"The car sank to {at.Y:F2} below the road at {last.Y:F2}.");
        Assert.True(car.Transform.Up.Y > 0.9f, "The car was put back on its roof.");
    }
}
