using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests.Determinism;

/// <summary>
/// The reference match: 12 cars on autopilot in Concrete, seed 7, with one fingerprint of every car's
/// place per second. The determinism tests run it in their own process and, under the runtime's
/// instruction-set switches, in child processes (tests/matchchild), so both must run the very same code.
/// </summary>
internal static class ReferenceMatch
{
    public const int Seed = 7;
    public const int Opponents = 11;
    public const int Seconds = 20;
    private const float Frame = 1f / 60f;

    public static List<string> Run(int quality, int physicsThreads = 1, bool nothingDraws = false, int seconds = Seconds)
    {
        using var engine = new Engine(new EngineOptions { Seed = Seed, RethrowErrors = true, PhysicsThreads = physicsThreads });
        GameBoot.Wire(engine);
        engine.Service<GraphicsWorld>().NothingDraws = nothingDraws;
        engine.Service<BootSettingsHolder>().Settings = new BootSettings { Headless = true, Autopilot = true, Cars = Opponents };
        engine.Service<DriveOptions>().Autopilot = true;
        Quality.Level = quality;
        Prefs.SetInt("TotalVehicles", Opponents);
        var arena = SceneCatalog.Find("Concrete")!;
        SceneLoader.For(engine).Load(arena, arena.Name);
        var hashes = new List<string>();
        var cars = new List<VehicleRoot>();
        for (int second = 1; second <= seconds; second++)
        {
            for (int f = 0; f < 60; f++)
            {
                engine.Frame(Frame);
            }
            SceneObject.FindObjectsOfType(cars);
            hashes.Add($"{second,3} {cars.Count,2} {FieldHash.Of(cars):x16}");
        }
        engine.Shutdown();
        return hashes;
    }
}
