using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Arenas;
using Dentwork.Game.Content;
using Dentwork.Graphics;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Garage;

/// <summary>
/// The showroom of the main-menu scene: a lit plinth with a turntable carrying one model per car, only the
/// shown one switched on. It hangs under the main menu's "Showroom" object; the garage takes its cars from here.
/// </summary>
public class ShowroomStage : Component
{
    public const string TemplateName = "showroom stage";
    public const string TurntableName = "Turntable";

    private const float PlinthRadius = 2.7f;
    private const float PlinthHeight = 0.3f;

    private static readonly Color PlinthColor = new(0.22f, 0.23f, 0.27f);
    private static readonly Color Rim = new(0.98f, 0.72f, 0.12f);

    /// <summary>The cars in car-list order, each with its model.</summary>
    public Vehicle[] vehicles = Array.Empty<Vehicle>();

    public SceneObject? turntable;

    protected override void Start()
    {
        // the menu opens on the car the player drives
        int chosen = CarSelection.StoredChoice(vehicles.Length);
        for (int i = 0; i < vehicles.Length; i++)
        {
            vehicles[i].vehicle?.SetActive(i == chosen);
        }
        ArenaPictureTour.StartIfNeeded(Engine.ActiveScene.BuildIndex);
    }

    /// <summary>The stage: plinth, lights, turntable and the car models (the template's root).</summary>
    public static SceneObject Build()
    {
        var cars = ContentRegistry.Cars;
        var root = new SceneObject(TemplateName);
        var stage = root.AddComponent<ShowroomStage>();
        var t = root.Transform;

        var plinth = new SceneObject("Plinth", t);
        var pr = plinth.AddComponent<MeshRenderer>();
        pr.Mesh = Content.Meshes.Shapes.Cylinder(PlinthRadius, PlinthHeight, PlinthColor, 48).Build("plinth", dynamic: false);
        pr.Material = new Material(Color.White, "plinth") { Shininess = 0.5f };
        var rim = new SceneObject("PlinthRim", t);
        rim.Transform.LocalPosition = new Vector3(0f, -0.02f, 0f);
        var rr = rim.AddComponent<MeshRenderer>();
        rr.Mesh = Content.Meshes.Shapes.Cylinder(PlinthRadius + 0.12f, PlinthHeight - 0.04f, Rim, 48).Build("plinth rim", dynamic: false);
        rr.Material = new Material(Color.White, "plinth rim") { Emission = new Color(0.12f, 0.08f, 0.01f), Shininess = 0.2f };

        var table = new SceneObject(TurntableName, t);
        table.Transform.LocalPosition = new Vector3(0f, PlinthHeight, 0f);
        // three-quarter view to start with: the nose towards the camera's left
        table.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 215f * MathX.Deg2Rad);
        table.AddComponent<OrbitCameraShowRoom>()._lerpRate = 0.08f;
        stage.turntable = table;

        var list = new Vehicle[cars.Count];
        float fastest = cars.Count == 0 ? 1f : cars.Max(c => c.TopSpeed);
        for (int i = 0; i < cars.Count; i++)
        {
            var model = CarFactory.BuildModel(cars[i]);
            model.Transform.SetParent(table.Transform, keepWorldPosition: false);
            model.SetActive(false);
            list[i] = Record(cars[i], model, fastest);
        }
        stage.vehicles = list;

        // two coloured lamps either side and one behind: the car's shape reads against the dark
        foreach (var (at, colour, intensity) in new[]
        {
            (new Vector3(-4f, 3f, -3f), new Color(0.55f, 0.7f, 1f), 1.3f),
            (new Vector3(4f, 3f, -2.5f), new Color(1f, 0.8f, 0.55f), 1.2f),
            (new Vector3(0f, 3.5f, 4f), new Color(1f, 1f, 1f), 1f),
        })
        {
            var o = new SceneObject("Lamp", t);
            o.Transform.LocalPosition = at;
            var l = o.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = colour;
            l.Intensity = intensity;
            l.Range = 10f;
            l.Shadows = LightShadows.None;
        }
        return root;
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
}
