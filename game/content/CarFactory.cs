using System.Collections.Concurrent;
using System.Numerics;
using Dentwork.Audio;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Content.Meshes;
using Dentwork.Graphics;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Content;

/// <summary>
/// Builds a car template from its line in the car list: the generated meshes hung on named child
/// objects, a rigid body with a low centre of mass, the convex body collider and the vehicle package's
/// parts, tuned from the car's mass and its four ratings through the lines of the data file "carphysics".
/// </summary>
public static class CarFactory
{
    // lightest to heaviest: a scrape, a thump, a bang, a crunch, taking over at these impact speeds (m/s)
    private static readonly string[] CrashClips = { "scrape", "crash 1", "crash 2", "crash 3" };
    private static readonly float[] CrashClipSpeeds = { 4f, 9f, 15f };

    /// <summary>A car's engine voice: which loop, and its pitch at idle and at the top of the revs.</summary>
    private readonly record struct EngineVoice(string Clip, float Idle, float Top);

    // by car class; a class not listed sounds like the sports car
    private static readonly Dictionary<string, EngineVoice> EngineVoices = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Sport"] = new("engine", 0.7f, 2.4f),
        ["Compact"] = new("engine light", 0.7f, 2.2f),
        ["Muscle"] = new("engine heavy", 0.75f, 2.0f),
        ["Pursuit"] = new("engine heavy", 0.85f, 2.3f),
        ["Pickup"] = new("engine heavy", 0.7f, 1.8f),
        ["Van"] = new("engine", 0.55f, 1.6f),
        ["Truck"] = new("engine heavy", 0.5f, 1.4f),
        ["Bus"] = new("engine heavy", 0.45f, 1.3f),
    };

    private const float Gravity = 9.81f;

    /// <summary>A crash is heard and seen: a clip from the car graded by the hit, a burst of sparks where it was hit.</summary>
    private static void AddCrashEffects(SceneObject root, VehicleRoot vp)
    {
        var source = Speaker(root, "Crash sound", null, VehicleSounds.ImpactGroup, priority: 32);
        vp.crashSnd = source;
        foreach (var name in CrashClips)
        {
            if (Synth.Get(name) is { } clip)
            {
                vp.crashClips.Add(clip);
            }
        }
        vp.crashClipSpeeds = vp.crashClips.Count == CrashClips.Length ? CrashClipSpeeds : Array.Empty<float>();
        var sparks = new SceneObject("Crash sparks", root.Transform);
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.Preset = ParticlePreset.Sparks;
        vp.sparks = fx;
    }

    /// <summary>The car's running and breaking sounds, one source each (the settings mute them all together).</summary>
    private static void AddSounds(SceneObject root, VehicleRoot vp, CarSpec spec)
    {
        var voice = EngineVoices.TryGetValue(spec.VehicleClass, out var v) ? v : EngineVoices["Sport"];
        var sounds = root.AddComponent<VehicleSounds>();
        sounds.vehicle = vp;
        sounds.idlePitch = voice.Idle;
        sounds.topPitch = voice.Top;
        sounds.engine = Speaker(root, "Engine sound", Synth.Get(voice.Clip), VehicleSounds.EngineGroup, priority: 96);
        sounds.tyres = Speaker(root, "Tyre screech", Synth.Get("skid"), VehicleSounds.TyreGroup, priority: 128);
        sounds.boost = Speaker(root, "Boost sound", Synth.Get("boost loop"), VehicleSounds.BoostGroup, priority: 112);
        sounds.glass = Speaker(root, "Glass sound", null, VehicleSounds.ImpactGroup, priority: 64);
        sounds.parts = Speaker(root, "Wheel sound", null, VehicleSounds.ImpactGroup, priority: 64);
        sounds.crash = vp.crashSnd;
        sounds.gearClip = Synth.Get("gear");
        sounds.startClip = Synth.Get("car start");
        sounds.boostStartClip = Synth.Get("boost");
        sounds.glassClip = Synth.Get("glass");
        sounds.clatterClip = Synth.Get("clatter");
        sounds.wreckClip = Synth.Get("wreck");
    }

    private static AudioSource Speaker(SceneObject root, string name, AudioClip? clip, string group, int priority)
    {
        var o = new SceneObject(name, root.Transform);
        var source = o.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 4f;
        source.MaxDistance = 120f;
        source.Clip = clip;
        source.Loop = clip != null;
        source.Group = group;
        source.Priority = priority;
        // a rival tearing past drops in pitch as it goes
        source.Doppler = 1f;
        return source;
    }

    // generating a shell takes a few milliseconds; every copy of a car starts from the same meshes
    private static readonly ConcurrentDictionary<string, CarMeshSetHolder> MeshCache = new(StringComparer.Ordinal);

    private sealed class CarMeshSetHolder(CarMeshSet set)
    {
        public CarMeshSet Set { get; } = set;
    }

    internal static CarMeshSet MeshesFor(CarSpec spec) =>
        MeshCache.GetOrAdd(spec.Id + "|" + spec.Body + "|" + spec.Colour + "|" + spec.Accent,
            _ => new CarMeshSetHolder(CarMeshes.Build(BodyStyles.For(spec.Body), spec.PaintColor, spec.AccentColor))).Set;

    /// <summary>Share of a wheel's spring rate that ties the two wheels of an axle together.</summary>
    public const float AntiRollBar = 2f;

    public static SceneObject BuildCar(CarSpec spec, CarTuning tuning)
    {
        var style = BodyStyles.For(spec.Body);
        var meshes = MeshesFor(spec);
        var root = new SceneObject(spec.TemplateName);

        // ---- the chassis ----
        var body = root.AddComponent<RigidBody>();
        body.Mass = spec.Mass;
        var vp = root.AddComponent<VehicleRoot>();
        vp.rb = body;
        vp.mass = spec.Mass;
        // low in the body and a touch forward, so cars land on their wheels and nose into a fight
        vp.centerOfMass = new Vector3(0f, style.Clearance + 0.12f * (style.RoofHeight - style.Clearance), 0.05f * (style.ZFrontAxle + style.ZRearAxle) + 0.05f);
        body.CenterOfMass = vp.centerOfMass;
        // stiff bars: a car leaning in a shove or a hard turn holds itself on its tyres (measured with the
        // derby bench: tipped car-seconds about halved, as many crashes as before)
        vp.antiRollBar = AntiRollBar;
        vp.maxSteerAngle = tuning.Handling.LockAngle.At(spec.Handling);
        vp.highSpeedSteerAngle = tuning.Handling.HighSpeedLockAngle.At(spec.Handling);
        vp.steerRate = tuning.Handling.SteerRate.At(spec.Handling);
        var collider = root.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.Mesh = meshes.Collider.Clone();

        var motor = root.AddComponent<Motor>();
        var gearbox = root.AddComponent<Transmission>();
        vp.motor = motor;
        vp.transmission = gearbox;
        AddCrashEffects(root, vp);
        AddSounds(root, vp, spec);

        root.AddComponent<AxisInputReader>();
        root.AddComponent<MobileInputReader>();
        root.AddComponent<DrivingAssist>();
        var ai = root.AddComponent<AiFollower>();
        ai.Enabled = false;
        var cam = root.AddComponent<ChaseCameraSettings>();
        Frame(cam, style);

        // the drive force's object is one the wreck clean-up leaves alone
        var drive = new SceneObject(CarParts.DriveForce, root.Transform);
        drive.Transform.LocalPosition = new Vector3(0f, style.WheelRadius, style.ZRearAxle);

        // ---- the pieces ----
        foreach (var piece in meshes.Pieces)
        {
            var o = new SceneObject(piece.Name, root.Transform);
            o.Transform.LocalPosition = piece.Pivot;
            bool bends = piece.Kind is PartKind.Body or PartKind.Panel or PartKind.Bumper;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = bends || piece.Kind == PartKind.Glass ? piece.Mesh.Clone() : piece.Mesh;
            r.Material = MaterialFor(piece.Kind, piece.Name);
            switch (piece.Kind)
            {
                case PartKind.Panel:
                case PartKind.Bumper:
                    AddDetachable(o, piece, tuning.Strength.PartHold.At(spec.Strength));
                    break;
                case PartKind.Glass:
                case PartKind.Light:
                    var shatter = o.AddComponent<ShatterPart>();
                    shatter.rend = r;
                    shatter.breakThreshold = (piece.Kind == PartKind.Glass ? 6f : 3f) * tuning.Strength.GlassHold.At(spec.Strength);
                    shatter.seamKeeper = root.Transform;
                    break;
            }
        }

        // ---- the corners ----
        float travel = Math.Clamp(style.WheelRadius * 0.6f, 0.16f, 0.34f);
        float cornerMass = spec.Mass / 4f;
        // the spring holds the car with a third of its travel used
        float spring = cornerMass * Gravity / (travel * 0.35f);
        float damper = 0.45f * 2f * MathF.Sqrt(spring * cornerMass);
        bool frontDrive = spec.Body is "hatchback" or "van";
        bool allDrive = spec.Body is "pickup";
        foreach (var (corner, x, z, front) in new[]
        {
            ("FL", -style.HalfTrack, style.ZFrontAxle, true),
            ("FR", style.HalfTrack, style.ZFrontAxle, true),
            ("RL", -style.HalfTrack, style.ZRearAxle, false),
            ("RR", style.HalfTrack, style.ZRearAxle, false),
        })
        {
            var c = new SceneObject("Corner_" + corner, root.Transform);
            c.Transform.LocalPosition = new Vector3(x, style.WheelRadius + travel * 0.65f, z);
            var so = new SceneObject(CarParts.SuspensionName, c.Transform);
            var suspension = so.AddComponent<Suspension>();
            suspension.damagePivot = new Vector3(-MathF.Sign(x) * 0.35f, 0.15f, 0f);
            suspension.jamThreshold = tuning.Strength.SuspensionJam.At(spec.Strength);
            var wo = new SceneObject(CarParts.WheelName, so.Transform);
            var wheel = wo.AddComponent<Wheel>();
            wheel.radius = style.WheelRadius;
            wheel.travel = travel;
            wheel.spring = spring;
            wheel.damper = damper;
            wheel.mass = 12f + style.WheelRadius * 50f;
            wheel.steered = front;
            wheel.driven = allDrive || front == frontDrive;
            wheel.handbrake = !front;
            wheel.sideGrip = tuning.Handling.SideGrip.At(spec.Handling);
            wheel.forwardGrip = tuning.Acceleration.ForwardGrip.At(spec.Acceleration);
            wheel.detachThreshold = tuning.Strength.WheelDetach.At(spec.Strength);
            wheel.tireThreshold = tuning.Strength.TyreBurst.At(spec.Strength);
            suspension.wheel = wheel;
            var visual = new SceneObject("Tyre", wo.Transform);
            var wr = visual.AddComponent<MeshRenderer>();
            wr.Mesh = x < 0f ? meshes.WheelLeft : meshes.WheelRight;
            wr.Material = new Material(Color.White, "tyre") { Shininess = 0.15f };
            wheel.visual = visual.Transform;
            // what the wreck's growing sphere touches to knock the wheel off
            var probe = new SceneObject(CarParts.WheelProbe, wo.Transform);
            var ps = probe.AddComponent<SphereCollider>();
            ps.Radius = style.WheelRadius * 0.6f;
            ps.IsTrigger = true;
            // off until the blast switches it on: a hundred idle probes in the physics tree slowed every
            // wheel ray and every step, for nobody to hear them
            ps.Enabled = false;
        }
        // one strip of marks for the four tyres: one draw a car, not one a wheel
        var marks = root.AddComponent<TireMarkMaker>();
        marks.markWidth = style.WheelWidth * 0.9f;

        vp.airDrag = TuneDrive(spec, tuning, style, motor, gearbox, root.GetComponentsInChildren<Wheel>(includeInactive: true).ToArray());

        // ---- hooks for the damage and the health bar ----
        var detect = new SceneObject(CarParts.CollisionDetectPoint, root.Transform);
        detect.Transform.LocalPosition = new Vector3(0f, (style.Clearance + style.BeltHeight) * 0.5f, 0f);
        var bar = new SceneObject(CarParts.HealthBarAnchor, root.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, (style.HasCargo ? style.CargoTop : style.RoofHeight) + 0.7f, 0f);
        var info = root.AddComponent<CarInfo>();
        info.spec = spec;
        info.damageStrength = tuning.Strength.Intake.At(spec.Strength);
        return root;
    }

    /// <summary>
    /// The car as the showroom shows it: the same body, pieces and wheels as the driving car, with no
    /// physics, drive or damage (it stands on a plinth and only turns).
    /// </summary>
    public static SceneObject BuildModel(CarSpec spec)
    {
        var style = BodyStyles.For(spec.Body);
        var meshes = MeshesFor(spec);
        var root = new SceneObject(spec.TemplateName + " Model");
        foreach (var piece in meshes.Pieces)
        {
            var o = new SceneObject(piece.Name, root.Transform);
            o.Transform.LocalPosition = piece.Pivot;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = piece.Mesh;
            r.Material = MaterialFor(piece.Kind, piece.Name);
        }
        foreach (var (x, z) in new[] { (-style.HalfTrack, style.ZFrontAxle), (style.HalfTrack, style.ZFrontAxle), (-style.HalfTrack, style.ZRearAxle), (style.HalfTrack, style.ZRearAxle) })
        {
            var tyre = new SceneObject("Tyre", root.Transform);
            tyre.Transform.LocalPosition = new Vector3(x, style.WheelRadius, z);
            var wr = tyre.AddComponent<MeshRenderer>();
            wr.Mesh = x < 0f ? meshes.WheelLeft : meshes.WheelRight;
            wr.Material = new Material(Color.White, "tyre") { Shininess = 0.15f };
        }
        return root;
    }

    private static void AddDetachable(SceneObject o, CarPiece piece, float strength)
    {
        var part = o.AddComponent<DetachablePart>();
        bool bumper = piece.Kind == PartKind.Bumper;
        part.health = bumper ? 5f : 3f;
        part.looseThreshold = (bumper ? 14f : 10f) * strength;
        part.breakThreshold = (bumper ? 40f : 30f) * strength;
        part.mass = MathF.Max(6f, piece.Mesh.Bounds.Size.X * piece.Mesh.Bounds.Size.Z * 12f);
        // doors swing about their front edge, lids about their hinge line across the car
        if (piece.Name.StartsWith("Door", StringComparison.Ordinal))
        {
            part.hingeAxis = Vector3.UnitY;
            part.hingeMin = piece.Name.EndsWith("Left", StringComparison.Ordinal) ? -75f : 0f;
            part.hingeMax = piece.Name.EndsWith("Left", StringComparison.Ordinal) ? 0f : 75f;
        }
        else
        {
            part.hingeAxis = Vector3.UnitX;
            part.hingeMin = -70f;
            part.hingeMax = 10f;
        }
        part.hingeAnchor = o.Transform.LocalPosition;
        // a solid box just inside the skin: the car's hull takes the hits, this keeps a lost part on the floor
        var b = piece.Mesh.Bounds;
        var box = new SceneObject(piece.Name + "_Collider", o.Transform);
        var bc = box.AddComponent<BoxCollider>();
        bc.Center = b.Center;
        bc.Size = Vector3.Max(b.Size - new Vector3(0.06f), new Vector3(0.04f));
    }

    private static Material MaterialFor(PartKind kind, string name) => kind switch
    {
        PartKind.Body or PartKind.Panel => new Material(Color.White, "paint") { Shininess = 0.65f },
        PartKind.Bumper => new Material(Color.White, "bumper") { Shininess = 0.4f },
        PartKind.Glass => new Material(Color.White, "glass") { Shininess = 0.95f },
        PartKind.Light when name.Contains("Head", StringComparison.Ordinal) => new Material(Color.White, "head lamp") { Emission = new Color(0.55f, 0.52f, 0.42f), Shininess = 0.9f },
        PartKind.Light => new Material(Color.White, "tail lamp") { Emission = new Color(0.45f, 0.02f, 0.02f), Shininess = 0.8f },
        _ => new Material(Color.White, "trim") { Shininess = 0.3f },
    };

    /// <summary>
    /// The final drive from the top speed (the red line in top gear), the torque from the acceleration
    /// rating (the seconds to 20 m/s its launch line asks for) and the air drag from both: the torque is
    /// found on a straight-line model of the same engine, gearbox and tyres, so mass, gearing and shift
    /// pauses are all in the figure. Tyres that could not put the torque down get just enough bite for the
    /// launch. A light quick car's engine would not beat the usual drag up to its red line, so it meets
    /// less, just enough to stop it at its top speed; the launch is found again with that drag.
    /// Returns the car's air drag.
    /// </summary>
    private static float TuneDrive(CarSpec spec, CarTuning tuning, BodyStyle style, Motor motor, Transmission gearbox, Wheel[] wheels)
    {
        float topSpeed = MathF.Max(10f, spec.TopSpeed);
        float top = gearbox.gears[^1];
        float redLine = motor.maxRpm * MathF.PI * 2f / 60f;
        gearbox.finalDrive = redLine * style.WheelRadius / (top * topSpeed);
        float target = tuning.Acceleration.LaunchTime.At(spec.Acceleration);

        // the driven tyres carry about their share of the weight; give them grip for a launch with a margin
        int driven = wheels.Count(w => w.driven);
        float share = driven / (float)Math.Max(1, wheels.Length);
        float need = 20f / target * tuning.Acceleration.LaunchGripMargin / (Gravity * share);
        float bite = Math.Max(wheels[0].forwardGrip, need);
        foreach (var w in wheels.Where(w => w.driven))
        {
            w.forwardGrip = bite;
        }
        float gripForce = spec.Mass * Gravity * share * bite * 0.97f;
        float rolling = wheels.Length > 0 ? wheels[0].rollingResistance : 0f;
        var speed = tuning.Speed;
        float airDrag = speed.AirDrag;
        float torque = 0f;
        // twice: less drag makes the launch a touch quicker, which the second torque takes back
        for (int pass = 0; pass < 2; pass++)
        {
            torque = LaunchTorque(spec.Mass, style.WheelRadius, target, motor, gearbox, gripForce, airDrag);
            // in top gear at the share of the top speed: the pull, less the tyres' rolling, against the air
            float v = speed.TopSpeedShare * topSpeed;
            float revs = speed.TopSpeedShare * motor.maxRpm * 0.999f;
            float pull = motor.CurveAt(revs) * torque * top * gearbox.finalDrive * gearbox.efficiency / style.WheelRadius;
            float free = pull - rolling * spec.Mass * Gravity;
            airDrag = Math.Clamp(free / (v * v), speed.LeastAirDrag, speed.AirDrag);
        }
        motor.maxTorque = torque;
        return airDrag;
    }

    /// <summary>The least torque that gets the car to 20 m/s within <paramref name="target"/> seconds.</summary>
    private static float LaunchTorque(float mass, float radius, float target, Motor motor, Transmission gearbox, float gripForce, float airDrag)
    {
        float lo = 10f, hi = 40000f;
        for (int i = 0; i < 40; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (TimeTo20(mass, radius, mid, motor, gearbox, gripForce, airDrag) > target)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return hi;
    }

    /// <summary>A straight launch at full throttle on the vehicle package's engine and gearbox rules.</summary>
    private static float TimeTo20(float mass, float radius, float torque, Motor motor, Transmission box, float gripForce, float airDrag)
    {
        const float dt = 1f / 50f;
        float v = 0f;
        int gear = 1;
        float shift = 0f;
        float rpm = motor.idleRpm;
        float launch = MathX.LerpUnclamped(motor.idleRpm, motor.maxRpm, motor.launchRevs);
        for (int step = 1; step < 20 * 50; step++)
        {
            float ratio = box.gears[gear - 1] * box.finalDrive;
            float wheelRevs = v / radius * ratio * 60f / (2f * MathF.PI);
            bool open = shift > 0f;
            float want = open ? motor.maxRpm * 0.9f : MathX.Clamp(MathF.Max(wheelRevs, launch), motor.idleRpm, motor.maxRpm * 1.02f);
            rpm = MathX.LerpUnclamped(rpm, want, MathX.Clamp01(motor.revResponse * dt));
            float force = 0f;
            if (open)
            {
                shift -= dt;
            }
            else
            {
                if (MathX.InverseLerp(motor.idleRpm, motor.maxRpm, rpm) > box.shiftUpAt && gear < box.gears.Length)
                {
                    gear++;
                    shift = box.shiftTime;
                }
                float crank = rpm >= motor.maxRpm ? 0f : motor.CurveAt(rpm) * torque;
                force = MathF.Min(crank * ratio * box.efficiency / radius, gripForce);
            }
            v += (force - airDrag * v * v - 0.015f * mass * Gravity) / mass * dt;
            if (v >= 20f)
            {
                return step * dt;
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>
    /// How the chase camera frames a car of this body: far enough back for its length, and high enough that
    /// the line of sight over the top of the car (the roof's front edge, or a truck's cargo box) meets the
    /// road a car's length and a bit ahead of the nose, so a van or a bus never hides where it is going.
    /// The bonnet view sits just over the bonnet, ahead of the windscreen.
    /// </summary>
    internal static void Frame(ChaseCameraSettings cam, Meshes.BodyStyle style)
    {
        cam.distance = 4.2f + style.Length * 0.7f;
        cam.lookHeight = style.RoofHeight * 0.62f;
        float ground = style.Length * 0.5f + 4f + style.Length;
        float Over(float z, float top) => top * (ground + cam.distance) / MathF.Max(1f, ground - z);
        float needed = Over(style.ZRoofFront, style.RoofHeight);
        if (style.HasCargo)
        {
            needed = MathF.Max(needed, Over(style.CargoTo, style.CargoTop));
        }
        cam.height = needed * 1.04f + 0.1f;
        cam.bonnet = new Vector3(0f, style.HoodHeight + 0.32f, style.ZCowl + 0.12f);
    }
}

/// <summary>Which line of the car list a car was built from (the garage and the result screen read it).</summary>
public sealed class CarInfo : Component
{
    public CarSpec spec = new();

    /// <summary>The damage intake's resistance its strength rating gives it (below 1).</summary>
    public float damageStrength;
}
