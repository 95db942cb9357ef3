using System.Globalization;
using Dentwork.Core;
using Dentwork.Game;
using Dentwork.Game.Common;
using Dentwork.Game.Replays;
using Dentwork.IO;
using Dentwork.Inputs;

namespace Dentwork.App;

internal static class Program
{
    /// <summary>Loads the first scene again every so many frames and says what memory the process holds.</summary>
    private static void Restart(int frame, Options options, SceneLoader loader, SceneEntry first)
    {
        if ((frame + 1) % options.RestartEvery != 0)
        {
            return;
        }
        var me = System.Diagnostics.Process.GetCurrentProcess();
        Console.WriteLine(System.FormattableString.Invariant(
            $"restart {(frame + 1) / options.RestartEvery}: {me.WorkingSet64 / 1048576.0:0} MB resident, {GC.GetTotalMemory(false) / 1048576.0:0} MB managed"));
        loader.Load(first, first.Name);
    }

    /// <summary>A benchmark's big field gets a spawn point a car, added to the arena before it loads.</summary>
    private static void WidenArena(SceneEntry scene, int cars)
    {
        var arena = Dentwork.Game.Content.ContentRegistry.Arenas.FirstOrDefault(a => a.BuildIndex == scene.BuildIndex);
        if (arena != null)
        {
            Dentwork.Game.Match.SpawnRing.Widen(arena, cars);
        }
    }

    private static int Main(string[] args)
    {
        // the window host's own test scene, for trying the window and for the end-to-end test
        if (args.Length > 0 && args[0] == "--demo")
        {
            return Dentwork.Desktop.DemoScene.Run(args[1..]);
        }
        // what cannot be read stops the run before any window opens: the options, a script, a replay, the sound file
        if (ParseOptions(args) is not { } options || LoadInputs(options) is not var (script, viewer, replay) || !CanWriteSound(options))
        {
            return 2;
        }
        int seed = replay?.Seed ?? options.Seed;
        bool autopilot = replay?.Autopilot ?? options.Autopilot;

        using var engine = new Engine(new EngineOptions { Seed = seed });
        if (!Wire(engine, script, viewer))
        {
            return 2;
        }
        if (options.Help)
        {
            PrintHelp();
            return 0;
        }
        string? sceneName = options.Scene ?? replay?.Scene;
        if (FirstScene(sceneName) is not { } first)
        {
            return 2;
        }
        var boot = new BootSettings
        {
            DataDir = options.DataDir,
            Cars = options.Cars,
            Players = options.Players,
            Autopilot = autopilot,
            Headless = options.Headless,
            ScratchStore = replay?.ScratchStore(),
            Developer = options.Dev,
            TestTime = options.TestTime,
        };
        if (!Start(engine, boot))
        {
            return 2;
        }

        // the simulation's fingerprint goes with every replay; worked out on the side while the game runs
        string replays = ReplayLibrary.Folder(DataFolder.Path);
        var simulation = Task.Run(() => SimulationHash.ForThisBuild(replays));
        if (replay != null && ReplayViewer.Refusal(replay, first, replay.SimulationHash.Length > 0 ? simulation.Result : "") is { } refusal)
        {
            Console.Error.WriteLine($"dentwork: {refusal}");
            return 2;
        }
        // a match's replay starts where its match did: the clock, then the input in the match's own seconds
        IInputSource? played = script;
        Func<double, float?>? frameTimeAt = script is { HasFrameTimes: true } ? script.FrameTimeAt : null;
        if (replay != null && script != null)
        {
            (played, frameTimeAt) = MatchReplay.Prepare(engine, replay, script);
        }
        string? Fingerprint() => simulation.Wait(TimeSpan.FromSeconds(20)) ? simulation.Result : null;
        engine.Service<ReplayRequests>().Simulation = Fingerprint;
        if (options.Import != null && !Import(options.Import, simulation))
        {
            return 2;
        }
        return Play(engine, options, first, script, replay, viewer, played, frameTimeAt, simulation, Fingerprint, boot,
            Replay.Header(seed, sceneName ?? first.Name, autopilot, Prefs.Current));
    }

    private static Options? ParseOptions(string[] args)
    {
        try
        {
            return Options.Parse(args);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"dentwork: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return null;
        }
    }

