using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Economy;
using Dentwork.Graphics;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Menus;

/// <summary>
/// The showroom of the main-menu scene: a dark hall, a lit plinth with a turntable carrying one model per
/// car (only the shown one switched on), and the camera looking at it.
/// </summary>
public static class Showroom
{
    public const string TurntableName = "Turntable";

    private const float PlinthRadius = 3.4f;
    private const float PlinthHeight = 0.35f;
    private static readonly Vector3 CameraAt = new(0f, 2.3f, -8.6f);
    private static readonly Vector3 LookAt = new(0f, 0.9f, 0f);

    private static readonly Color Hall = new(0.09f, 0.1f, 0.13f);
    private static readonly Color PlinthColor = new(0.22f, 0.23f, 0.27f);
    private static readonly Color Rim = new(0.98f, 0.72f, 0.12f);

    /// <summary>Builds the hall and returns the cars' records in car-list order, each with its model.</summary>
    public static Vehicle[] Build(IReadOnlyList<CarSpec> cars, out SceneObject turntable)
    {
        var sky = Sky.Settings;
        sky.Top = new Color(0.05f, 0.055f, 0.07f);
        sky.Horizon = new Color(0.13f, 0.14f, 0.18f);
        sky.Ground = new Color(0.06f, 0.06f, 0.07f);
        sky.Ambient = new Color(0.32f, 0.33f, 0.38f);

        var hall = new SceneObject("Showroom").Transform;
        ArenaBuilder.Block(hall, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(60f, 1f, 60f), Hall, 0.02f, collide: false);
        ArenaBuilder.Block(hall, new Vector3(0f, 6f, 14f), Quaternion.Identity, new Vector3(60f, 13f, 1f), new Color(0.12f, 0.13f, 0.17f), 0.02f, collide: false);

        var plinth = new SceneObject("Plinth", hall);
        var pr = plinth.AddComponent<MeshRenderer>();
        pr.Mesh = Content.Meshes.Shapes.Cylinder(PlinthRadius, PlinthHeight, PlinthColor, 48).Build("plinth", dynamic: false);
        pr.Material = new Material(Color.White, "plinth") { Shininess = 0.5f };
        var rim = new SceneObject("PlinthRim", hall);
        rim.Transform.LocalPosition = new Vector3(0f, -0.02f, 0f);
        var rr = rim.AddComponent<MeshRenderer>();
        rr.Mesh = Content.Meshes.Shapes.Cylinder(PlinthRadius + 0.12f, PlinthHeight - 0.04f, Rim, 48).Build("plinth rim", dynamic: false);
        rr.Material = new Material(Color.White, "plinth rim") { Emission = new Color(0.12f, 0.08f, 0.01f), Shininess = 0.2f };

        turntable = new SceneObject(TurntableName, hall);
        turntable.Transform.LocalPosition = new Vector3(0f, PlinthHeight, 0f);
        // three-quarter view to start with: the nose towards the camera's left
        turntable.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 215f * MathX.Deg2Rad);
        var orbit = turntable.AddComponent<OrbitCameraShowRoom>();
        orbit._lerpRate = 0.08f;

        var list = new Vehicle[cars.Count];
        float maxSpeed = cars.Count == 0 ? 1f : cars.Max(c => c.TopSpeed);
        for (int i = 0; i < cars.Count; i++)
        {
            var spec = cars[i];
            var model = CarFactory.BuildModel(spec);
            model.Transform.SetParent(turntable.Transform, keepWorldPosition: false);
            model.SetActive(false);
            list[i] = Record(spec, model, maxSpeed);
        }

        Lights(hall);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = CameraAt;
        camera.Transform.LookAt(LookAt);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Far = 200f;
        return list;
    }

    /// <summary>
    /// A car's record: its prices as the car list gives them, and bar fills from the figures the car is
    /// built from (top speed against the fastest car; acceleration, handling and strength are ratings of 10).
    /// </summary>
    public static Vehicle Record(CarSpec spec, SceneObject? model, float fastest) => new()
    {
        vehicle = model,
        vehiclePrice = spec.Price,
        gem = spec.GemPrice,
        // a car priced in gems only is a gem car; everything else sells for coins
        type = spec.Price <= 0 && spec.GemPrice > 0 ? Vehicle.GemType : Vehicle.CoinType,
        vehicleSpeed = fastest > 0f ? Math.Clamp(spec.TopSpeed / fastest, 0f, 1f) : 0f,
        vehicleTurbo = Math.Clamp(spec.Acceleration / 10f, 0f, 1f),
        vehicleGrip = Math.Clamp(spec.Handling / 10f, 0f, 1f),
        vehicleWeight = Math.Clamp(spec.Strength / 10f, 0f, 1f),
        vehicleClass = spec.VehicleClass,
    };

    private static void Lights(Transform hall)
    {
        var key = new SceneObject("KeyLight", hall);
        key.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-30f * MathX.Deg2Rad, 55f * MathX.Deg2Rad, 0f);
        var k = key.AddComponent<Light>();
        k.Type = LightType.Directional;
        k.Color = new Color(1f, 0.96f, 0.9f);
        k.Intensity = 1.05f;
        k.Shadows = LightShadows.Soft;
        k.ShadowStrength = 0.75f;

        foreach (var (at, colour, intensity) in new[]
        {
            (new Vector3(-4.5f, 3.2f, -3f), new Color(0.55f, 0.7f, 1f), 1.4f),
            (new Vector3(4.5f, 3.2f, -2.5f), new Color(1f, 0.8f, 0.55f), 1.3f),
            (new Vector3(0f, 4f, 4.5f), new Color(1f, 1f, 1f), 1.1f),
        })
        {
            var o = new SceneObject("SpotLight", hall);
            o.Transform.LocalPosition = at;
            var l = o.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = colour;
            l.Intensity = intensity;
            l.Range = 12f;
            l.Shadows = LightShadows.None;
        }
    }
}
