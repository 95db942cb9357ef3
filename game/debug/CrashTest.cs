using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Content;
using Dentwork.Game.Damage;
using Dentwork.Game.Props;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Vehicles;

namespace Dentwork.Game.Debug;

/// <summary>
/// A bench for looking at dents: one car is driven nose first into a wall, another rams a parked car's
/// doors; the camera cuts between the two and a picture of each is saved in the data folder.
/// </summary>
public static class CrashTestScene
{
    public const int BuildIndex = SceneList.CrashTest;
    public const string Name = "Crash Test";

    public static void Register() => SceneCatalog.Register(BuildIndex, Name, _ => Build());

    private static void Build()
    {
        var sky = Sky.Settings;
        sky.Top = new Color(0.3f, 0.48f, 0.8f);
        sky.Horizon = new Color(0.82f, 0.85f, 0.9f);
        sky.Ground = new Color(0.4f, 0.38f, 0.35f);
        sky.Ambient = new Color(0.45f, 0.46f, 0.5f);
        var world = new SceneObject("Crash Test").Transform;
        ArenaBuilder.Block(world, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(90f, 1f, 90f), new Color(0.47f, 0.46f, 0.44f), 0.02f);
        ArenaBuilder.Block(world, new Vector3(-10f, 1.5f, 8f), Quaternion.Identity, new Vector3(10f, 3f, 1.5f), new Color(0.62f, 0.61f, 0.58f), 0.1f);
        var sun = new SceneObject("Sun", world);
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(35f * MathX.Deg2Rad, 50f * MathX.Deg2Rad, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;

        var cars = ContentRegistry.CarTemplates;
        if (cars.Count == 0)
        {
            Log.Error("crash test: no car templates; nothing to crash");
            return;
        }
        string Pick(int i) => cars[Math.Min(i, cars.Count - 1)];
        var walled = Spawn(Pick(0), new Vector3(-10f, 0.3f, -26f), 0f);
        var parked = Spawn(Pick(3), new Vector3(12f, 0.3f, -8f), 0f);
        var rammer = Spawn(Pick(2), new Vector3(-2f, 0.3f, -8f), 90f);
        // the rear hit: a car that backs into its own wall once the others are done
        // (named apart from the arena, whose walls cost no health: this hit is to show what a costly rear hit looks like)
        ArenaBuilder.Block(world, new Vector3(25f, 1.5f, -29f), Quaternion.Identity, new Vector3(10f, 3f, 1.5f), new Color(0.62f, 0.61f, 0.58f), 0.1f).Name = "Barrier";
        var reverser = Spawn(Pick(1), new Vector3(25f, 0.3f, -20f), 0f);

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        var director = camObj.AddComponent<CrashTestDirector>();
        director.walled = walled;
        director.parked = parked;
        director.rammer = rammer;
        director.reverser = reverser;
    }

    internal static VehicleRoot? Spawn(string template, Vector3 at, float yaw)
    {
        var car = Resources.Instantiate(template, at, MathX.Euler(0f, yaw, 0f));
        car.Tag = "AiCar";
        // the bench drives the cars itself: no driver, no keys, no on-screen controls
        foreach (var f in car.GetComponentsInChildren<AiFollower>(includeInactive: true))
        {
            f.Enabled = false;
        }
        foreach (var r in car.GetComponentsInChildren<AxisInputReader>(includeInactive: true))
        {
            r.Enabled = false;
        }
        foreach (var r in car.GetComponentsInChildren<MobileInputReader>(includeInactive: true))
        {
            r.Enabled = false;
        }
        foreach (var c in car.GetComponentsInChildren<Cameras.ChaseCameraSettings>(includeInactive: true))
        {
            c.Enabled = false;
        }
        var root = car.GetComponent<VehicleRoot>();
        if (root?.rb != null)
        {
            // a parked body would fall asleep, and a sleeping body's first touch may come too late to count
            root.rb.CanSleep = false;
        }
        return root;
    }
}

/// <summary>Drives the crash test's cars on a timetable and points the camera at the dents.</summary>
public sealed class CrashTestDirector : Component
{
    public VehicleRoot? walled;
    public VehicleRoot? parked;
    public VehicleRoot? rammer;
    public VehicleRoot? reverser;

    /// <summary>When the camera turns to the car that backs into its wall.</summary>
    public const float RearAt = 16.2f;

    private readonly HashSet<string> _saved = new();

    protected override void FixedUpdate()
    {
        float t = Time.Now;
        // nose into the wall twice, backing off after each hit so the front can be seen
        Drive(walled, t < 1f ? 0f : t < 5f ? 1f : t < 6.2f ? -1f : 0f);
        Drive(rammer, t < 6.5f ? 0f : t < 10f ? 1f : t < 11.6f ? -1f : 0f);
        if (t >= WreckAt && !_wrecked)
        {
            _wrecked = true;
            Wreck(walled);
        }
        Drive(parked, 0f);
        Drive(reverser, t < RearAt + 0.3f ? 0f : t < RearAt + 3.3f ? -1f : t < RearAt + 4f ? 1f : 0f);
        if (t >= _nextReport)
        {
            _nextReport += 2f;
            Log.Info($"crash test t={t:F0}: {Report(walled)}; {Report(rammer)}; {Report(parked)}; {Report(reverser)}");
        }
    }

