using System.Diagnostics;
using System.Globalization;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.UI;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// Runs an engine in a native window, in the order of a raylib example: initialise, then each frame
/// input, update, draw, then close. F11 toggles borderless full screen, F3 the frame-time overlay.
/// </summary>
public static class WindowHost
{
    /// <summary>Sound's cost a frame: on the main thread (the cars' sounds, the blocks) and on the mixer's own thread.</summary>
    private static string AudioFigures(Engine engine, AudioOutput audio, int frames) => string.Create(CultureInfo.InvariantCulture,
        $"audio={AudioWorld.For(engine).MainThreadSeconds * 1000.0 / Math.Max(1, frames):0.000} mix={(audio.Mixdown?.MixSeconds ?? 0) * 1000.0 / Math.Max(1, frames):0.000}");

    /// <returns>The process exit code.</returns>
    public static int Run(Engine engine, WindowOptions options)
    {
        engine.MakeCurrent();
        // Initialization
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // before the window: the GL driver reads it when it loads
        DriverThread.Apply(options.DriverThread);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("window: could not open a window");
            return 1;
        }
        // Escape is the game's back key, not a way out
        Raylib.SetExitKey(KeyboardKey.Null);
        var audio = new AudioOutput(options.AudioOut, mixAnyway: options.Bench);
        int code = RunEngine(engine, options, audio, nested: false);
        audio.Dispose();
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>
    /// One engine's frames in the open window, until it quits or the window closes. An engine may hand the
    /// window to another one for a while (<see cref="WindowOptions.Handoff"/>: a replay watched from the
    /// game); it waits where it stood and goes on when that one is done. The sound device is the window's.
    /// </summary>
    private static int RunEngine(Engine engine, WindowOptions options, AudioOutput audio, bool nested)
    {
        engine.MakeCurrent();
        var resize = new PendingResize();
        var handles = new EngineHandles { ClipboardWriter = Raylib.SetClipboardText, ClipboardReader = Raylib.GetClipboardText_ };
        handles.Adopt(engine, RadialBlurPass.QueryMaxTextureSize(), resize.Size(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        var graphics = handles.Graphics;
        var input = handles.Input;
        var ui = handles.Ui;
        IInputSource devices = new RaylibInput();
        input.Source = options.Input?.Invoke(devices) ?? devices;
        var renderer = new Renderer { Plain = options.PlainRenderer };
        var stats = options.Bench ? new FrameStats { TraceWorst = options.BenchTrace } : null;
        var trace = stats != null && options.BenchTrace > 0 ? new FrameTrace(engine) : null;
        renderer.Stats = stats;
        var cpuAtStart = TimeSpan.Zero;
        double frameCpu = 0;
        int firstCrash = -1;
        var uiRenderer = new UiRenderer(renderer);
        var blur = new RadialBlurPass();
        var focusBlur = new DepthOfFieldPass();
        var split = new SplitViewPass();
        var display = handles.Display;
        var quality = handles.Quality;
        var governor = new ViewScaleGovernor();
        double presentWait = 0;
        bool overlay = options.ShowOverlay;
        var overlayClock = new FrameRateMeter();
        double carried = 0.0;
        var replay = options.Playback != null ? new ReplayControls(options.ReplayViewerInput ?? new RaylibInput()) : null;
        if (options.Playback != null)
        {
            // raised while the engine left behind still stands, so what the renderer knew of it carries over
            options.Playback.EngineChanged += next => renderer.Carry(graphics, next.Service<GraphicsWorld>());
        }
        (int W, int H)? windowedSize = null;
        var frameTimes = new List<double>();
        long drawCalls = 0, triangles = 0, uploads = 0, renderers = 0;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frame = 0;
        int exitCode = 0;
        bool quit = false;

        while (!quit)
        {
            // Detect window close button
            if (Raylib.WindowShouldClose())
            {
                break;
            }
            double now = clock.Elapsed.TotalSeconds;
            double real = now - last;
            last = now;
            if (frame > 0)
            {
                frameTimes.Add(real);
                overlayClock.Add(real);
                // the reference draws at full size whatever it costs: it is the floor to compare against
                if (!options.PlainRenderer && quality.AdaptiveScale && governor.Add(real, presentWait))
                {
                    trace?.ScaleStepped();
                }
            }
            quality.GovernedScale = options.PlainRenderer ? 1f : governor.Scale;
            long mark = Stopwatch.GetTimestamp();
            double cpuMark = ThreadClock.Milliseconds();
            // the main thread's own work in the frame just ended: software GL's vertex work and our code
            renderer.Stats?.AddPass("main.cpu", cpuMark - frameCpu);
            frameCpu = cpuMark;
            if (stats != null && frame > BenchWarmupFrames)
            {
                stats.AddFrame(real * 1000.0, graphics.DrawCalls, renderer.Triangles);
            }
            if (stats != null && frame == BenchWarmupFrames)
            {
                cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            }
            // the passes of this frame count once the frame itself does
            renderer.Stats = frame >= BenchWarmupFrames ? stats : null;
            trace?.FrameStarted(renderer.Stats);

            // Window keys, read from the last sample so that an input script can press them too
            if (WindowKeys.Pressed(input, Key.F3))
            {
                overlay = !overlay;
            }
            if (WindowKeys.Pressed(input, Key.F11))
            {
                resize.Expect(ToggleFullscreen(ref windowedSize));
                display.Borderless = windowedSize != null;
            }
            else if (display.Borderless != (windowedSize != null))
            {
                // the settings' window mode
                resize.Expect(ToggleFullscreen(ref windowedSize));
            }
            (graphics.ScreenWidth, graphics.ScreenHeight) = resize.Size(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            // Update
            float dt = options.FixedFrameTime is float fixedDt ? options.FrameTimeAt?.Invoke(engine.Clock.UnscaledTime) ?? fixedDt : Quantise(real, ref carried);
            if (frame == 0 && options.FixedFrameTime == null)
            {
                dt = 1f / 60f;
            }

            // a replay runs whole recorded frames, each as long as it was, as many as the viewer's time
            // and speed allow (none while paused), then draws; anything else is one frame around its picture
            bool stepping = replay == null;
            if (replay != null && options.Playback is { } playback)
            {
                replay.Play(playback, dt);
                if (playback.Engine != engine)
                {
                    // a seek back finished on another engine: the window draws that one from now on
                    handles.Adopt(playback.Engine, graphics.MaxTextureSize, resize.Size(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                    (engine, graphics, input, ui, display, quality) = (handles.Engine, handles.Graphics, handles.Input, handles.Ui, handles.Display, handles.Quality);
                    replay.Adopt();
                }
                if (replay.BackRequested)
                {
                    engine.RequestQuit();
                }
            }
            else
            {
                engine.BeginFrame(dt);
            }
            mark = Lap(renderer.Stats, "update", mark);
            cpuMark = LapCpu(renderer.Stats, "update.cpu", cpuMark);
            bool lastFrame = (options.Frames > 0 && frame + 1 >= options.Frames)
                || (replay is { Ended: true } && options.ScreenshotPath != null && options.Frames == 0);

            // Draw
            Raylib.BeginDrawing();
            renderer.BeginFrame(graphics);
            renderer.DrawTargets(graphics);
            var cam = Camera.Main;
            var views = engine.TryService<SplitViews>();
            if (views is { Active: true })
            {
                // a split-screen match: every player's view, each with its own camera
                split.Draw(renderer, graphics, views, graphics.ScreenWidth, graphics.ScreenHeight);
            }
            else if (cam != null && cam.GetComponent<DepthOfField>() is { IsActive: true } dof)
            {
                focusBlur.Draw(renderer, graphics, cam, dof, graphics.ScreenWidth, graphics.ScreenHeight);
            }
            else if (cam != null)
            {
                blur.Draw(renderer, graphics, cam, graphics.ScreenWidth, graphics.ScreenHeight);
            }
            else
            {
                Raylib.ClearBackground(Raylib_cs.Color.Black);
            }
            mark = Stopwatch.GetTimestamp();
            cpuMark = ThreadClock.Milliseconds();
            // a replay's photo leaves the display and the banner out
            string? photo = replay?.TakePhotoRequest();
            if (replay == null || (!replay.HideDisplay && photo == null))
            {
                uiRenderer.Draw(ui);
            }
            if (photo != null)
            {
                SaveScreen(photo);
            }
            graphics.DrawCalls = renderer.DrawCalls + uiRenderer.DrawCalls;
            if (frame > 0)
            {
                drawCalls += graphics.DrawCalls;
                triangles += renderer.Triangles;
                uploads += renderer.Uploads;
                renderers += graphics.Renderers.Count;
            }
            if (overlay)
            {
                DrawOverlay(uiRenderer, overlayClock, graphics, renderer);
            }
            replay?.Draw(uiRenderer, options.Playback!.Time, graphics.ScreenWidth);
            foreach (var shot in graphics.TakeScreenshotRequests())
            {
                var shotCam = shot.Camera ?? cam;
                bool saved = shot.Width > 0 && shot.Height > 0 && shotCam != null
                    ? RadialBlurPass.SaveCamera(renderer, graphics, shotCam, shot.Width, shot.Height, shot.Path)
                    : SaveScreen(shot.Path);
                shot.Done?.Invoke(saved);
            }
            if (lastFrame && options.ScreenshotPath != null)
            {
                SaveScreen(options.ScreenshotPath);
            }
            if (Renderer.Profiling)
            {
                // with the GPU waited for, the HUD's own drawing shows apart from the swap
                Gl.Finish();
            }
            mark = Lap(renderer.Stats, "ui", mark);
            if (stepping)
            {
                // what this frame shows (a car drawn as owned) is written before it is shown
                engine.NotePresenting();
            }
            Raylib.EndDrawing();
            presentWait = Stopwatch.GetElapsedTime(mark).TotalSeconds;
            Lap(renderer.Stats, "present", mark);
            renderer.Stats?.AddPass("scale", quality.ViewScale);
            LapCpu(renderer.Stats, "uipresent.cpu", cpuMark);

            audio.Pump(AudioWorld.For(engine));
            if (stepping)
            {
                engine.EndFrame();
            }
            trace?.FrameEnded(renderer.Stats, renderer);
            options.AfterFrame?.Invoke(frame);
            if (options.Clock != null)
            {
                options.Clock.Seconds += dt;
            }
            if (!engine.QuitRequested && options.Handoff?.Invoke() is { } handoff)
            {
                // another engine takes the window (a replay); this one waits where it stood
                RunEngine(handoff.Engine, handoff.Options, audio, nested: true);
                handoff.Done?.Invoke();
                engine.MakeCurrent();
                last = clock.Elapsed.TotalSeconds;
            }
            if (stats != null && firstCrash < 0 && engine.Service<RunSummary>().Get("crashes") > 0)
            {
                firstCrash = frame;
            }
            frame++;
            if (frame == 1 && !nested)
            {
                // how long a player waits for the window to show something: the figure a compiled-ahead build improves
                var launched = Process.GetCurrentProcess().StartTime.ToUniversalTime();
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame on screen {(DateTime.UtcNow - launched).TotalMilliseconds:0} ms after launch"));
            }
            if (engine.QuitRequested)
            {
                exitCode = engine.ExitCode;
                quit = true;
            }
            if (lastFrame)
            {
                quit = true;
            }
        }

        if (options.ReportFrameRate && frameTimes.Count > 0)
        {
            // the first frames carry start-up work; report the steady part
            var steady = frameTimes.Skip(Math.Min(frameTimes.Count / 4, 30)).ToArray();
            double mean = steady.Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window: {frame} frames at {graphics.ScreenWidth} x {graphics.ScreenHeight}, {1.0 / mean:0.0} fps, {mean * 1000.0:0.00} ms a frame"));
            int n = frameTimes.Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window: per frame {drawCalls / n} draw calls, {triangles / n} triangles, {(double)uploads / n:0.0} mesh uploads, {renderers / n} meshes"));
            if (Renderer.Profiling)
            {
                Console.WriteLine("window: " + renderer.ProfileReport());
            }
        }
        if (stats != null && stats.Count > 0)
        {
            var me = Process.GetCurrentProcess();
            double cpuMs = (me.TotalProcessorTime - cpuAtStart).TotalMilliseconds / stats.Count;
            // peak resident memory: the figure the operating system holds the game to
            me.Refresh();
            // the first crash of the match: its frame and the few after it, where dents are bent and uploaded
            double crashMs = 0;
            for (int i = Math.Max(0, firstCrash); firstCrash >= 0 && i < Math.Min(frameTimes.Count, firstCrash + 6); i++)
            {
                crashMs = Math.Max(crashMs, frameTimes[i] * 1000.0);
            }
            // collections over the whole run, loading included, and the time they held the program still
            string gcs = string.Create(CultureInfo.InvariantCulture,
                $"gcs={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} gcpause={GC.GetTotalPauseDuration().TotalMilliseconds:0}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: {stats.Summarise().ToLine()} {gcs} {AudioFigures(engine, audio, frame)} firstcrash={crashMs:0.00} firstcrashat={firstCrash} cpu={cpuMs:0.0} rss={me.PeakWorkingSet64 / 1048576.0:0} heap={GC.GetTotalMemory(false) / 1048576.0:0} renderer={(options.PlainRenderer ? "plain" : "game")}{(Renderer.Profiling ? " gpu=waited" : "")}"));
            foreach (string line in FrameTrace.Lines(stats, BenchWarmupFrames))
            {
                Console.WriteLine(line);
            }
        }

        // De-Initialization
        engine.Shutdown();
        uiRenderer.Dispose();
        blur.Dispose();
        focusBlur.Dispose();
        split.Dispose();
        renderer.Dispose();
        return exitCode;
    }

    /// <summary>Frames left out of a benchmark's figures: the first ones load and compile.</summary>
    private const int BenchWarmupFrames = 30;

    private static long Lap(FrameStats? stats, string pass, long since)
    {
        long now = Stopwatch.GetTimestamp();
        stats?.AddPass(pass, Stopwatch.GetElapsedTime(since, now).TotalMilliseconds);
        return now;
    }

    private static double LapCpu(FrameStats? stats, string pass, double since)
    {
        double now = ThreadClock.Milliseconds();
        stats?.AddPass(pass, now - since);
        return now;
    }

    /// <summary>Steps of a real frame time the game takes: 1/240 s.</summary>
    private const double FrameQuantum = 1.0 / 240.0;

    /// <summary>
    /// The real frame time in whole steps of <see cref="FrameQuantum"/>, the rest carried to the next frame
    /// so the game keeps pace with the clock. A steady frame rate then gives the same frame time frame
    /// after frame, and a recording writes it once, not sixty times a second.
    /// </summary>
    private static float Quantise(double real, ref double carried)
    {
        double wanted = real + carried;
        double steps = Math.Max(1.0, Math.Round(wanted / FrameQuantum));
        double dt = steps * FrameQuantum;
        carried = Math.Clamp(wanted - dt, -0.25, 0.25);
        return (float)dt;
    }

    private static bool SaveScreen(string path)
    {
        // what is still batched is not on the screen yet
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool saved = Renderer.Export(img, path);
        Raylib.UnloadImage(img);
        return saved;
    }

    /// <returns>The window size the toggle asked for.</returns>
    private static (int W, int H) ToggleFullscreen(ref (int W, int H)? windowed)
    {
        if (windowed is { } size)
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(size.W, size.H);
            windowed = null;
            return size;
        }
        windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ToggleBorderlessWindowed();
        int monitor = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    private static void DrawOverlay(UiRenderer ui, FrameRateMeter meter, GraphicsWorld g, Renderer r)
    {
        var font = ui.FontAt(16);
        string rate = meter.Ready
            ? string.Create(CultureInfo.InvariantCulture, $"{meter.FramesPerSecond:0} fps   {meter.MeanMilliseconds:0.0} ms")
            : "measuring...";
        string text = string.Create(CultureInfo.InvariantCulture,
            $"{rate}   {g.DrawCalls} draw calls   {g.Renderers.Count} meshes ({r.Culled} culled)   {g.ScreenWidth} x {g.ScreenHeight}");
        var size = Raylib.MeasureTextEx(font, text, 16, 0);
        // top middle, under the car count: the corners belong to the match's display
        var at = OverlayPlace.For(g.ScreenWidth, g.ScreenHeight, size.X);
        Raylib.DrawRectangle(at.X - 6, at.Y - 4, (int)size.X + 12, 24, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(at.X, at.Y), 16, 0, Raylib_cs.Color.White);
    }
}
