using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Content;
using Dentwork.Game.Damage;
using Dentwork.Game.Props;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.UI;
using Dentwork.Vehicles;

namespace Dentwork.Game.Debug;

/// <summary>
/// A debug yard with one of every trap, hazard and level helper, each at a station of its own. One car
/// tours the stations, is driven into each prop, and a picture of every station is saved in the data
/// folder ("yard-KIND.png"). Tab skips to the next station.
/// </summary>
public static class HazardYard
{
    // with the other debug scenes: a number below them belongs to the career's levels, however many the data file holds
    public const int BuildIndex = Common.SceneList.HazardYard;
    public const string Name = "Hazard Yard";

    public static void Register() => SceneCatalog.Register(BuildIndex, Name, _ => Build());

    /// <summary>The stations in the order the tour visits them.</summary>
    internal static IReadOnlyList<YardStation> Stations { get; } = MakeStations();

    private static List<YardStation> MakeStations()
    {
        var list = new List<YardStation>();
        int slot = 0;
        Vector3 Next() => new(slot++ * 36f, 0f, 0f);
        // throttle by slot time; stop and hold the brake otherwise
        static Func<float, Vector3, float> Drive(float pedal, float from = 0.3f) => (t, _) => t >= from ? pedal : 0f;
        list.Add(new YardStation(nameof(box_out), "launch pad", Next(), new Vector3(0f, 0.5f, 0f), 0f, Drive(0f),
            (y, c) => c.Y > 0.7f) { Eye = new Vector3(9f, 3f, -8f), Look = new Vector3(0f, 1.2f, 0f) });
        list.Add(new YardStation(nameof(SpingBox), "spring box", Next(), new Vector3(0f, 0.5f, -10f), 0f, Drive(0.55f),
            (y, c) => c.X > 2.5f));
        list.Add(new YardStation(nameof(BarrierOpeningScript), "barrier", Next(), new Vector3(3f, 0.5f, -15f), 0f, Drive(0.3f, 0.8f),
            (y, c) => y.Barrier != null && y.Barrier.Angles.Z > 50f) { Eye = new Vector3(13f, 5f, -10f), Look = new Vector3(3f, 1f, 0f) });
        list.Add(new YardStation(nameof(DelayedMoveBox), "dropping boxes", Next(), new Vector3(0f, 0.5f, -10f), 0f, Drive(0.45f),
            (y, c) => y.SlotTime > 7f) { Length = 7.5f });
        list.Add(new YardStation(nameof(BrickBreak), "brick wall", Next(), new Vector3(0f, 0.5f, -14f), 0f, Drive(0.9f),
            (y, c) => y.BrokenFor > 0.35f) { Eye = new Vector3(10f, 4f, 8f), Look = new Vector3(0f, 1f, 0f) });
        list.Add(new YardStation(nameof(Spinner), "spinner", Next(), new Vector3(13f, 0.5f, 0f), -90f, Drive(0.3f),
            (y, c) => y.SlotTime > 1f && y.CarVelocity.Length() > 5f) { Spec = new PropSpec { Kind = nameof(Spinner), Size = [16f, 0.7f, 0.7f] } });
        // the car waits under the gantry for the hammer to come round
        list.Add(new YardStation(nameof(HammerRotation), "hammer", Next(), new Vector3(0f, 0.5f, -12f), 0f, (t, c) => t > 0.3f && c.Z < -6f ? 0.35f : 0f,
            (y, c) => y.SlotTime > 1f && y.HammerHead is { } h && h.Y < 1.8f && MathF.Abs(h.Z - c.Z) < 2.5f) { Eye = new Vector3(15f, 4.5f, -13f), Look = new Vector3(0f, 2.5f, -2f) });
        list.Add(new YardStation(nameof(FanRotation), "fan", Next(), new Vector3(0f, 0.5f, -6f), 0f, Drive(0.25f, 0.5f),
            (y, c) => y.SlotTime > 1.5f && (y.CarVelocity.Z < -1f || c.Y > 0.6f)) { Eye = new Vector3(8f, 3f, -10f), Look = new Vector3(0f, 2f, 0f) });
        // the car drives into the wall's path and stops there
        list.Add(new YardStation(nameof(WallsCollide), "sliding wall", Next(), new Vector3(-10f, 0.5f, 5f), 90f, (t, c) => t > 0.3f && c.X < -0.5f ? 0.4f : 0f,
            (y, c) => y.SlotTime > 2f && y.CarVelocity.Z > 1f) { Eye = new Vector3(11f, 5f, 0f), Look = new Vector3(0f, 1f, 4f) });
        list.Add(new YardStation(nameof(Ballz), "thrust ball", Next(), new Vector3(0f, 0.5f, -12f), 0f, (t, _) => t is >= 0.3f and < 2.2f ? 1f : 0f,
            (y, c) => y.BallHeight > 2.4f) { Eye = new Vector3(14f, 5f, -16f), Look = new Vector3(0f, 2f, 0f) });
        list.Add(new YardStation(nameof(Gravitytest), "gravity override", Next(), new Vector3(0f, 0.5f, 0f), 0f, Drive(0f),
            (y, c) => y.SlotTime > 3.2f) { Spec = new PropSpec { Kind = nameof(Gravitytest), Check = true }, Look = new Vector3(0f, 3f, 0f) });
        list.Add(new YardStation(nameof(RandomLevel), "random boxes", Next(), new Vector3(0f, 0.5f, -10f), 0f, Drive(0.8f),
            (y, c) => y.SlotTime > 7f) { Spec = new PropSpec { Kind = nameof(RandomLevel), Count = 4 }, Length = 7.5f });
        list.Add(new YardStation(nameof(CreateRandomObj), "ball dropper", Next(), new Vector3(0f, 0.5f, 0f), 0f, Drive(0f),
            (y, c) => y.SlotTime > 4f) { Spec = new PropSpec { Kind = nameof(CreateRandomObj), Delay = 0.4f, Count = 10 }, Look = new Vector3(0f, 2f, 0f) });
        // the vanishing balls stand west of everything: they go once the car is further west than they are
        list.Add(new YardStation(nameof(SphereBall), "vanishing balls", new Vector3(-60f, 0f, 0f), new Vector3(8f, 0.5f, 0f), -90f, Drive(0.45f),
            (y, c) => y.Vanished >= 1 && c.X < -11.5f) { Eye = new Vector3(-4f, 4f, -14f), Look = new Vector3(-6f, 1f, 3f) });
        return list;
    }

