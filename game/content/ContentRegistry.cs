using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Content;

/// <summary>
/// Registers the game's content: a template per car of the car list, the wreck "DestoryVehicle", the
/// "Listener", and the arena scenes. Other parts of the game add their components to every copy through
/// the decorators (the damage adds its health and damage to cars and its wreck logic to the wreck; the
/// match puts its round manager into the arena).
/// </summary>
public static class ContentRegistry
{
    public const string WreckTemplate = "DestoryVehicle";
    public const string ListenerTemplate = "Listener";

    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>Run on every new car, after it is built and before it wakes.</summary>
    public static List<Action<SceneObject, CarSpec>> CarDecorators { get; } = new();

    /// <summary>Run on every new wreck object (the place for its wreck component).</summary>
    public static List<Action<SceneObject>> WreckDecorators { get; } = new();

    /// <summary>
    /// Turns a built arena into a match; it gets the arena's data and its spawn points' parent. Until the
    /// round manager takes over, the cars fill the bowl and fight on their own.
    /// </summary>
    public static Action<ArenaSpec, SceneObject> ArenaMatch { get; set; } = FreeFight;

    public static IReadOnlyList<CarSpec> Cars { get; private set; } = Array.Empty<CarSpec>();

    public static IReadOnlyList<ArenaSpec> Arenas { get; private set; } = Array.Empty<ArenaSpec>();

    /// <summary>The template names of the cars, in garage order (the index "CarSelected" stores).</summary>
    public static IReadOnlyList<string> CarTemplates => Cars.Select(c => c.TemplateName).ToArray();

    public static void RegisterAll()
    {
        // the whole registration under the lock: a second caller (tests run in parallel) must not
        // return before the first has filled the car list
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }
            RegisterAllOnce();
            _registered = true;
        }
    }

    private static void RegisterAllOnce()
    {
        Damage.DamageWiring.Register();
        Cars = CarCatalog.Load();
        foreach (var spec in Cars)
        {
            if (!Meshes.BodyStyles.Knows(spec.Body))
            {
                Log.Warning($"car '{spec.Name}': unknown body '{spec.Body}'; built as a coupe");
            }
            var s = spec;
            Resources.RegisterTemplate(s.TemplateName, () => DecorateCar(CarFactory.BuildCar(s), s));
        }
        Resources.RegisterTemplate(WreckTemplate, () =>
        {
            var o = BuildWreck();
            foreach (var d in WreckDecorators)
            {
                d(o);
            }
            return o;
        });
        Resources.RegisterTemplate(ListenerTemplate, BuildListener);
        Arenas = ArenaCatalog.Load();
        var cars = CarTemplates;
        foreach (var arena in Arenas)
        {
            var a = arena;
            SceneCatalog.Register(a.BuildIndex, a.Name, _ => ArenaBuilder.Build(a, cars));
        }
    }

    private static SceneObject DecorateCar(SceneObject car, CarSpec spec)
    {
        foreach (var d in CarDecorators)
        {
            d(car, spec);
        }
        return car;
    }

    /// <summary>
    /// The wreck: a trigger sphere at the car's middle (which the wreck component grows) with smoke and
    /// fire rising from it.
    /// </summary>
    public static SceneObject BuildWreck()
    {
        var o = new SceneObject(WreckTemplate);
        var sphere = o.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.5f;
        var smoke = new SceneObject("Smoke", o.Transform);
        smoke.Transform.LocalPosition = new System.Numerics.Vector3(0f, 1f, 0.8f);
        var s = smoke.AddComponent<ParticleEffect>();
        s.Preset = ParticlePreset.Smoke;
        s.PlayOnAwake = true;
        var fire = new SceneObject("Fire", o.Transform);
        fire.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0.9f, 1f);
        var f = fire.AddComponent<ParticleEffect>();
        f.Preset = ParticlePreset.Fire;
        f.PlayOnAwake = true;
        return o;
    }

    public static SceneObject BuildListener()
    {
        var o = new SceneObject(ListenerTemplate);
        o.AddComponent<AudioListener>();
        return o;
    }

    private static void FreeFight(ArenaSpec arena, SceneObject spawns)
    {
        var o = new SceneObject("FreeDrive");
        var fight = o.AddComponent<FreeDrive>();
        fight.cars.AddRange(CarTemplates);
        fight.arenaRadius = arena.Radius - 3f;
        foreach (var sp in arena.SpawnPoints)
        {
            fight.spawnPoints.Add(sp.Position);
        }
    }

    internal static void DecorateArena(ArenaSpec arena, SceneObject spawns) => ArenaMatch(arena, spawns);
}
