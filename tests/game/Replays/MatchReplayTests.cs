using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Menus;
using Dentwork.Game.Replays;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests.Replays;

/// <summary>
/// A match keeps its own replay from the moment its scene wakes: played in a fresh engine that never saw
/// the menus before it, it is the same match, car for car.
/// </summary>
public sealed class MatchReplayTests : IDisposable
{
    private const int Opponents = 5;
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and the
    /// file counts below see no other test's replays.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("dentwork-matchreplay").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // a player's few seconds: throttle, a turn, a handbrake, a repair
    private const string Driving = "3.5 key down W\n5 key down A\n6.5 key up A\n7 key tap Space\n8 key down D\n9 key up D\n10 key tap R\n";

    // uneven frame times, as a real window gives: the part of a fixed step owed at the match's start matters
    private static float FrameTime(int i) => i % 3 == 0 ? 1f / 45f : 1f / 60f;

    /// <summary>
    /// The seed is a parameter because recording starts from 3 while replaying starts from whatever
    /// seed the file holds. The settings are put in after Wire and before any scene is loaded.
    /// </summary>
    private static Engine NewEngine(int seed)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, RethrowErrors = true });
        GameBoot.Wire(engine);
        engine.Service<BootSettingsHolder>().Settings = new BootSettings { Headless = true };
        return engine;
    }

    /// <summary>Where every car is, every half second of the match.</summary>
    private static List<string> Play(Engine engine, int frames, int offset)
    {
        // One text per 30 frames, made of frame index, car count and field hash. The samples fall
        // at i = 29, 59 and so on, so 720 frames give 24 entries. Comparing whole lists shows the
        // first half second at which two runs part, not just that they ended differently.
        var hashes = new List<string>();
        var cars = new List<VehicleRoot>();
        for (int i = 0; i < frames; i++)
        {
            // The offset carries on the frame pattern where the menu left it. With 97 menu frames
            // the match opens at i + offset = 97, and 97 % 3 is 1, so its first frame lasts 1/60 s
            // and not 1/45 s.
            engine.Frame(FrameTime(i + offset));
            if (i % 30 == 29)
            {
                SceneObject.FindObjectsOfType(cars);
                hashes.Add($"{i} {cars.Count} {FieldHash.Of(cars):x16}");
            }
        }
        return hashes;
    }

    /// <summary>The menus first (they draw nothing from the match's stream, but the clock and the store move on), then a derby.</summary>
    private (List<string> Match, string Replay) PlayFromTheMenu(int menuFrames, string arena, bool matchBefore)
    {
        // The recorder must be the input source before the first scene loads, since it is the
        // recorder that notices a match starting. The coins are stored only after the menu frames,
        // so finding 4321 in the replay shows that the store was taken at the match's start and
        // not at the engine's.
        using var engine = NewEngine(seed: 3);
        Prefs.SetInt("TotalVehicles", Opponents);
        var recorder = new MatchRecorder(engine, ScriptInputSource.Parse(Driving), _dir, () => "test-sim");
        InputSystem.For(engine).Source = recorder;
        if (matchBefore)
        {
            // a match before draws from the engine's stream: the next one must not care
            Scenes.Load("The Pit");
            Play(engine, 200, 0);
        }
        Scenes.Load(SceneList.MainMenu);
        for (int i = 0; i < menuFrames; i++)
        {
            engine.Frame(FrameTime(i));
        }
        Prefs.SetInt("Coins", 4321);
        Assert.True(Scenes.Load(arena));
        var match = Play(engine, 720, menuFrames);
        // Sealing comes before the shutdown, while the engine still runs, and yields the path of
        // the finished file; a null here would mean that no match was recorded.
        string? path = recorder.Seal();
        Assert.NotNull(path);
        engine.Shutdown();
        return (match, path!);
    }

    /// <summary>
    /// The order matters: the seed must be known before the engine is made, and the replay's own
    /// store, input and prepared state must be in place before the scene loads, because the scene
    /// reads them as it wakes. Frames run for as many as the file says, with the caller's offset.
    /// </summary>
    private static List<string> Replay(string path, int offset)
    {
        // Inside this class the bare name Replay means the method, so the type has to be written
        // with its namespace.
        var replay = Game.Replays.Replay.Load(path);
        using var engine = NewEngine(replay.Seed);
        replay.ScratchStore().Attach(engine);
        var (input, _) = MatchReplay.Prepare(engine, replay, new ScriptInputSource(replay.Events, path));
        InputSystem.For(engine).Source = input;
        Assert.True(Scenes.Load(replay.Scene!));
        var again = Play(engine, replay.Frames, offset);
        engine.Shutdown();
        return again;
    }

    /// <summary>
    /// The cases vary what went before the match: nothing, menus of two lengths, and a whole
    /// earlier match that has drawn random numbers. None of the menu lengths above zero is a
    /// multiple of 3, so those matches start in the middle of the frame pattern.
    /// </summary>
    [Theory]
    [InlineData(0, "Concrete", false)]
    [InlineData(97, "Concrete", false)]
    [InlineData(211, "FootBall Ground", false)]
    [InlineData(50, "Concrete", true)]
    public void A_match_played_after_the_menus_replays_alone_car_for_car(int menuFrames, string arena, bool matchBefore)
    {
        var (match, path) = PlayFromTheMenu(menuFrames, arena, matchBefore);
        var replay = Game.Replays.Replay.Load(path);
        Assert.True(replay.IsMatch);
        // Only the match's own frames count: the 97 menu frames, or the 200 frames of an earlier
        // match, must not be in the 720.
        Assert.Equal(720, replay.Frames);
        Assert.Equal(4321, replay.ScratchStore().GetInt("Coins", 0));
        Assert.Equal("test-sim", replay.SimulationHash);
        Assert.Contains(replay.Events, e => e.Action == ScriptAction.KeyDown);

        var again = Replay(path, menuFrames);
        Assert.Equal(match, again);
        // the cars did move: a field standing still would match anything
        Assert.NotEqual(match[0].Split(' ')[2], match[^1].Split(' ')[2]);
    }

    /// <summary>
    /// Three of the five loads are matches, so three files and three seeds are expected. The first
    /// match takes the engine's own seed, 3, and the later ones must each get another.
    /// </summary>
    [Fact]
    public void Each_match_of_a_run_keeps_its_own_replay_with_its_own_seed_and_the_menus_keep_none()
    {
        using var engine = NewEngine(seed: 3);
        Prefs.SetInt("TotalVehicles", Opponents);
        using var recorder = new MatchRecorder(engine, null, _dir, () => null);
        InputSystem.For(engine).Source = recorder;
        var seeds = new List<int>();
        MatchStart.For(engine).Started += m => seeds.Add(m.Seed);
        // Scenes are loaded by number for the menu and by name for the arena, hence the object
        // array and the type test.
        foreach (var scene in new object[] { SceneList.MainMenu, "Concrete", SceneList.MainMenu, "Concrete", "Concrete" })
        {
            Assert.True(scene is int i ? Scenes.Load(i) : Scenes.Load((string)scene));
            engine.Frame(1f / 60f);
        }
        Assert.NotNull(recorder.CurrentPath);
        // The last match is still being recorded here, so the recorder is disposed before the
        // files are counted and read. The using statement disposes it again at the end, so Dispose
        // has to bear a second call.
        recorder.Dispose();
        var files = Directory.GetFiles(ReplayLibrary.Folder(_dir), "*" + Game.Replays.Replay.Extension);
        Assert.Equal(3, files.Length);
        Assert.Equal(3, seeds.Count);
        Assert.Equal(3, seeds[0]);
        Assert.Equal(3, seeds.Distinct().Count());
        Assert.All(files, f => Assert.Equal("Concrete", Game.Replays.Replay.Load(f).Scene));
    }

    [Fact]
    public void A_watched_replay_reads_out_the_car_the_camera_follows_and_the_players_again_when_it_comes_back()
    {
        var (_, path) = PlayFromTheMenu(0, "Concrete", false);
        var replay = Game.Replays.Replay.Load(path);
        using var engine = new Engine(new EngineOptions { Seed = replay.Seed, RethrowErrors = true });
        GameBoot.Wire(engine);
        var scratch = replay.ScratchStore();
        engine.Service<BootSettingsHolder>().Settings = new BootSettings { Headless = true, ScratchStore = scratch };
        scratch.Attach(engine);
        var (input, _) = MatchReplay.Prepare(engine, replay, new ScriptInputSource(replay.Events, path));
        InputSystem.For(engine).Source = input;
        Assert.True(Scenes.Load(replay.Scene!));
        Play(engine, 300, 0);

        var chase = SceneObject.FindObjectOfType<Dentwork.Cameras.ChaseCamera>()!;
        var speed = SceneObject.FindObjectOfType<Match.SpeedDisplay>()!;
        var outline = SceneObject.FindObjectOfType<Damage.ShowVehicleHealth>()!;
        var player = speed.spawner!.vp!;
        string Mph(VehicleRoot car) => ((int)MathF.Round(car.SpeedMph)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Graphics.Color[] Sides(VehicleRoot car)
        {
            var h = car.GetComponent<Damage.VehicleHealth>()!;
            var (now, full) = (h.vehicle_Health, h.vehicleHealthTotal);
            return new[] { now.frontSide / full.frontSide, now.backSide / full.backSide, now.rightSide / full.rightSide, now.leftSide / full.leftSide, now.body / full.body }
                .Select(f => Damage.ShowVehicleHealth.SideColor(1f - f)).ToArray();
        }
        Graphics.Color[] Shown() => outline!.vehicleParts.Select(p => p!.Color).ToArray();

        // a struck computer car whose speed the player's does not share: a read-out of the wrong car shows.
        // When the first one is struck is the cars' and the drivers' doing: watch on until there is one
        VehicleRoot? Struck() => SceneObject.FindObjectsOfType<VehicleRoot>()
            .Where(c => c != player && !Sides(c).SequenceEqual(Sides(player)))
            .OrderByDescending(c => MathF.Abs(c.SpeedMph - player.SpeedMph))
            .FirstOrDefault();
        int watched = 300;
        for (; watched < replay.Frames - 2 && Struck() == null; watched++)
        {
            engine.Frame(FrameTime(watched));
        }
        var other = Struck();
        Assert.True(other != null, $"No computer car was struck differently from the player's in the replay's {replay.Frames} frames.");
        chase.target = other.Transform;
        engine.Frame(1f / 60f);
        Assert.Equal(Mph(other), speed.speed!.Value);
        Assert.Equal(Sides(other), Shown());

        chase.target = player.Transform;
        engine.Frame(1f / 60f);
        Assert.Equal(Mph(player), speed.speed!.Value);
        Assert.Equal(Sides(player), Shown());
        engine.Shutdown();
    }

    // the game's ads facade as the window has it, with its interstitial always ready
    private sealed class ReadyAds : Game.Services.AdsManager
    {
        /// <summary>
        /// The pause flag is set before the ad is shown, so that the ad holds the match from the
        /// moment it appears.
        /// </summary>
        public override void ShowInterstitial()
        {
            var client = Dentwork.Services.AdClient.For(Engine);
            client.PauseAppWhileFullScreen = true;
            client.ShowStandIn();
        }
    }

    /// <summary>
    /// Replay adds no ReadyAds object, so the hold in the second run must come from the replay
    /// file. The first engine is closed before the second is made.
    /// </summary>
    [Fact]
    public void An_interstitial_that_held_the_match_holds_its_replay_alike_and_the_recorded_click_closes_it()
    {
        List<string> match;
        string path;
        using (var engine = NewEngine(seed: 3))
        {
            Prefs.SetInt("TotalVehicles", Opponents);
            new SceneObject("Ads").AddComponent<ReadyAds>();
            // the repair at 10 s asks for an interstitial; its close button is clicked 2 s later
            var recorder = new MatchRecorder(engine, ScriptInputSource.Parse(Driving + "12 pointer click 1200 80\n"), _dir, () => "test-sim");
            InputSystem.For(engine).Source = recorder;
            Assert.True(Scenes.Load("Concrete"));
            match = Play(engine, 720, 0);
            Assert.Null(Dentwork.Services.AdClient.For(engine).Showing);
            path = recorder.Seal()!;
            engine.Shutdown();
        }
        var replay = Game.Replays.Replay.Load(path);
        var (open, close) = Assert.Single(replay.Ads);
        // Frames come in threes of 1/45 + 2/60 s, about 0.0556 s, so the 2 s between repair and
        // click take about 108 frames. The range leaves room on both sides.
        Assert.InRange(close - open, 90, 130);

        Assert.Equal(match, Replay(path, 0));
    }
}