    private float _nextReport;
    private bool _wrecked;

    /// <summary>When the wall car is written off, to show its wreck burning.</summary>
    public const float WreckAt = 12.5f;

    // one last blow big enough to take every side to nothing
    private static void Wreck(VehicleRoot? car)
    {
        var health = car?.GetComponent<VehicleHealth>();
        var collider = car?.GetComponent<Physics.Collider>();
        if (health == null || collider == null)
        {
            return;
        }
        health.vehicle_Health = new Vehicle_Health(0.001f, 0.001f, 0.001f, 0.001f, 0.001f);
        var nose = car!.Transform.TransformPoint(new Vector3(0f, 0.6f, 2.5f));
        health.ChassisDamage(new Physics.ContactPoint(nose, -car.Transform.Forward, collider, collider, 0f, 0f), 1000f);
    }

    private static string Report(VehicleRoot? car)
    {
        if (car == null)
        {
            return "-";
        }
        var p = car.Transform.Position;
        var dmg = car.GetComponent<VehicleDamage>();
        var h = car.GetComponent<VehicleHealth>();
        string lost = h == null ? "" : $", lost front {PanelWear.Lost(h.vehicle_Health.frontSide, h.vehicleHealthTotal.frontSide):F2} back {PanelWear.Lost(h.vehicle_Health.backSide, h.vehicleHealthTotal.backSide):F2} right {PanelWear.Lost(h.vehicle_Health.rightSide, h.vehicleHealthTotal.rightSide):F2} left {PanelWear.Lost(h.vehicle_Health.leftSide, h.vehicleHealthTotal.leftSide):F2}";
        var (drawn, hull) = dmg?.DeepestDent() ?? (0f, 0f);
        return $"{car.SceneObject.Name} at ({p.X:F1}, {p.Z:F1}) {car.speed:F1} m/s, {dmg?.CollisionsHandled ?? 0} crashes{lost}, deepest dent {drawn:F2} m drawn {hull:F2} m collider";
    }

    private static void Drive(VehicleRoot? car, float pedal)
    {
        if (car == null || car.IsDestroyed)
        {
            return;
        }
        car.SetInputs(MathF.Max(pedal, 0f), MathF.Max(-pedal, 0f), 0f, pedal == 0f ? 1f : 0f, false);
    }

    protected override void LateUpdate()
    {
        float t = Time.Now;
        if (t < 1f)
        {
            var eye = new Vector3(0f, 16f, -34f);
            Transform.SetPositionAndRotation(eye, MathX.LookRotation(MathX.NormalizeSafe(new Vector3(0f, 0f, 0f) - eye), Vector3.UnitY));
            Save(t, 0.5f, "crash-overview.png");
        }
        else if (t < 6.6f)
        {
            Aim(walled, new Vector3(5.5f, 1.6f, 5.5f), new Vector3(0f, 0.6f, 1.8f));
            // each hit is pictured before and after from the same place beside the car
            Save(t, 1.2f, "crash-front-before.png");
            Save(t, 6.4f, "crash-front.png");
        }
        else if (t < WreckAt)
        {
            // from the world, not the car: the hit may spin the parked car round
            if (parked != null && !parked.IsDestroyed)
            {
                var at = parked.Transform.Position + new Vector3(0f, 0.6f, 0f);
                var eye = at + new Vector3(-5.5f, 1.6f, -3f);
                Transform.SetPositionAndRotation(eye, MathX.LookRotation(MathX.NormalizeSafe(at - eye), Vector3.UnitY));
            }
            Save(t, 6.8f, "crash-side-before.png");
            Save(t, 12.3f, "crash-side.png");
        }
        else if (t < RearAt)
        {
            Aim(walled, new Vector3(4.5f, 2.2f, 6f), new Vector3(0f, 0.8f, 0f));
            Save(t, 16f, "crash-wreck.png");
        }
        else
        {
            Aim(reverser, new Vector3(5f, 1.8f, -3f), new Vector3(0f, 0.6f, -1.8f));
            Save(t, RearAt + 0.1f, "crash-rear-before.png");
            Save(t, RearAt + 5.5f, "crash-rear.png");
        }
    }

    // the camera sits at an offset in the car's own frame, looking at a point of the car
    private void Aim(VehicleRoot? car, Vector3 offset, Vector3 lookAt)
    {
        if (car == null || car.IsDestroyed)
        {
            return;
        }
        var ct = car.Transform;
        var eye = ct.TransformPoint(offset);
        var at = ct.TransformPoint(lookAt);
        Transform.SetPositionAndRotation(eye, MathX.LookRotation(MathX.NormalizeSafe(at - eye), Vector3.UnitY));
    }

    private void Save(float t, float at, string file)
    {
        if (t >= at && _saved.Add(file))
        {
            string path = System.IO.Path.Combine(DataFolder.Path, file);
            Screen.CaptureScreenshot(path);
            Log.Info($"crash test: picture {path}");
        }
    }
}
