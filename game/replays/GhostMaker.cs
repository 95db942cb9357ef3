using Dentwork.Core;
using Dentwork.Game.Match;
using Dentwork.Inputs;

namespace Dentwork.Game.Replays;

/// <summary>
/// Turns a ring level's replay into a ghost: the replay is played once, headless, on an engine of its own,
/// and the level's ghost recorder hands over the run's pose track at the last ring. The deterministic
/// simulation drives the same run the recording did, so the ghost is that run.
/// </summary>
public static class GhostMaker
{
    /// <summary>
    /// An imported replay of a ring level, driven once to offer its run as the level's ghost (kept when it
    /// beats the ghost there); what came of it in the player's words, or null for a derby's replay.
    /// </summary>
    public static string? Offer(string dataFolder, ShareResult imported)
    {
        if (imported.Replay is not { } replay || imported.Path is not { } path || Economy.CareerLevels.LevelOfScene(replay.Scene) <= 0)
        {
            return null;
        }
        var track = FromReplay(replay, dataFolder);
        if (track == null)
        {
            Log.Info($"replays: {path} never finishes its course; it is no ghost");
            return "its run never finishes the course, so it is no ghost";
        }
        track.Source = "imported";
        string said = Ghosts.Offer(dataFolder, track);
        Log.Info("replays: " + said);
        return said;
    }

    /// <summary>The run's track, or null when the replay never finishes its course.</summary>
    public static GhostTrack? FromReplay(Replay replay, string dataFolder)
    {
        var previous = Engine.Current;
        try
        {
            using var quiet = Log.MuteThisThread();
            using var engine = ReplayEngines.Build(replay, new BootSettings { DataDir = dataFolder, Headless = true });
            engine.Service<Graphics.GraphicsWorld>().NothingDraws = true;
            var frameTimeAt = MatchReplay.FrameTimes(replay, new ScriptInputSource(replay.Events, replay.Path));
            // a replay cut off before it said its length still gets the longest a course is held to
            int frames = replay.Frames > 0 ? replay.Frames : (int)(GhostTrack.MaxPoses * GhostTrack.Step * 60);
            RingGhost? recorder = null;
            for (int i = 0; i < frames && !engine.QuitRequested; i++)
            {
                engine.Frame(frameTimeAt?.Invoke(engine.Clock.UnscaledTime) ?? IO.HeadlessHost.DefaultFrameTime);
                recorder ??= SceneObject.FindObjectOfType<RingGhost>();
                if (recorder?.Recorded is { } track)
                {
                    return track;
                }
            }
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or Content.DataFileException or IO.DataFolderException)
        {
            Log.Warning($"replays: {replay.Path} cannot be played to make a ghost: {e.Message}");
            return null;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }
}