    private static void Build()
    {
        var sky = Sky.Settings;
        sky.Top = new Color(0.3f, 0.48f, 0.8f);
        sky.Horizon = new Color(0.82f, 0.85f, 0.9f);
        sky.Ground = new Color(0.4f, 0.38f, 0.35f);
        sky.Ambient = new Color(0.45f, 0.46f, 0.5f);
        var world = new SceneObject(Name).Transform;
        ArenaBuilder.Block(world, new Vector3(210f, -0.5f, 0f), Quaternion.Identity, new Vector3(620f, 1f, 90f), new Color(0.47f, 0.46f, 0.44f), 0.02f);
        var sun = new SceneObject("Sun", world);
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(35f * MathX.Deg2Rad, 50f * MathX.Deg2Rad, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Shadows = LightShadows.Soft;

        var props = new SceneObject(PropBuilder.RootName, world);
        var built = new List<SceneObject?>();
        foreach (var st in Stations)
        {
            var spec = (st.Spec ?? new PropSpec { Kind = st.Kind }) with { At = [st.Origin.X, st.Origin.Y, st.Origin.Z] };
            if (st.Kind == nameof(SphereBall))
            {
                var row = new SceneObject("VanishingBalls", props.Transform);
                for (int i = 0; i < 3; i++)
                {
                    PropBuilder.Build(spec with { At = [st.Origin.X - 4f - i * 6f, 0f, 2.5f], Distance = 3f }, row.Transform);
                }
                built.Add(row);
                continue;
            }
            var o = PropBuilder.Build(spec, props.Transform);
            if (st.Kind == nameof(Gravitytest))
            {
                // the override pulls the whole yard: it is on only while its station is shown
                o?.SetActive(false);
            }
            built.Add(o);
        }

        var cars = ContentRegistry.CarTemplates;
        VehicleRoot? car = cars.Count > 0 ? CrashTestScene.Spawn(cars[0], Stations[0].Origin + Stations[0].CarStart, 0f) : null;
        if (car == null)
        {
            Log.Error("hazard yard: no car template; the props act alone");
        }
        else
        {
            // the player's tag: the barrier opens for it and the vanishing balls watch it
            car.SceneObject.Tag = "Car";
        }

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.Far = 700f;
        var director = camObj.AddComponent<HazardYardDirector>();
        director.car = car;
        director.props = built;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        director.caption = MatchWidgets.Label(canvas.Transform, "Station", "", new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(900f, 44f), 30f, TextAlignment.Center, Color.White, bold: true);
        director.caption.RectTransform.Pivot = new Vector2(0.5f, 0f);
    }
}

/// <summary>One stop of the yard's tour: the prop, where the car starts and how it is driven, and the view.</summary>
internal sealed record YardStation(string Kind, string Title, Vector3 Origin, Vector3 CarStart, float CarYaw, Func<float, Vector3, float> Throttle, Func<HazardYardDirector, Vector3, bool> ShotWhen)
{
    public PropSpec? Spec { get; init; }

    public Vector3 Eye { get; init; } = new(10f, 5f, -10f);

    public Vector3 Look { get; init; } = new(0f, 1f, 0f);

