using Dentwork.Core;
using Dentwork.Game.Match;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Vehicles;
using Xunit.Abstractions;

namespace Dentwork.Game.Tests;

/// <summary>
/// A player who never touches the controls against one computer car in a real arena, at a fixed seed: the
/// rival must make a fight of it and wreck the parked car, not nudge it for minutes or ram itself to bits.
/// </summary>
public sealed class ParkedPlayerTests
{
    private const float Frame = 1f / 60f;
    private readonly ITestOutputHelper _out;

    public ParkedPlayerTests(ITestOutputHelper output) => _out = output;

    [Theory]
    // seeds at which the rival used to nudge the parked car for two minutes, or wear itself out first
    [InlineData("Concrete", 1)]
    [InlineData("Concrete", 3)]
    [InlineData("The Pit", 2)]
    [InlineData("The Pit", 7)]
    public void A_lone_rival_wrecks_a_parked_player_within_ninety_seconds(string arenaName, int seed)
    {
        using var engine = new Engine(new EngineOptions { Seed = seed, RethrowErrors = true });
        GameBoot.Wire(engine);
        engine.Service<GraphicsWorld>().NothingDraws = true;
        engine.Service<BootSettingsHolder>().Settings = new BootSettings { Headless = true, Cars = 1 };
        Prefs.SetInt("TotalVehicles", 1);
        var arena = SceneCatalog.Find(arenaName)!;
        SceneLoader.For(engine).Load(arena, arena.Name);
        GameManager? gm = null;
        float fight = -1f, wrecked = -1f;
        for (int i = 0; i < (int)(120f / Frame); i++)
        {
            engine.Frame(Frame);
            gm ??= SceneObject.FindObjectOfType<GameManager>();
            if (gm?.gameStart is not { FightStarted: true } || gm.playerVehicle == null)
            {
                continue;
            }
            if (fight < 0f)
            {
                fight = (float)Time.Now;
            }
            if (gm.IsDown(gm.playerVehicle))
            {
                wrecked = (float)Time.Now - fight;
                break;
            }
            if (gm.activeVehicle == 1 || Time.Now - fight > 90f)
            {
                break;
            }
        }
        _out.WriteLine($"{arenaName} seed {seed}: wrecked at {wrecked:0.0} s, cars in {gm?.activeVehicle}");
        engine.Shutdown();
        Assert.True(wrecked >= 0f, $"The parked player should be wrecked within 90 s; cars still in: {gm?.activeVehicle}.");
    }
}
