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
    public static string? Offer(string dataFolder, ShareResult imported) =>
        IsRingRun(imported) ? OfferRun(dataFolder, imported.Replay!, imported.Path!) : null;

    /// <summary>
    /// <see cref="Offer"/> for a replay already known to be of a ring level: needs no engine of the caller's,
    /// so it runs on any thread.
    /// </summary>
    public static string OfferRun(string dataFolder, Replay replay, string path)
    {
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

    private static readonly List<Task> Pending = new();

    /// <summary>Runs ghost work off the main thread (the menu stays live), kept track of so a quit can let it finish.</summary>
    public static void OnTheSide(Action work)
    {
        var task = Task.Run(work);
        lock (Pending)
        {
            Pending.RemoveAll(t => t.IsCompleted);
            Pending.Add(task);
        }
    }

    /// <summary>Waits, at most <paramref name="within"/>, for ghosts still being made: quitting just after IMPORT keeps the ghost.</summary>
    public static void Settle(TimeSpan within)
    {
        Task[] all;
        lock (Pending)
        {
            all = Pending.ToArray();
            Pending.Clear();
        }
        try
        {
            if (!Task.WaitAll(all, within))
            {
                Log.Warning("replays: a ghost was still being made at the quit; it is not kept");
            }
        }
        catch (AggregateException e)
        {
            Log.Error($"replays: making a ghost failed: {e.InnerException?.Message}");
        }
    }

    /// <summary>An imported replay of one of the career's ring levels.</summary>
    public static bool IsRingRun(ShareResult imported) =>
        imported is { Ok: true, Replay: { } replay, Path: not null } && Common.CareerLevels.LevelOfScene(replay.Scene) > 0;

    /// <summary>
    /// The longest a replay is driven to make a ghost: far past any course's par. A file asking for hours
    /// of frames that never finish gets no more than this of the machine.
    /// </summary>
    public const double MaxRunSeconds = 600;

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
            // frames of the longest run at the shortest frame a recording keeps (240 a second)
            int frames = Math.Min(replay.Frames > 0 ? replay.Frames : int.MaxValue, (int)(MaxRunSeconds * 240));
            double start = engine.Clock.Time;
            RingGhost? recorder = null;
            for (int i = 0; i < frames && !engine.QuitRequested && engine.Clock.Time - start < MaxRunSeconds; i++)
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
