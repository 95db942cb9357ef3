using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.IO;

namespace Dentwork.Game;

/// <summary>What the command line hands the game at boot.</summary>
public sealed class BootSettings
{
    public string? DataDir { get; init; }

    public int? Cars { get; init; }

    public bool Autopilot { get; init; }

    /// <summary>Players of a split-screen match started from the command line; null leaves the store's choice.</summary>
    public int? Players { get; init; }

    public bool Headless { get; init; }

    /// <summary>The developer tools (screenshot key, authoring keys).</summary>
    public bool Developer { get; init; }

    /// <summary>A time scale held in every scene, when set.</summary>
    public float? TestTime { get; init; }

    /// <summary>
    /// A store in memory to play against instead of the player's (a replay): nothing is written to the
    /// data folder, no lock is taken and nothing earned is paid twice.
    /// </summary>
    public Store? ScratchStore { get; init; }
}

/// <summary>Registers the game's scenes and templates and prepares an engine to run them.</summary>
public static class GameBoot
{
    /// <summary>The scene a plain start opens: the splash, which leads to the main menu.</summary>
    public static int FirstScene { get; private set; } = Common.SceneList.Splash;

    /// <summary>
    /// Wires the whole game into one engine, once, in this order: the content (cars, the wreck, the
    /// listener, the arenas), the damage (health and crash damage on every car, the wreck's logic, the
    /// crash-test stage), the match (the derby in every arena, the player's car settings, the arenas'
    /// own grounds), the services (the consent pop-up's managers, the ads bench), then the menus (the splash, the main menu, the loading screen, the settings, and
    /// the stored settings applied in every scene that starts). Each step may rely on the ones before
    /// it: the match reads the arena list, and its car settings expect the damage already on the car.
    /// </summary>
    public static void Wire(Engine engine)
    {
        engine.MakeCurrent();
        var state = engine.Service<WiringState>();
        if (state.Wired)
        {
            return;
        }
        state.Wired = true;
        Content.ContentRegistry.RegisterAll();
        Content.ContentRegistry.AssembleCar = CarAssembly.Assemble;
        Content.ContentRegistry.AssembleWreck = CarAssembly.AssembleWreck;
        Damage.DamageWiring.Register();
        Match.MatchBoot.Register();
        Garage.GarageBoot.Register();
        Services.ServicesBoot.Register();
        Menus.MenuBoot.Register();
        Menus.MenuBoot.Attach(engine);
        Replays.MatchStart.For(engine);
        Career.CareerBoot.Register();
        Props.PropsBoot.Register();
        Debug.DebugBoot.Register();
    }

    /// <summary>Wires the game into the running engine (see <see cref="Wire"/>).</summary>
    public static void RegisterContent() => Wire(Engine.RequireCurrent());

    public static void Start(Engine engine, BootSettings settings)
    {
        engine.Service<BootSettingsHolder>().Settings = settings;

        // the data folder first: the log and the player's progress both live there. One game a folder:
        // a second would overwrite the first one's store (DataFolderException: the app says so, exit 2)
        string data = DataFolder.Use(settings.DataDir);
        if (settings.ScratchStore is { } scratch)
        {
            scratch.Attach(engine);
        }
        else
        {
            var folderLock = DataFolderLock.Acquire(data);
            Logging.Start(data);
            Store.Open(data).Attach(engine);
            folderLock.ReleaseOn(engine);
            // a store that cannot be written is said on screen, in every scene, until a write works
            Economy.SaveWarning.Attach();
        }
        Log.Info($"data folder: {data}");
        if (settings.ScratchStore == null)
        {
            // a replay downloads nothing, shows no ads and reports nothing twice
            Services.ServicesBoot.Start(engine, data);
        }
        // a headless run (tests, benchmarks, CI) never opens a browser
        OutsideLinks.LaunchEnabled = !settings.Headless;

        if (settings.Cars is int cars && settings.ScratchStore == null)
        {
            // the match set-up reads the opponent count from the store, as the arena menu leaves it
            Prefs.SetInt(StoreKeys.TotalVehicles, cars);
        }
        if (settings.Players is int players && settings.ScratchStore == null)
        {
            // as the join screen leaves it: the players, each on the device the command line gives them
            Match.SplitScreen.Choose(players, Enumerable.Range(1, players).Select(Dentwork.Inputs.PlayerDevices.Default).ToArray());
        }

        engine.Service<Dentwork.Vehicles.DriveOptions>().Autopilot = settings.Autopilot;
        Debug.DevTools.Attach(engine, settings.Developer, settings.TestTime);
    }
}

internal sealed class BootSettingsHolder
{
    /// <summary>True on an engine that plays a replay back (it runs against a scratch store).</summary>
    public static bool Watching(Engine engine) => engine.TryService<BootSettingsHolder>()?.Settings.ScratchStore != null;

    public BootSettings Settings { get; set; } = new();
}

internal sealed class WiringState
{
    public bool Wired { get; set; }
}
