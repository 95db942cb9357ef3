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

    private static ContentHooks Hooks => Engine.RequireCurrent().Service<ContentHooks>();

    /// <summary>
    /// Gives every new car, after its template is built and before it wakes, the components the game puts
    /// on it; the game sets it while wiring (its <c>CarAssembly</c> lists them, in order).
    /// </summary>
    public static Action<SceneObject, CarSpec> AssembleCar
    {
        get => Hooks.AssembleCar;
        set => Hooks.AssembleCar = value;
    }

    /// <summary>Gives every new wreck object its components (the wreck's logic).</summary>
    public static Action<SceneObject> AssembleWreck
    {
        get => Hooks.AssembleWreck;
        set => Hooks.AssembleWreck = value;
    }

    /// <summary>
    /// Turns a built arena into a match; it gets the arena's data and its spawn points' parent. Until the
    /// round manager takes over, the cars fill the bowl and fight on their own.
    /// </summary>
    public static Action<ArenaSpec, SceneObject> ArenaMatch
    {
        get => Hooks.ArenaMatch;
        set => Hooks.ArenaMatch = value;
    }

    /// <summary>
    /// Arenas with grounds of their own, by name: the arena's scene builds through this in place of the
    /// plain bowl. Set while wiring, before any scene is loaded.
    /// </summary>
    public static Dictionary<string, Func<IEnumerable<float>>> ArenaBuilders => Hooks.ArenaBuilders;

    /// <summary>
    /// Builds an arena with no ground of its own: the plain bowl with the arena's props, from its data
    /// and the car templates. The props set it while wiring (they place what the bowl holds).
    /// </summary>
    public static Func<ArenaSpec, IReadOnlyList<string>, IEnumerable<float>> PlainArena
    {
        get => Hooks.PlainArena;
        set => Hooks.PlainArena = value;
    }

    public static IReadOnlyList<CarSpec> Cars => Hooks.Cars;

    public static IReadOnlyList<ArenaSpec> Arenas => Hooks.Arenas;

    /// <summary>The kinds of computer driver a match mixes (the data file "drivers").</summary>
    public static IReadOnlyList<DriverKind> Drivers => Hooks.Drivers;

    /// <summary>How the cars' ratings become their physics (the data file "carphysics").</summary>
    public static CarTuning Tuning => Hooks.Tuning;

    /// <summary>The numbers every computer driver shares, from the data file "drivers".</summary>
    public static DriverTuning Driving => Hooks.Driving;

    /// <summary>The template names of the cars, in garage order (the index "CarSelected" stores).</summary>
    public static IReadOnlyList<string> CarTemplates => Hooks.Cars.Select(c => c.TemplateName).ToArray();

    /// <summary>Reads the car list and the arenas and registers their templates and scenes with the running engine.</summary>
    public static void RegisterAll()
    {
        var hooks = Hooks;
        hooks.Cars = CarCatalog.Load();
        hooks.Tuning = CarTuningFile.Load();
        var tuning = hooks.Tuning;
        foreach (var spec in hooks.Cars)
        {
            if (!Meshes.BodyStyles.Knows(spec.Body))
            {
                Log.Warning($"car '{spec.Name}': unknown body '{spec.Body}'; built as a coupe");
            }
            var s = spec;
            Resources.RegisterTemplate(s.TemplateName, () => DecorateCar(CarFactory.BuildCar(s, tuning), s));
        }
        Resources.RegisterTemplate(WreckTemplate, () =>
        {
            var o = BuildWreck();
            AssembleWreck(o);
            return o;
        });
        Resources.RegisterTemplate(ListenerTemplate, BuildListener);
        hooks.Arenas = ArenaCatalog.Load();
        (hooks.Drivers, hooks.Driving) = DriverCatalog.Load();
        var cars = CarTemplates;
        foreach (var arena in hooks.Arenas)
        {
            var a = arena;
            SceneCatalog.Register(a.BuildIndex, a.Name, _ => BuildArena(a, cars));
        }
    }

    private static IEnumerable<float> BuildArena(ArenaSpec arena, IReadOnlyList<string> cars) =>
        ArenaBuilders.TryGetValue(arena.Name, out var own) ? own() : PlainArena(arena, cars);

    internal static IEnumerable<float> NoArenaBuilder(ArenaSpec arena, IReadOnlyList<string> cars)
    {
        Log.Error($"arena '{arena.Name}' cannot be built: no arena builder was wired");
        yield break;
    }

    private static SceneObject DecorateCar(SceneObject car, CarSpec spec)
    {
        AssembleCar(car, spec);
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

    internal static void FreeFight(ArenaSpec arena, SceneObject spawns)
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

/// <summary>One engine's content hooks: what the other parts of the game add to every car, wreck and arena.</summary>
public sealed class ContentHooks
{
    // a bare content registry (a test of the data alone) builds cars as their templates have them
    public Action<SceneObject, CarSpec> AssembleCar { get; set; } = (_, _) => { };

    public Action<SceneObject> AssembleWreck { get; set; } = _ => { };

    public Action<ArenaSpec, SceneObject> ArenaMatch { get; set; } = ContentRegistry.FreeFight;

    public Dictionary<string, Func<IEnumerable<float>>> ArenaBuilders { get; } = new(StringComparer.Ordinal);

    public Func<ArenaSpec, IReadOnlyList<string>, IEnumerable<float>> PlainArena { get; set; } = ContentRegistry.NoArenaBuilder;

    public IReadOnlyList<CarSpec> Cars { get; set; } = Array.Empty<CarSpec>();

    public IReadOnlyList<ArenaSpec> Arenas { get; set; } = Array.Empty<ArenaSpec>();

    public IReadOnlyList<DriverKind> Drivers { get; set; } = Array.Empty<DriverKind>();

    public CarTuning Tuning { get; set; } = new();

    public DriverTuning Driving { get; set; } = new();
}
