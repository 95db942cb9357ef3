using System.Numerics;
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;
using Xunit.Abstractions;

namespace Dentwork.Game.Tests;

/// <summary>
/// The computer driver against a parked car on a flat box floor: two of the game's own cars, a fixed
/// frame of 1/60 s and a fixed seed. It must get to its victim and hit it from any start, back out of a
/// wall it has buried its nose in, and come round again after a miss without going round in circles.
/// </summary>
public sealed class AiDriverTests : IDisposable
{
    private const float Step = 1f / 60f;
    private const string Model = "Bruiser V8";
    private readonly Engine _engine;
    private readonly ITestOutputHelper _out;

    public AiDriverTests(ITestOutputHelper output)
    {
        _out = output;
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        GameBoot.RegisterContent();
        var floor = new SceneObject("Arena");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(240f, 1f, 240f);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>A concrete wall standing on the floor: <paramref name="size"/> metres, centred at <paramref name="at"/> on the ground.</summary>
    private static void Wall(Vector3 at, Vector3 size)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = at + new Vector3(0f, size.Y / 2f, 0f);
        wall.AddComponent<BoxCollider>().Size = size;
    }

    private static VehicleRoot Car(Vector3 at, float headingDegrees)
    {
        var car = Resources.Instantiate(Model, at + new Vector3(0f, 0.3f, 0f), MathX.Euler(0f, headingDegrees, 0f));
        car.Tag = "AiCar";
        return car.GetComponent<VehicleRoot>()!;
    }

    /// <summary>What a run of the hunter after its parked victim came to.</summary>
    private sealed record Run(float FirstHit, float LongestOffNose, float Backed, bool Tipped);

    /// <summary>
    /// Parks the victim, lets both cars settle, then sets the hunter on it for up to <paramref name="seconds"/>:
    /// when the victim was first shoved (a real hit, not a touch), the longest unbroken spell the hunter
    /// drove forwards with the victim more than 60 degrees off its nose, and how far it reversed.
    /// </summary>
    /// <summary>The hunter's highest forward speed in the half second before the victim was first shoved.</summary>
    private float _fastest;

    private Run Hunt(VehicleRoot hunter, VehicleRoot prey, float seconds, Action? setUp = null, Action<float>? each = null)
    {
        prey.ignition = false;
        for (int i = 0; i < 30; i++)
        {
            _engine.Frame(Step);
        }
        var ai = hunter.GetComponent<AiFollower>()!;
        ai.target = prey.Transform;
        ai.Enabled = true;
        setUp?.Invoke();
        float t = 0f, firstHit = -1f, offNose = 0f, longest = 0f, backed = 0f;
        bool tipped = false;
        for (int i = 0; i < (int)(seconds / Step); i++)
        {
            float before = hunter.forwardSpeed;
            _engine.Frame(Step);
            t += Step;
            each?.Invoke(t);
            if (firstHit < 0f && prey.rb!.Velocity.Length() > 1.5f)
            {
                firstHit = t;
                _fastest = before;
            }
            var local = hunter.Transform.InverseTransformPoint(prey.Transform.Position);
            float angle = MathF.Abs(MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg);
            offNose = angle > 60f && hunter.forwardSpeed > 1f ? offNose + Step : 0f;
            longest = MathF.Max(longest, offNose);
            if (hunter.forwardSpeed < -0.5f)
            {
                backed += -hunter.forwardSpeed * Step;
            }
            tipped |= hunter.Transform.Up.Y < 0.3f;
            if (Environment.GetEnvironmentVariable("AI_TRACE") != null && i % 15 == 0)
            {
                _out.WriteLine($"t={t:0.00} {ai.phase} v={hunter.forwardSpeed:0.0} ang={ai.targetAngle:0} d={ai.targetDistance:0.0} in=({hunter.accel:0.0},{hunter.brake:0.0},{hunter.steer:0.0}) gear={hunter.transmission?.gear} pos={hunter.Transform.Position.X:0.0},{hunter.Transform.Position.Z:0.0}");
            }
            if (firstHit >= 0f && t > firstHit + 0.5f)
            {
                break;
            }
        }
        _out.WriteLine($"first hit {firstHit:0.00} s, longest off the nose {longest:0.00} s, reversed {backed:0.0} m, rams {ai.rams}, runs {ai.runs}");
        return new Run(firstHit, longest, backed, tipped);
    }