    public float Length { get; init; } = 5.5f;
}

/// <summary>Runs the yard's tour: places the car, drives it, aims the camera and saves each station's picture.</summary>
public sealed class HazardYardDirector : Component
{
    public VehicleRoot? car;
    public List<SceneObject?> props = new();
    public Text? caption;

    private int _index = -1;
    private float _slotStart;
    private bool _shot;
    private Vector3 _start;
    private float _brokenAt = -1f;
    private int _laps;

    private YardStation Station => HazardYard.Stations[Math.Max(_index, 0)];

    private SceneObject? Prop => _index >= 0 && _index < props.Count ? props[_index] : null;

    internal float SlotTime => Time.Now - _slotStart;

    /// <summary>The station shown now (0 is the first).</summary>
    internal int StationIndex => _index;

    /// <summary>How far the car is from where the station put it.</summary>
    internal float Moved => car == null ? 0f : Vector3.Distance(car.Transform.Position, _start);

    internal BarrierOpeningScript? Barrier => Prop?.GetComponent<BarrierOpeningScript>();

    /// <summary>Where the hammer's head is, at the hammer's station.</summary>
    internal Vector3? HammerHead => Prop?.Transform.Find("Hammer") is { } pivot ? pivot.TransformPoint(new Vector3(0f, -4.3f, 0f)) - Station.Origin : null;

    internal Vector3 CarVelocity => car?.rb?.Velocity ?? Vector3.Zero;

    internal float BrokenFor => _brokenAt < 0f ? 0f : Time.Now - _brokenAt;

    internal float BallHeight => Prop != null ? Prop.Transform.Position.Y : 0f;

    internal int Vanished => Prop == null ? 0 : 3 - Prop.Transform.Children.Count(c => !c.SceneObject.IsDestroyed && !c.SceneObject.IsDestroyPending);

    protected override void Start() => Next();

    private void Next()
    {
        if (_index >= 0 && Station.Kind == nameof(Gravitytest))
        {
            Prop?.SetActive(false);
        }
        _index = (_index + 1) % HazardYard.Stations.Count;
        if (_index == 0 && _slotStart > 0f)
        {
            _laps++;
        }
        _slotStart = Time.Now;
        _shot = false;
        _brokenAt = -1f;
        var st = Station;
        if (caption != null)
        {
            caption.Value = $"{st.Kind}: {st.Title}";
        }
        if (st.Kind == nameof(Gravitytest))
        {
            Prop?.SetActive(true);
        }
        if (car == null || car.IsDestroyed)
        {
            return;
        }
        _start = st.Origin + st.CarStart;
        Restore(car);
        car.Transform.SetPositionAndRotation(_start, MathX.Euler(0f, st.CarYaw, 0f));
        if (car.rb != null)
        {
            car.rb.Velocity = Vector3.Zero;
            car.rb.AngularVelocity = Vector3.Zero;
        }
    }

    // every station starts with a whole car: the knocks of the stations before it add up to a wreck by
    // the eleventh, and a wreck shows no prop acting on anything
    private static void Restore(VehicleRoot car)
    {
        var health = car.GetComponentInChildren<VehicleHealth>();
        if (health != null && !health.isVehicleDown)
        {
            health.vehicle_Health = health.vehicleHealthTotal;
            health.currentHealth = health.totalHealth_;
        }
        car.GetComponentInChildren<VehicleDamage>()?.Repair();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Tab) || SlotTime >= Station.Length)
        {
            Next();
        }
        var wall = Prop?.GetComponent<BrickBreak>();
        if (wall != null && wall.IsBroken && _brokenAt < 0f)
        {
            _brokenAt = Time.Now;
        }
    }

    protected override void FixedUpdate()
    {
        if (car == null || car.IsDestroyed)
        {
            return;
        }
        float pedal = Station.Throttle(SlotTime, car.Transform.Position - Station.Origin);
        car.SetInputs(pedal, 0f, 0f, pedal == 0f ? 1f : 0f, false);
    }

    protected override void LateUpdate()
    {
        var st = Station;
        var eye = st.Origin + st.Eye;
        var at = st.Origin + st.Look;
        Transform.SetPositionAndRotation(eye, MathX.LookRotation(MathX.NormalizeSafe(at - eye), Vector3.UnitY));
        var c = car == null || car.IsDestroyed ? Vector3.Zero : car.Transform.Position - st.Origin;
        // one picture per station on the first tour, when the prop is seen acting (or at the end of its slot)
        if (!_shot && _laps == 0 && (st.ShotWhen(this, c) || SlotTime >= st.Length - 0.1f))
        {
            _shot = true;
            string path = System.IO.Path.Combine(DataFolder.Path, $"yard-{st.Kind}.png");
            Screen.CaptureScreenshot(path);
            Log.Info($"hazard yard: {st.Kind} at {SlotTime:F1} s, car at ({c.X:F1}, {c.Y:F1}, {c.Z:F1}); picture {path}");
        }
    }
}
