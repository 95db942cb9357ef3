/*
 * Drives simulated cars through whole scenarios and checks the outcome against loose physical
 * bounds rather than exact traces. Each scenario builds a fresh engine, floor and cars with
 * VehicleTestCar, often lets the springs settle, then advances frames while a callback feeds
 * inputs or samples state. That callback runs before each engine step, so it sees the result of
 * the previous one. Comparisons between a sound and a damaged car repeat the same drive in
 * separate engines. The later classes cover the AI driver's chase, ramming and choice of target,
 * and the spawner.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;
using static Dentwork.Platform.Tests.Vehicles.VehicleTestCar;

namespace Dentwork.Platform.Tests.Vehicles;

public sealed class VehicleDrivingTests
{
    [Fact]
    public void A_car_dropped_on_a_floor_settles_on_its_springs_at_the_ride_height()
    {
        using var engine = NewEngine();
        Floor();
        var car = Car(new Vector3(0f, 1.2f, 0f));
        Run(engine, 4f);

        float y = car.Transform.Position.Y;
        // At rest each spring is squeezed by 1250 * 9.81 / (4 * 38000) = 0.081 m, so RideHeight is
        // 0.28 + 0.36 - 0.081 = 0.559 m.
        Assert.True(MathF.Abs(y - RideHeight) < 0.04f, $"The car should rest at about {RideHeight:0.000} m but stands at {y:0.000} m.");
        Assert.True(car.rb!.Velocity.Length() < 0.05f, $"The car should be at rest, yet moves at {car.rb.Velocity.Length():0.000} m/s.");
        Assert.All(car.wheels, w => Assert.True(w.grounded, $"{w.Name} should touch the floor."));
        Assert.True(MathF.Abs(car.Transform.Up.Y - 1f) < 0.002f, "The car should stand level.");
    }

    [Fact]
    public void Full_throttle_reaches_a_plausible_top_speed_and_the_speed_reading_follows_the_body()
    {
        using var engine = NewEngine();
        Floor(2000f);
        // The floor ends at z = 1000, which leaves 1900 m of run: enough for 30 s at an average of
        // 63 m/s. A shorter floor could let the car drive off the edge.
        var car = Car(new Vector3(0f, RideHeight, -900f));
        Run(engine, 1f);
        float to27 = -1f;
        float t = 0f;
        float worstMismatch = 0f;
        Run(engine, 30f, () =>
        {
            car.SetInputs(1f, 0f, 0f, 0f, false);
            t += Step;
            // 26.8 m/s is about 60 mph. The first crossing is kept, timed without the settling
            // second; if it is not reached, to27 stays -1 and fails the range check.
            if (to27 < 0f && car.speed >= 26.8f)
            {
                to27 = t;
            }
            worstMismatch = MathF.Max(worstMismatch, MathF.Abs(car.speed - car.rb!.Velocity.Length()));
        });

        Assert.InRange(to27, 3f, 12f);
        Assert.InRange(car.speed, 35f, 75f);
        Assert.True(worstMismatch < 0.5f, $"The speed reading strayed {worstMismatch:0.00} m/s from the body's velocity.");
        Assert.True(MathF.Abs(car.SpeedMph - car.speed * 2.23694f) < 1e-3f);
        Assert.True(car.transmission!.gear >= 3, $"At top speed the box should be high up its gears, not in {car.transmission.gear}.");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_car_towards_its_side(float steer)
    {
        using var engine = NewEngine();
        Floor();
        var car = Car(new Vector3(0f, RideHeight, 0f));
        Run(engine, 0.5f);
        Run(engine, 2f, () => car.SetInputs(0.6f, 0f, steer, 0f, false));

        float heading = MathX.DeltaAngle(0f, Heading(car.Transform));
        // Heading comes from Atan2 and lies within -180 to 180, so a right turn of 190 degrees
        // would read as -170 and look like a left one. The 170 degree limit keeps the result clear
        // of that wrap.
        Assert.True(MathF.Sign(heading) == MathF.Sign(steer) && MathF.Abs(heading) > 30f && MathF.Abs(heading) < 170f,
            $"Steering {steer:+0;-0} from heading 0 should turn the nose that way; it points at {heading:0.0} degrees.");
        Assert.True(MathF.Sign(car.Transform.Position.X) == MathF.Sign(steer), "The car should have moved to the side it steers to.");
        Assert.True(car.Transform.Up.Y > 0.9f, "The car should stay on its wheels through the turn.");
    }

    [Fact]
    public void With_the_ignition_off_the_throttle_does_nothing()
    {
        using var engine = NewEngine();
        Floor();
        var car = Car(new Vector3(0f, RideHeight, 0f));
        car.ignition = false;
        Run(engine, 3f, () => car.SetInputs(1f, 0f, 0f, 0f, true));

        Assert.True(car.speed < 0.2f, $"A car with its ignition off should stand still, yet it does {car.speed:0.00} m/s.");
        // The test cleared the flag on the car; the motor has its own, which must be off too.
        Assert.False(car.motor!.ignition);
    }

    [Fact]
    public void A_motor_at_half_health_accelerates_the_car_more_slowly()
    {
        // Each call has its own engine with the same default seed and the same start, so health is
        // the one difference between the two speeds.
        float Speed(float health)
        {
            using var engine = NewEngine();
            Floor(1000f);
            var car = Car(new Vector3(0f, RideHeight, -400f));
            car.motor!.health = health;
            Run(engine, 0.5f);
            Run(engine, 6f, () => car.SetInputs(1f, 0f, 0f, 0f, false));
            return car.speed;
        }

        float whole = Speed(1f);
        float half = Speed(0.5f);
        Assert.True(half < whole * 0.92f, $"Half a motor should pull less: {half:0.0} m/s against {whole:0.0} m/s after 6 s.");
        Assert.True(half > 3f, "A half-broken motor should still move the car.");
    }

    [Fact]
    public void A_car_that_lost_a_wheel_pulls_to_one_side_and_is_slower()
    {
        (float Speed, float Drift) Drive(bool loseWheel)
        {
            using var engine = NewEngine();
            Floor(1000f);
            var car = Car(new Vector3(0f, RideHeight, -400f));
            Run(engine, 0.5f);
            // The wheel comes off after settling, so both runs start from the same stance on four
            // wheels.
            if (loseWheel)
            {
                car.wheels[0].Detach();
            }
            Run(engine, 6f, () => car.SetInputs(1f, 0f, 0f, 0f, false));
            return (car.speed, MathF.Abs(MathX.DeltaAngle(0f, Heading(car.Transform))));
        }

        var whole = Drive(false);
        var lame = Drive(true);
        Assert.True(whole.Drift < 1f, $"An intact car should run straight; it turned {whole.Drift:0.0} degrees.");
        // Either symptom is enough: 5% less speed or more than 5 degrees of turn. The check above
        // shows the intact car runs straight, so the drift can be put down to the lost wheel.
        Assert.True(lame.Speed < whole.Speed * 0.95f || lame.Drift > 5f,
            $"A three-wheeled car should drive worse: {lame.Speed:0.0} m/s and {lame.Drift:0.0} degrees against {whole.Speed:0.0} m/s and {whole.Drift:0.0}.");
    }

    [Fact]
    public void A_jammed_suspension_makes_the_car_slower()
    {
        float Drive(bool jam)
        {
            using var engine = NewEngine();
            Floor(1000f);
            var root = Car(new Vector3(0f, RideHeight, -400f));
            var w = root.wheels[1];
            var susp = new SceneObject("Suspension", root.Transform);
            // The suspension takes the wheel's local position before the wheel is hung from it;
            // with the world position kept as well, the wheel stays at its corner of the car.
            susp.Transform.LocalPosition = w.Transform.LocalPosition;
            // the wheel hangs from the suspension, as in the templates
            w.Transform.SetParent(susp.Transform, keepWorldPosition: true);
            var s = susp.AddComponent<Suspension>();
            Run(engine, 0.5f);
            s.jammed = jam;
            Run(engine, 6f, () => root.SetInputs(1f, 0f, 0f, 0f, false));
            return root.speed;
        }

        Assert.True(Drive(true) < Drive(false) * 0.97f, "A jammed wheel should drag the car back.");
    }
}

public sealed class VehicleAiAndSpawnTests
{
    [Fact]
    public void The_ai_follower_closes_in_on_its_target()
    {
        using var engine = NewEngine();
        Floor();
        var hunter = Car(new Vector3(0f, RideHeight, 0f), 0f, "Hunter");
        // The prey stands 39 m off and about 40 degrees to the right of the hunter's nose, so
        // driving straight ahead would not reach it.
        var prey = Car(new Vector3(25f, RideHeight, 30f), 0f, "Prey");
        prey.ignition = false;
        var ai = hunter.SceneObject.AddComponent<AiFollower>();
        ai.target = prey.Transform;
        float start = Vector3.Distance(hunter.Transform.Position, prey.Transform.Position);
        float closest = start;
        Run(engine, 10f, () => closest = MathF.Min(closest, Vector3.Distance(hunter.Transform.Position, prey.Transform.Position)));

        Assert.True(closest < 5f, $"The hunter should reach its prey {start:0} m away; it came within {closest:0.0} m.");
    }

    [Fact]
    public void The_ai_follower_of_the_players_car_switches_itself_off_unless_the_autopilot_is_on()
    {
        foreach (bool autopilot in new[] { false, true })
        {
            using var engine = NewEngine();
            // Set before the frame below, since a single frame is all the follower gets to switch
            // itself off.
            DriveOptions.Current.Autopilot = autopilot;
            Floor();
            var car = Car(new Vector3(0f, RideHeight, 0f));
            car.SceneObject.Tag = "Car";
            var ai = car.SceneObject.AddComponent<AiFollower>();
            engine.Frame(Step);
            Assert.Equal(autopilot, ai.Enabled);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(15, 1)]
    [InlineData(-2, 0)]
    public void The_spawner_creates_the_stored_car_clamped_into_its_list(int stored, int expected)
    {
        using var engine = NewEngine();
        string[] names = { "vehicle-test-a", "vehicle-test-b" };
        foreach (var n in names)
        {
            var name = n;
            Resources.RegisterTemplate(name, () => Car(Vector3.Zero, 0f, name).SceneObject);
        }
        // The choice and the log capture must both be in place before the frame that spawns the
        // car.
        Prefs.SetInt("CarSelected", stored);
        using var log = Log.Capture();
        Floor();
        var spawner = new SceneObject("Spawner").AddComponent<VehicleSpawner>();
        spawner.cars.AddRange(names);
        spawner.spawnPoint = new Vector3(3f, 1f, 4f);
        // This is a direction, not a set of angles: the car must end up facing +X, although the
        // template builds it facing +Z.
        spawner.spawnRot = new Vector3(1f, 0f, 0f);
        engine.Frame(Step);

        Assert.NotNull(spawner.car);
        Assert.Equal(names[expected], spawner.car!.Name);
        Assert.Equal(new Vector3(3f, 1f, 4f), spawner.car.Transform.Position);
        Assert.True(Vector3.Distance(spawner.car.Transform.Forward, Vector3.UnitX) < 1e-4f, "The car should face along the spawn direction.");
        bool warned = log.Contains($"stored car {stored} is not in the list of 2; spawning car {expected}");
        // A warning is expected just when the index was clamped: 7 becomes 1 and is logged, while
        // 1 is used silently.
        Assert.Equal(expected != stored, warned);
    }
}

public sealed class VehicleAiRunTests
{
    [Fact]
    public void After_ramming_its_target_head_on_the_ai_backs_straight_off_and_charges_again()
    {
        using var engine = NewEngine();
        Floor();
        var hunter = Car(new Vector3(0f, RideHeight, 0f), 0f, "Hunter");
        // Turned 90 degrees, the prey stands broadside across the hunter's path.
        var prey = Car(new Vector3(0f, RideHeight, 30f), 90f, "Prey");
        prey.ignition = false;
        var ai = hunter.SceneObject.AddComponent<AiFollower>();
        ai.target = prey.Transform;
        var phases = new List<AiFollower.Phase>();
        int firstRam = -1;
        float farAfterRam = 0f;
        bool cameBack = false;
        int frame = 0;
        int tipped = 0;
        Run(engine, 20f, () =>
        {
            // Records a phase when it changes, so the list holds the order of phases rather than
            // one entry a frame.
            if (phases.Count == 0 || phases[^1] != ai.phase)
            {
                phases.Add(ai.phase);
            }
            if (ai.rams > 0 && firstRam < 0)
            {
                firstRam = frame;
            }
            float d = Vector3.Distance(hunter.Transform.Position, prey.Transform.Position);
            if (firstRam >= 0 && !cameBack)
            {
                farAfterRam = MathF.Max(farAfterRam, d);
                // Coming back means getting more than 8 m away after the first ram and then within
                // 6 m again. Without the first condition, the closeness of the hit itself would
                // count as a return.
                cameBack = farAfterRam > 8f && d < 6f;
            }
            tipped += hunter.Transform.Up.Y < 0.5f ? 1 : 0;
            frame++;
        });

        Assert.True(firstRam >= 0, "The hunter should ram its prey.");
        Assert.True(cameBack, $"The hunter should come round at its prey again ({string.Join(", ", phases)}; farthest {farAfterRam:0.0} m).");
        int recoil = phases.IndexOf(AiFollower.Phase.Recoil);
        // Recoil must follow some other phase, and Hunt must appear after it. The first test also
        // guards the second search, which would throw on a start index of -1.
        Assert.True(recoil > 0 && phases.IndexOf(AiFollower.Phase.Hunt, recoil) > recoil, $"After the hit it should back off, then charge again: {string.Join(", ", phases)}.");
        Assert.DoesNotContain(AiFollower.Phase.Circle, phases);
        Assert.True(farAfterRam > 8f, $"Between hits it should open a run-up; it got only {farAfterRam:0.0} m away.");
        // Over 20 s, or 1200 frames, fewer than 120 may be spent tilted beyond 60 degrees (Up.Y
        // below 0.5).
        Assert.True(tipped < frame / 10, $"The hunter should stay on its wheels; it lay tipped over for {tipped} of {frame} frames.");
    }

    [Fact]
    public void A_driver_with_no_target_goes_for_the_car_ahead_rather_than_a_nearer_one_behind()
    {
        using var engine = NewEngine();
        Floor();
        var hunter = Car(new Vector3(0f, RideHeight, 0f), 0f, "Hunter");
        var behind = Car(new Vector3(0f, RideHeight, -14f), 0f, "Behind");
        // About 24 m away against 14 m for the car behind, so a choice by distance alone would
        // pick the wrong one.
        var ahead = Car(new Vector3(3f, RideHeight, 24f), 0f, "Ahead");
        engine.Frame(Step);

        Assert.Same(ahead, AiFollower.ChooseTarget(hunter));
    }
}
