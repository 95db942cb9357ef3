using Dentwork.Core;
using Dentwork.Desktop;
using Dentwork.Game;
using Dentwork.Game.Common;
using Dentwork.Game.Replays;
using Dentwork.IO;
using Dentwork.Inputs;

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
    /// A replay's playback on <paramref name="engine"/> (its scene loaded, at the replay's first frame), with
    /// more engines like it on call for seeks and snapshots, as many as the memory budget allows for the field.
    /// </summary>
    public static ReplayPlayback Playback(Engine engine, Replay replay, SceneEntry first, BootSettings boot, Action<SceneEntry>? prepare = null)
    {
        var settings = new BootSettings
        {
            DataDir = DataFolder.Path,
            Cars = boot.Cars,
            Autopilot = boot.Autopilot,
            Headless = boot.Headless,
            Developer = boot.Developer,
            TestTime = boot.TestTime,
        };
        var lengths = new ScriptInputSource(replay.Events, replay.Path);
        // the replay's own store says how big the field is: the player and the rivals
        int cars = replay.ScratchStore().GetInt("TotalVehicles", 1) + 1;
        return new ReplayPlayback(engine,
            () => ReplayEngines.Build(replay, settings, first.Name, prepare),
            MatchReplay.FrameTimes(replay, lengths), replay.Frames,
            new ReplayPlaybackOptions { MaxSnapshots = ReplayPlaybackOptions.SnapshotsFor(cars) },
            lastEvent: replay.Events.Count == 0 ? 0.0 : replay.Events[^1].At);
    }

    /// <summary>
    /// A viewer for a replay asked for from inside the game, to run in the open window; null, with a log
    /// line and the reason handed back to the game, when the replay cannot be read or would play another match.
    /// </summary>
    public static WindowHandoff? ForWindow(ReplayRequest request, Engine game, string simulation, WindowClock? clock, IInputSource? scriptedKeys, BootSettings boot)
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
        var first = replay.Scene == null ? null : SceneCatalog.Resolve(replay.Scene);
        string? refusal = first == null ? $"{replay.Path} names no scene of this build" : Refusal(replay, first, simulation);
        if (refusal != null)
        {
            Log.Warning("replays: " + refusal);
            requests.Refused(first == null ? "its arena is not in this version of the game" : "another version of the game recorded it");
            return null;
        }
        var settings = new BootSettings { DataDir = DataFolder.Path, Cars = boot.Cars, Developer = boot.Developer };
        Engine viewer;
        try
        {
            viewer = ReplayEngines.Build(replay, settings, first!.Name);
        }
        catch (Exception e) when (e is Game.Content.DataFileException or DataFolderException or InvalidOperationException)
        {
            Log.Warning($"replays: the viewer cannot start: {e.Message}");
            game.MakeCurrent();
            requests.Refused("the viewer could not start");
            return null;
        }
        var playback = Playback(viewer, replay, first, settings);
        if (request.StartAt is double at)
        {
            playback.SeekTo(at);
        }
        Log.Info(request.StartAt is double from
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"replays: playing {request.Path} from {from:0.00} s of its match")
            : $"replays: playing {request.Path}");
        viewer.MakeCurrent();
        var options = new WindowOptions
        {
            Playback = playback,
            ReplayViewerInput = scriptedKeys,
            FixedFrameTime = clock != null && scriptedKeys != null ? 1f / 60f : null,
            ReportFrameRate = false,
            Clock = clock,
        };
        return new WindowHandoff(viewer, options, () =>
        {
            // the engine on screen at the end may be one the playback made for a seek back: it owns them all
            var shown = playback.Engine;
            playback.Dispose();
            shown.Dispose();
            game.MakeCurrent();
            Log.Info("replays: back to the game");
        });
    }
}
