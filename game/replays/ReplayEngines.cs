using Dentwork.Core;
using Dentwork.Inputs;
using Dentwork.IO;

namespace Dentwork.Game.Replays;

/// <summary>
/// Builds the engines a replay is watched on: each one wired, booted against the replay's own store (never
/// the player's), its scene loaded and the recorded input attached, at frame 0. The viewer's seeks and
/// snapshots need many of these, on any thread, all alike.
/// </summary>
public static class ReplayEngines
{
    /// <param name="scene">The scene to play, when the command line names another than the replay's.</param>
    /// <param name="prepare">Runs before the scene loads (a benchmark widens the arena for its big field).</param>
    public static Engine Build(Replay replay, BootSettings settings, string? scene = null, Action<SceneEntry>? prepare = null)
    {
        var engine = new Engine(new EngineOptions { Seed = replay.Seed });
        try
        {
            GameBoot.Wire(engine);
            GameBoot.Start(engine, new BootSettings
            {
                DataDir = settings.DataDir,
                Cars = settings.Cars,
                Autopilot = replay.Autopilot,
                Headless = settings.Headless,
                ScratchStore = replay.ScratchStore(),
                Developer = settings.Developer,
                TestTime = settings.TestTime,
            });
            string? name = scene ?? replay.Scene;
            var first = (name == null ? SceneCatalog.Find(GameBoot.FirstScene) : SceneCatalog.Resolve(name))
                ?? throw new InvalidOperationException($"the replay's scene '{name}' is not in this build");
            prepare?.Invoke(first);
            // a match's replay starts with the clock where its match began, its input in the match's own seconds
            var (input, _) = MatchReplay.Prepare(engine, replay, new ScriptInputSource(replay.Events, replay.Path));
            SceneLoader.For(engine).Load(first, first.Name);
            InputSystem.For(engine).Source = input;
            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }
}
