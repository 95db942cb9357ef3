/*
 * Times seeking in a replay that `Run` makes up in memory with no input events, so the autopilot
 * drives it. A warm-up match runs first, then one playback is stepped to its end, sought back,
 * given snapshots and sought back again. The order matters: the first seek back has to come before
 * the snapshots are made, and each memory figure is a difference from an earlier reading. `Memory`
 * and `Resident` collect garbage before they read.
 */
using System.Diagnostics;
using System.Globalization;
using Dentwork.Core;
using Dentwork.Game;
using Dentwork.Game.Content;
using Dentwork.Game.Replays;
using Dentwork.Inputs;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterReplay() => Program.Loops["replayseek"] = ReplaySeekBench.Run;
}

/// <summary>
/// What a replay's seek costs: how fast a match re-simulates headless (match seconds a wall second), what a
/// paused engine holds in memory, and how long a seek back takes from the start and from a snapshot.
/// `dotnet run -c Release --project bench -- replayseek [cars] [seconds]` (default 24 cars, 60 s, autopilot, Concrete).
/// </summary>
internal static class ReplaySeekBench
{
    public static int Run(string[] args)
    {
        // Both arguments go by position and must be whole numbers, since `int.Parse` throws on
        // anything else; "12" alone gives 12 cars for 60 s.
        int cars = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 24;
        int seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        var inv = CultureInfo.InvariantCulture;
        string dir = Directory.CreateTempSubdirectory("dentwork-seekbench").FullName;
        var replay = new Replay
        {
            Seed = 3,
            Scene = "Concrete",
            Autopilot = true,
            Frames = seconds * 60,
            Prefs = new() { ("TotalVehicles", 'i', (cars - 1).ToString(inv)) },
            Events = new(),
            Path = Path.Combine(dir, "bench" + Replay.Extension),
        };
        var settings = new BootSettings { DataDir = dir, Headless = true };
        // Serves the warm-up, the first engine and the playback's own factory, so each engine
        // built gets the same seed, settings and widened spawn ring.
        Engine Make() => ReplayEngines.Build(replay, settings, prepare: scene =>
            Dentwork.Game.Match.SpawnRing.Widen(ContentRegistry.Arenas.First(a => a.BuildIndex == scene.BuildIndex), cars));
        using var quiet = Log.MuteThisThread();

        WarmUp(Make);

        long before = Memory();
        var sw = Stopwatch.StartNew();
        var first = Make();
        double build = sw.Elapsed.TotalMilliseconds;
        var playback = new ReplayPlayback(first, Make, new ScriptInputSource(replay.Events).FrameTimeAt, replay.Frames, new ReplayPlaybackOptions { Background = false, MaxSnapshots = 4 });
        sw.Restart();
        while (playback.Step())
        {
        }
        double play = sw.Elapsed.TotalSeconds;
        long oneEngine = Memory() - before;
        // With the defaults, 60 s played in 4 s prints 15.0x and 4000 / 3600 = 1.11 ms a frame.
        Console.WriteLine(string.Create(inv, $"replayseek: {cars} cars, {seconds} s: engine built in {build:0} ms, played in {play:0.00} s = {playback.Length / play:0.0}x real time, {play * 1000.0 / playback.Frames:0.00} ms a frame"));

        sw.Restart();
        playback.SeekTo(playback.Length - 5.0);
        playback.FinishSeek();
        double fromStart = sw.Elapsed.TotalMilliseconds;
        // Untimed return to the end, so that both timed seeks cover the same 5 s back.
        playback.SeekTo(playback.Length);
        playback.FinishSeek();
        long rssBefore = Resident();
        sw.Restart();
        playback.MakeSnapshotsNow();
        double making = sw.Elapsed.TotalMilliseconds;
        // What was added since the reading after play; `oneEngine` is already a difference from
        // `before`, so both come off.
        long held = Memory() - before - oneEngine;
        long rssHeld = Resident() - rssBefore;
        int[] frames = playback.SnapshotFrames();
        sw.Restart();
        playback.SeekTo(playback.Length - 5.0);
        playback.FinishSeek();
        double fromSnapshot = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine(string.Create(inv, $"replayseek: seek back 5 s from the end: {fromStart:0} ms re-simulating from the start, {fromSnapshot:0} ms from a snapshot (snapshots at frames {string.Join(" ", frames)}, made in {making:0} ms)"));
        Console.WriteLine(string.Create(inv, $"replayseek: managed memory of one paused engine at the end: {oneEngine / 1048576.0:0.0} MB; {frames.Length} snapshots held {held / 1048576.0:0.0} MB more ({held / 1048576.0 / Math.Max(1, frames.Length):0.0} MB each), resident {rssHeld / 1048576.0:0} MB more ({rssHeld / 1048576.0 / Math.Max(1, frames.Length):0} MB each); process peak {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MB"));
        // Asks the playback for its engine instead of using `first`, because a seek back may have
        // put another in its place; it is disposed separately, before the folder goes.
        var last = playback.Engine;
        playback.Dispose();
        last.Dispose();
        Directory.Delete(dir, true);
        return 0;
    }

    /// <summary>The first match compiles the hot paths; its garbage is gone before anything is measured.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void WarmUp(Func<Engine> make)
    {
        // Plays 600 frames, 10 s at 60 a second. Without inlining, its locals cannot linger in
        // `Run`'s frame and count in the first memory reading.
        using var warm = new ReplayPlayback(make(), make, null, 600, new ReplayPlaybackOptions { Background = false });
        while (warm.Step())
        {
        }
        warm.Engine.Dispose();
    }

    private static long Resident()
    {
        // Called only for its collection; the result is dropped.
        Memory();
        using var me = Process.GetCurrentProcess();
        return me.WorkingSet64;
    }

    private static long Memory()
    {
        // Blocking and compacting; the second collection takes what the finalizers have just let
        // go.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
