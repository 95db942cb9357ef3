using System.Diagnostics;
using System.Globalization;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Graphics;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// Runs an engine in a native window, in the order of a raylib example: initialise, then each frame
/// input, update, draw, then close. F11 toggles borderless full screen, F3 the frame-time overlay.
/// </summary>
public static partial class WindowHost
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
        using var loop = new WindowLoop(engine, options, audio, nested);
        return loop.Run();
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