    /// <summary>The player's script, or a replay and the viewer's own keys; null when one cannot be read.</summary>
    private static (ScriptInputSource? Script, ScriptInputSource? Viewer, Replay? Replay)? LoadInputs(Options options)
    {
        try
        {
            if (options.Replay != null)
            {
                var replay = Replay.Load(options.Replay);
                // with a replay, --input is the viewer's keys (pause, speed, cameras, photo), not the player's
                var viewer = options.InputScript != null ? ScriptInputSource.Load(options.InputScript) : null;
                return (new ScriptInputSource(replay.Events, options.Replay), viewer, replay);
            }
            return (options.InputScript != null ? ScriptInputSource.Load(options.InputScript) : null, null, null);
        }
        catch (InputScriptException e)
        {
            Console.Error.WriteLine($"dentwork: {e.Message}");
            return null;
        }
    }

    private static bool CanWriteSound(Options options)
    {
        if (options.AudioOut == null)
        {
            return true;
        }
        try
        {
            // opened here so a bad path stops the run before any window opens, not at the first frame
            SafeFile.OpenWrite(options.AudioOut).Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"dentwork: cannot write the sound to {options.AudioOut}: {e.Message}");
            return false;
        }
    }

    private static bool Wire(Engine engine, ScriptInputSource? script, ScriptInputSource? viewer)
    {
        try
        {
            GameBoot.Wire(engine);
        }
        catch (Dentwork.Game.Content.DataFileException e)
        {
            // a data file the game cannot use stops it here, naming what is wrong
            Console.Error.WriteLine($"dentwork: {e.Message}");
            return false;
        }
        foreach (var s in new[] { script, viewer })
        {
            if (s != null)
            {
                // the engine that samples the script is current then (a replay's seek swaps engines)
                s.LocateWidget = name => Engine.Current is { } e ? Dentwork.UI.UiSystem.For(e).Locate(name) : null;
            }
        }
        return true;
    }

    private static void PrintHelp()
    {
        Console.WriteLine(Options.Usage);
        Console.WriteLine("scenes (for --scene):");
        foreach (var e in SceneCatalog.Entries)
        {
            Console.WriteLine($"  {e.BuildIndex,3}  {e.Name}");
        }
    }

    private static SceneEntry? FirstScene(string? sceneName)
    {
        var first = sceneName == null ? SceneCatalog.Find(GameBoot.FirstScene) : SceneCatalog.Resolve(sceneName);
        if (first == null)
        {
            Console.Error.WriteLine($"dentwork: no scene '{sceneName}'; scenes: " +
                string.Join(", ", SceneCatalog.Entries.Select(e => $"{e.BuildIndex} \"{e.Name}\"")));
        }
        return first;
    }

    private static bool Start(Engine engine, BootSettings boot)
    {
        try
        {
            GameBoot.Start(engine, boot);
            return true;
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"dentwork: {e.Message}");
            return false;
        }
    }

    /// <summary>A shared file named on the command line goes into the list as IMPORT would take it.</summary>
    private static bool Import(string file, Task<string> simulation)
    {
        var imported = ReplayShare.Import(DataFolder.Path, file, simulation.Result);
        if (!imported.Ok)
        {
            Console.Error.WriteLine($"dentwork: {imported.Message}");
            return false;
        }
        string? ghost = GhostMaker.Offer(DataFolder.Path, imported);
        Console.WriteLine($"import: {imported.Message}: {imported.Path}" + (ghost != null ? "; " + ghost : ""));
        return true;
    }

    /// <summary>Runs the game, headless or in the window, every match keeping its replay, and seals what it recorded.</summary>
    private static int Play(Engine engine, Options options, SceneEntry first, ScriptInputSource? script, Replay? replay, ScriptInputSource? viewer,
        IInputSource? played, Func<double, float?>? frameTimeAt, Task<string> simulation, Func<string?> fingerprint, BootSettings boot, string header)
    {
        MatchRecorder? matches = null;
        var recordings = new List<(InputRecorder Recorder, string Path)>();
        try
        {
            // every match keeps its replay (not a replay being watched)
            IInputSource? Feed(IInputSource? devices)
            {
                // a replay plays its own input; otherwise the window's devices (or the script standing in for them)
                IInputSource? source = replay != null ? played : devices ?? played;
                if (replay == null)
                {
                    source = matches = new MatchRecorder(engine, source, DataFolder.Path, fingerprint);
                }
                if (options.Record != null)
                {
                    var r = InputRecorder.Create(source, options.Record, header);
                    recordings.Add((r, options.Record));
                    source = r;
                }
                return source;
            }

            return options.Headless
                ? RunHeadless(engine, options, first, script, replay, Feed(null), frameTimeAt)
                : RunWindow(engine, options, first, script, replay, viewer, Feed, frameTimeAt, fingerprint, boot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dentwork: cannot write a recording: {e.Message}");
            return 2;
        }
        finally
        {
            GhostMaker.Settle(TimeSpan.FromSeconds(20));
            matches?.Dispose();
            foreach (var (recorder, path) in recordings)
            {
                recorder.Dispose();
                Seal(path, simulation, engine.Clock.FrameCount);
            }
            if (replay == null)
            {
                ReplayLibrary.Prune(DataFolder.Path);
            }
        }
    }

    private static int RunHeadless(Engine engine, Options options, IO.SceneEntry first, ScriptInputSource? script, Replay? replay, IInputSource? source,
        Func<double, float?>? frameTimeAt)
    {
        InputSystem.For(engine).Source = source;
        // a replay runs as long as its match did
        int frames = options.Frames > 0 ? options.Frames : replay?.Frames ?? 0;
        if (frames == 0)
        {
            // a script runs to its last event and a second past it
            int scripted = script == null ? 0 : (int)Math.Ceiling((script.Duration + 1.0) / HeadlessHost.DefaultFrameTime);
            frames = Math.Max(600, scripted);
        }
        // headless, the mixing happens in the frame: the file comes out the same on every run
        using var mixdown = options.AudioOut != null ? new Dentwork.Audio.Mixdown(threaded: false) : null;
        if (mixdown != null)
        {
            mixdown.Record(options.AudioOut!);
            Dentwork.Audio.AudioWorld.For(engine).Sink = mixdown;
        }
        int code = HeadlessHost.Run(engine, first, frames, frameTimeAt: frameTimeAt);
        if (mixdown != null)
        {
            Console.WriteLine(AudioLine(mixdown));
        }
        return code;
    }

    /// <summary>What was written to the wav file: its length and its loudest sample.</summary>
    private static string AudioLine(Dentwork.Audio.Mixdown mixdown) => string.Create(CultureInfo.InvariantCulture,
        $"audio: {mixdown.FramesMixed / (double)Dentwork.Audio.AudioWorld.OutputRate:0.00} s written, peak {mixdown.Peak:0.000}");

    private static int RunWindow(Engine engine, Options options, IO.SceneEntry first, ScriptInputSource? script, Replay? replay,
        ScriptInputSource? viewer, Func<IInputSource?, IInputSource?> feed, Func<double, float?>? frameTimeAt, Func<string?> fingerprint, BootSettings boot)
    {
        foreach (var s in new[] { script, viewer })
        {
            if (s != null)
            {
                s.ScreenshotRequested = path => Dentwork.Graphics.Screen.CaptureScreenshot(path);
            }
        }
        if (options.RenderScale is float renderScale)
        {
            engine.Service<Dentwork.Graphics.QualitySettings>().RenderScale = renderScale;
            engine.Service<Dentwork.Graphics.DisplaySettings>().ScaleOverride = renderScale;
            // a scale asked for by name is held: the frame rate does not move it
            engine.Service<Dentwork.Graphics.QualitySettings>().AdaptiveScale = false;
        }
        if (!options.Bench && (options.Screenshot != null || script != null || viewer != null))
        {
            // a scripted run's pictures are compared with each other: their size must not follow the machine's load
            engine.Service<Dentwork.Graphics.QualitySettings>().AdaptiveScale = false;
        }
        if (options.Bench)
        {
            // the other players of a split-screen match take spawn points too
            WidenArena(first, (options.Cars ?? 0) + (options.Players ?? 1) - 1);
        }
        Prejit.Start();
        var loader = SceneLoader.For(engine);
        int collectAt = -1;
        int frameNow = 0;
        // the match before is mostly garbage by now: collected before the next is built beside it, the new
        // scene's objects reuse its room, and the peak of a restart falls (24 cars: 416 MB to 397)
        loader.Building += _ => Dentwork.Desktop.MemoryRelease.BeforeLoad();
        loader.Loaded += scene =>
        {
            Log.Info($"scene loaded: {scene.BuildIndex} {scene.Name}");
            // the scene before is garbage now, all at once: hand it back while the load's frame is long
            // anyway, or a restarted match holds two matches' worth of memory until the collector gets round to it
            collectAt = frameNow + 2;
        };
        loader.Load(first, first.Name);
        // a replay is watched on engines of its own: this one first, more for seeking back (see ReplayPlayback)
        using var playback = replay == null ? null : Playback(engine, replay, first, boot, options);
        // a script drives the window on the window's own time, so it drives the replays watched from the game too
        var windowClock = new Dentwork.Desktop.WindowClock();
        var scripted = script != null && replay == null ? new Dentwork.Desktop.WindowTimedInput(script, windowClock) : null;
        var requests = engine.Service<ReplayRequests>();
        requests.CanWatch = replay == null;
        // a benchmark films the same fight every run: the game steps 1/60 s a frame whatever the clock says
        bool steady = options.Screenshot != null || script != null || viewer != null || options.Record != null || options.Bench;
        int code = Dentwork.Desktop.WindowHost.Run(engine, new Dentwork.Desktop.WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames > 0 ? options.Frames : options.Screenshot != null && replay == null ? 120 : 0,
            ScreenshotPath = options.Screenshot,
            AudioOut = options.AudioOut,
            // a picture for a test, a script and a recording step the game by 1/60 s a frame: the picture
            // shows the same moment each time. A player's own match runs at the real frame time, which its
            // replay writes down whenever it changes, so the replay is the same match too.
            FixedFrameTime = steady ? 1f / 60f : null,
            // a script's own "frame" lines (a replay's recorded frames go through its playback instead)
            FrameTimeAt = replay == null ? frameTimeAt : null,
            Input = devices => feed(scripted ?? devices)!,
            Playback = playback,
            ReplayViewerInput = viewer,
            Clock = windowClock,
            Handoff = () => requests.Take() is { } asked
                ? ReplayViewer.ForWindow(asked, engine, fingerprint() ?? "", windowClock, scripted, boot)
                : null,
            Bench = options.Bench,
            BenchTrace = options.BenchTrace,
            PlainRenderer = options.Reference,
            DriverThread = Prefs.GetInt(Dentwork.Game.Common.StoreKeys.DriverThread, 1) != 0,
            AfterFrame = frame =>
            {
                frameNow = frame;
                if (frame == collectAt)
                {
                    Dentwork.Desktop.MemoryRelease.AfterLoad();
                }
                if (options.RestartEvery > 0)
                {
                    Restart(frame, options, loader, first);
                }
            },
        });
        // the same closing line as a headless run, for scripts that drive the window
        engine = playback?.Engine ?? engine;
        engine.MakeCurrent();
        var summary = engine.Service<RunSummary>();
        summary.Set("frames", engine.Clock.FrameCount);
        summary.Set("time", ((float)engine.Clock.Time).ToString("0.00", CultureInfo.InvariantCulture));
        summary.Set("scene", engine.ActiveScene.Name);
        Console.WriteLine(summary.Line());
        return code;
    }

    /// <summary>
    /// The replay's playback on the window's engine, with more engines like it on call for seeks and
    /// snapshots (as many as the memory budget allows for the field); started at --at when given.
    /// </summary>
    private static ReplayPlayback Playback(Engine engine, Replay replay, IO.SceneEntry first, BootSettings boot, Options options)
    {
        var playback = ReplayViewer.Playback(engine, replay, first, boot, options.Bench ? scene => WidenArena(scene, options.Cars ?? 0) : null);
        if (options.At is double at)
        {
            playback.SeekTo(at);
        }
        engine.MakeCurrent();
        return playback;
    }

    /// <summary>Ends a recording with the simulation's fingerprint, so a later build can tell it apart.</summary>
    private static void Seal(string path, Task<string> simulation, int frames)
    {
        try
        {
            string length = string.Create(CultureInfo.InvariantCulture, $"#! frames {frames}\n");
            IO.SafeFile.AppendAllText(path, simulation.Wait(TimeSpan.FromSeconds(20)) ? length + $"#! sim {simulation.Result}\n" : length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AggregateException)
        {
            Log.Warning($"replays: {path} keeps no simulation fingerprint: {e.Message}");
        }
    }
}
