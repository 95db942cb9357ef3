using Dentwork.Core;
using Dentwork.Desktop;
using Dentwork.Game;
using Dentwork.Game.Replays;
using Dentwork.Inputs;
using Dentwork.IO;

namespace Dentwork.App;

/// <summary>
/// Plays a replay: from the command line (<c>--replay</c>) or from inside the game, where a viewer engine
/// takes the window while the game's own engine waits at its menu or result card.
/// </summary>
internal static class ReplayViewer
{
    /// <summary>Why a replay cannot play in this build, or null when it can.</summary>
    public static string? Refusal(Replay replay, SceneEntry first, string simulation)
    {
        if (!replay.SeedsEachMatch && !MatchStart.IsMatch(first.BuildIndex))
        {
            // whole runs through the menus were recorded before a match kept its own seed: played now, the
            // match in them would draw other numbers
            return $"{replay.Path} is a whole run from scene \"{first.Name}\" recorded by an older build; this build replays a match from its own start, so it is not played";
        }
        if (replay.SimulationHash.Length > 0 && simulation != replay.SimulationHash)
        {
            return $"{replay.Path} was recorded by a build whose simulation differs " +
                $"(its fingerprint {replay.SimulationHash}, this build's {simulation}): it would play another match, so it is not played";
        }
        return null;
    }

    /// <summary>
    /// A viewer for a replay asked for from inside the game, to run in the open window; null with a log
    /// line when the replay cannot be read or would play another match.
    /// </summary>
    public static WindowHandoff? ForWindow(ReplayRequest request, Engine game, string simulation, WindowClock? clock, IInputSource? scriptedKeys)
    {
        var requests = game.Service<ReplayRequests>();
        Replay replay;
        try
        {
            replay = Replay.Load(request.Path);
        }
        catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replays: {e.Message}");
            requests.Refused("the file cannot be read");
            return null;
        }
        string data = DataFolder.Path;
        var viewer = new Engine(new EngineOptions { Seed = replay.Seed });
        try
        {
            GameBoot.Wire(viewer);
            var first = replay.Scene == null ? null : SceneCatalog.Resolve(replay.Scene);
            string? refusal = first == null ? $"{replay.Path} names no scene of this build" : Refusal(replay, first, simulation);
            if (refusal != null)
            {
                Log.Warning("replays: " + refusal);
                viewer.Dispose();
                game.MakeCurrent();
                requests.Refused(first == null ? "its arena is not in this version of the game" : "another version of the game recorded it");
                return null;
            }
            GameBoot.Start(viewer, new BootSettings { DataDir = data, Autopilot = replay.Autopilot, ScratchStore = replay.ScratchStore() });
            var script = new ScriptInputSource(replay.Events, replay.Path);
            var (input, frameTimeAt) = MatchReplay.Prepare(viewer, replay, script);
            InputSystem.For(viewer).Source = input;
            var loader = SceneLoader.For(viewer);
            loader.Loaded += scene => Log.Info($"replay: scene loaded: {scene.BuildIndex} {scene.Name}");
            loader.Load(first, first!.Name);
            Log.Info(request.StartAt is double at
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"replays: playing {request.Path} from {at - (replay.Clock?.Time ?? 0):0.00} s of its match")
                : $"replays: playing {request.Path}");
            var options = new WindowOptions
            {
                Replay = true,
                ReplayFrames = replay.Frames + (replay.Clock?.FrameCount ?? 0),
                ReplayStartAt = request.StartAt,
                ReplayTimeOrigin = replay.Clock?.Time ?? 0,
                ReplayViewerInput = scriptedKeys,
                FrameTimeAt = frameTimeAt,
                FixedFrameTime = clock != null && scriptedKeys != null ? 1f / 60f : null,
                ReportFrameRate = false,
                Clock = clock,
            };
            return new WindowHandoff(viewer, options, () =>
            {
                viewer.Dispose();
                game.MakeCurrent();
                Log.Info("replays: back to the game");
            });
        }
        catch (Exception e) when (e is Game.Content.DataFileException or DataFolderException)
        {
            Log.Warning($"replays: the viewer cannot start: {e.Message}");
            viewer.Dispose();
            game.MakeCurrent();
            requests.Refused("the viewer could not start");
            return null;
        }
    }
}