    public static TheoryData<string, float, float, float, float> Starts() => new()
    {
        // name, victim x, z (the hunter at the origin facing +z), victim heading, seconds allowed
        { "straight ahead", 0f, 30f, 90f, 5f },
        { "far ahead", 10f, 70f, 0f, 8f },
        { "right behind", 0f, -14f, 90f, 7f },
        { "just beside, inside the turn", 5f, 1f, 0f, 7f },
        { "beside and a little behind", -7f, -4f, 30f, 7f },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_parked_car_is_reached_and_hit_from_any_start(string start, float x, float z, float heading, float seconds)
    {
        var hunter = Car(Vector3.Zero, 0f);
        var prey = Car(new Vector3(x, 0f, z), heading);
        var run = Hunt(hunter, prey, seconds + 2f);

        Assert.True(run.FirstHit >= 0f && run.FirstHit <= seconds, $"{start}: the parked car should be hit within {seconds} s, not at {run.FirstHit:0.0} s.");
        Assert.True(run.LongestOffNose < 4f, $"{start}: the hunter drove {run.LongestOffNose:0.0} s on end with its victim off the nose.");
        Assert.False(run.Tipped, $"{start}: the hunter rolled over.");
    }

    [Fact]
    public void A_car_parked_against_a_wall_is_hit_though_the_wall_is_in_the_way_of_the_run()
    {
        // the wall runs along x at z = 20; the victim parks against it, the hunter comes in at an angle
        Wall(new Vector3(0f, 0f, 21f), new Vector3(60f, 1.5f, 1f));
        var hunter = Car(new Vector3(-14f, 0f, 0f), 30f);
        var prey = Car(new Vector3(0f, 0f, 18.6f), 90f);
        var run = Hunt(hunter, prey, 9f);

        Assert.True(run.FirstHit >= 0f && run.FirstHit <= 7f, $"The car against the wall should be hit within 7 s, not at {run.FirstHit:0.0} s.");
        Assert.False(run.Tipped);
    }

    [Fact]
    public void A_driver_nose_in_to_a_wall_backs_out_and_goes_on_to_its_target()
    {
        // nose to a long wall; the victim lies off to the right on the same side, so only reversing lets it turn
        Wall(new Vector3(0f, 0f, 3.4f), new Vector3(60f, 1.5f, 1f));
        var hunter = Car(Vector3.Zero, 0f);
        var prey = Car(new Vector3(9f, 0f, -2f), 0f);
        var run = Hunt(hunter, prey, 12f);

        Assert.True(run.Backed > 1.5f, $"Nose-in to the wall it should back out; it reversed {run.Backed:0.0} m.");
        Assert.True(run.FirstHit >= 0f && run.FirstHit <= 8f, $"After backing out it should go on and hit its target within 8 s, not at {run.FirstHit:0.0} s.");
    }

    [Fact]
    public void A_driver_that_shoots_past_its_target_comes_round_and_hits_it_without_circling()
    {
        // already at speed and about to pass the parked car a few metres to its side
        var hunter = Car(Vector3.Zero, 0f);
        var prey = Car(new Vector3(5f, 0f, 5f), 0f);
        var run = Hunt(hunter, prey, 12f, () => hunter.rb!.Velocity = hunter.Transform.Forward * 17f);

        Assert.True(run.FirstHit >= 0f && run.FirstHit <= 9f, $"It should come round and hit within 9 s, not at {run.FirstHit:0.0} s.");
        Assert.True(run.LongestOffNose < 4f, $"Coming round should be one turn, not an orbit: {run.LongestOffNose:0.0} s on end with the target off the nose.");
        Assert.False(run.Tipped);
    }

    [Fact]
    public void A_driver_with_its_target_far_ahead_builds_speed_and_arrives_at_a_charge()
    {
        var hunter = Car(Vector3.Zero, 0f);
        var prey = Car(new Vector3(0f, 0f, 45f), 90f);
        float impact = 0f;
        var run = Hunt(hunter, prey, 8f, () => { });
        // the speed it met the victim at: the victim's own shove after the hit says how hard that was
        impact = prey.rb!.Velocity.Length();

        Assert.True(run.FirstHit >= 0f && run.FirstHit <= 5f, $"It should reach a car 45 m ahead within 5 s, not at {run.FirstHit:0.0} s.");
        Assert.True(_fastest > 15f, $"A derby car charges: it hit at {_fastest:0.0} m/s (the victim was sent off at {impact:0.0} m/s).");
    }

    /// <summary>The closing speed of each blow another car lands on this one (touches a blink apart are one blow).</summary>
    private sealed class Blows : Component, ICollisionEnter
    {
        public readonly List<float> Speeds = new();
        private float _last = -1f;

        public void OnCollisionEnter(Collision collision)
        {
            if (collision.Root.GetComponent<VehicleRoot>() == null)
            {
                return;
            }
            float v = collision.RelativeVelocity.Length();
            if (_last >= 0f && Time.Now - _last < 0.6f)
            {
                Speeds[^1] = MathF.Max(Speeds[^1], v);
            }
            else
            {
                Speeds.Add(v);
            }
            _last = (float)Time.Now;
        }
    }

    [Theory]
    // a blow costs the striker as much as the struck: a driver that nudges from where its last hit left
    // it loses the war with a car that never moves
    [InlineData("nose to nose", 0f, 6f, 90f, 0)]
    [InlineData("close beside", 4f, 2f, 0f, 0)]
    [InlineData("against a wall", 0f, 8f, 90f, 1)]
    [InlineData("in a corner", 2f, 8f, 45f, 2)]
    [InlineData("against a wall, beside", 3f, 8f, 90f, 1)]
    public void A_driver_at_a_parked_car_opens_a_run_up_for_every_blow_instead_of_nudging(string start, float x, float z, float heading, int walls)
    {
        if (walls >= 1)
        {
            Wall(new Vector3(0f, 0f, z + 2.2f), new Vector3(30f, 1.5f, 1f));
        }
        if (walls >= 2)
        {
            Wall(new Vector3(x + 2.6f, 0f, z), new Vector3(1f, 1.5f, 30f));
        }
        var hunter = Car(Vector3.Zero, 0f);
        var prey = Car(new Vector3(x, 0f, z), heading);
        var blows = prey.SceneObject.AddComponent<Blows>();
        float seconds = 0f;
        Hunt(hunter, prey, 0.1f);
        for (int i = 0; i < (int)(25f / Step); i++)
        {
            _engine.Frame(Step);
            seconds += Step;
        }
        var hard = blows.Speeds.Count(v => v >= 8f);
        _out.WriteLine($"{start}: blows at {string.Join(" ", blows.Speeds.Select(v => v.ToString("0.0")))} m/s");

        Assert.True(blows.Speeds.Count >= 3, $"In {seconds:0} s it should come again and again, not land {blows.Speeds.Count} blows.");
        Assert.True(hard * 3 >= blows.Speeds.Count * 2, $"Most blows should land at 8 m/s or more: {hard} of {blows.Speeds.Count}.");
    }

    [Fact]
    public void A_driver_wedged_nose_first_in_a_corner_works_itself_free_before_the_marshal_would()
    {
        // two walls meet in a corner just ahead of the nose; the victim waits off to the side behind, so the
        // nose can only come round to it by backing out of the corner
        Wall(new Vector3(0f, 0f, 3.4f), new Vector3(12f, 1.5f, 1f));
        Wall(new Vector3(3.6f, 0f, 0f), new Vector3(1f, 1.5f, 12f));
        var hunter = Car(new Vector3(1.2f, 0f, 0.6f), 45f);
        var prey = Car(new Vector3(-12f, 0f, -6f), 0f);
        var start = hunter.Transform.Position;
        float freeAt = -1f;
        var run = Hunt(hunter, prey, 12f, () => { }, t =>
        {
            var p = hunter.Transform.Position;
            if (freeAt < 0f && new Vector2(p.X - start.X, p.Z - start.Z).Length() > Dentwork.Game.Match.Marshal.StuckRadius + 1f)
            {
                freeAt = t;
            }
        });

        Assert.True(freeAt >= 0f && freeAt < 6f, $"It should get clear of the corner well within the marshal's 8 s, not at {freeAt:0.0} s.");
        Assert.True(run.Backed > 1f, $"Out of a corner the way is backwards; it reversed {run.Backed:0.0} m.");
        Assert.True(run.FirstHit >= 0f, "Once free it should go round and hit its victim.");
    }

    [Fact]
    public void A_driver_steers_round_a_loose_prop_on_its_line_rather_than_through_it()
    {
        // a heavy loose ball right on the line to the victim: knocking into it would cost the car health for nothing
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 1.2f, 14f);
        ball.AddComponent<SphereCollider>().Radius = 1.2f;
        var body = ball.AddComponent<RigidBody>();
        body.Mass = 120f;
        var hunter = Car(Vector3.Zero, 0f);
        var prey = Car(new Vector3(0f, 0f, 40f), 90f);
        var run = Hunt(hunter, prey, 8f);

        Assert.True(new Vector2(ball.Transform.Position.X, ball.Transform.Position.Z - 14f).Length() < 0.5f, $"The ball was knocked to {ball.Transform.Position}.");
        Assert.True(run.FirstHit >= 0f && run.FirstHit <= 6f, $"Round the ball it should still hit its victim within 6 s, not at {run.FirstHit:0.0} s.");
    }
}
