using Dentwork.Core;
using Dentwork.Game.Match;
using Dentwork.Game.Replays;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.IO;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests.Replays;

/// <summary>
/// A split-screen match's replay is the same match, car for car: the store it keeps holds the players and
/// their devices, and the recording holds every player's keys and pads, pads 2 to 4 by number.
/// </summary>
public sealed class SplitReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentwork-splitreplay").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // player 1 on the left keys, player 2 on the arrows, player 3 on the second pad, all after the countdown
    private const string Driving = "4.6 key down W\n4.6 key down D\n5 key down UpArrow\n5 key down LeftArrow\n5.2 axis 2 RightTrigger 1\n5.2 axis 2 LeftX -0.8\n7 key up D\n7.5 pad 2 tap West\n";

    private static Engine NewEngine(int seed)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, RethrowErrors = true });
        GameBoot.Wire(engine);
        engine.Service<BootSettingsHolder>().Settings = new BootSettings { Headless = true };
        return engine;
    }

    /// <summary>Where every car is, every half second, and each player's car alone at the end.</summary>
    private static List<string> Play(Engine engine, int frames)
    {
        var hashes = new List<string>();
        var cars = new List<VehicleRoot>();
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(1f / 60f);
            if (i % 30 == 29)
            {
                SceneObject.FindObjectsOfType(cars);
                hashes.Add($"{i} {cars.Count} {FieldHash.Of(cars):x16}");
            }
        }
        foreach (var seat in SceneObject.FindObjectOfType<SplitMatch>()!.seats)
        {
            var p = seat.Transform.Position;
            hashes.Add($"player {seat.player} {p.X:0.000} {p.Z:0.000}");
        }
        return hashes;
    }

    [Fact]
    public void ASplitScreenMatchReplaysCarForCarWithEveryPlayersView()
    {
        List<string> match;
        string path;
        using (var engine = NewEngine(seed: 5))
        {
            Prefs.SetInt("TotalVehicles", 2);
            SplitScreen.Choose(3, new[] { PlayerDevice.LeftKeys, PlayerDevice.RightKeys, PlayerDevice.Pad2 });
            var recorder = new MatchRecorder(engine, ScriptInputSource.Parse(Driving), _dir, () => "test-sim");
            InputSystem.For(engine).Source = recorder;
            Assert.True(Scenes.Load("Concrete"));
            match = Play(engine, 540);
            path = recorder.Seal()!;
            engine.Shutdown();
        }
        var replay = Replay.Load(path);
        Assert.Equal(3, replay.ScratchStore().GetInt(SplitScreen.PlayersKey, 1));
        Assert.Contains(replay.Events, e => e.Action == ScriptAction.Axis && (int)e.Value.Z == 1);

        using (var engine = NewEngine(replay.Seed))
        {
            replay.ScratchStore().Attach(engine);
            var (input, _) = MatchReplay.Prepare(engine, replay, new ScriptInputSource(replay.Events, path));
            InputSystem.For(engine).Source = input;
            Assert.True(Scenes.Load(replay.Scene!));
            var again = Play(engine, replay.Frames);
            Assert.Equal(match, again);
            // every player's view is there to pick from, each on its own player's car
            var views = SplitViews.For(engine);
            Assert.Equal(3, views.Cameras.Count);
            var seats = SceneObject.FindObjectOfType<SplitMatch>()!.seats;
            Assert.All(seats, s => Assert.Same(s.Transform, views.Cameras[s.player - 1].GetComponent<Dentwork.Cameras.ChaseCamera>()!.target));
            engine.Shutdown();
        }
        // the players did drive: a field standing still would match anything
        Assert.NotEqual(match[0].Split(' ')[2], match[^4].Split(' ')[2]);
    }
}
