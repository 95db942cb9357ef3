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
    /// <returns>The process exit code.</returns>
    public static int Run(Engine engine, WindowOptions options)
    {
        engine.MakeCurrent();
        // Initialization
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("window: could not open a window");
            return 1;
        }
        // Escape is the game's back key, not a way out
        Raylib.SetExitKey(KeyboardKey.Null);

        var graphics = engine.Service<GraphicsWorld>();
        graphics.HasWindow = true;
        var input = InputSystem.For(engine);
        var ui = UiSystem.For(engine);
        IInputSource devices = new RaylibInput();
        input.Source = options.Input?.Invoke(devices) ?? devices;
        var renderer = new Renderer();
        var uiRenderer = new UiRenderer(renderer);
        var audio = new AudioOutput();
        var display = engine.Service<DisplaySettings>();
        var scaled = new ScaledView();
        bool overlay = options.ShowOverlay;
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
            }

            // Window keys
            if (Raylib.IsKeyPressed(KeyboardKey.F3))
            {
                overlay = !overlay;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                ToggleFullscreen(ref windowedSize);
                display.Borderless = windowedSize != null;
            }
            else if (display.Borderless != (windowedSize != null))
            {
                // the settings' window mode
                ToggleFullscreen(ref windowedSize);
            }
            graphics.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
            graphics.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());

            // Update
            float dt = options.FixedFrameTime ?? (float)real;
            if (frame == 0 && options.FixedFrameTime == null)
            {
                dt = 1f / 60f;
            }
            engine.BeginFrame(dt);
            bool lastFrame = options.Frames > 0 && frame + 1 >= options.Frames;

            // Draw
            Raylib.BeginDrawing();
            renderer.BeginFrame();
            renderer.DrawTargets(graphics);
            var cam = Camera.Main;
            if (cam != null)
            {
                scaled.Draw(renderer, graphics, cam, display.ResolutionScale);
            }
            else
            {
                Raylib.ClearBackground(Raylib_cs.Color.Black);
            }
            uiRenderer.Draw(ui);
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
                DrawOverlay(uiRenderer, real, graphics, renderer);
            }
            foreach (var shot in graphics.TakeScreenshotRequests())
            {
                SaveScreen(shot.Path);
            }
            if (lastFrame && options.ScreenshotPath != null)
            {
                SaveScreen(options.ScreenshotPath);
            }
            Raylib.EndDrawing();

            audio.Pump(engine.Service<AudioWorld>());
            engine.EndFrame();
            frame++;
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

        // De-Initialization
        engine.Shutdown();
        scaled.Dispose();
        uiRenderer.Dispose();
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    private static void SaveScreen(string path)
    {
        // what is still batched is not on the screen yet
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Renderer.Export(img, path);
        Raylib.UnloadImage(img);
    }

    private static void ToggleFullscreen(ref (int W, int H)? windowed)
    {
        if (windowed is { } size)
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(size.W, size.H);
            windowed = null;
        }
        else
        {
            windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.ToggleBorderlessWindowed();
        }
    }

    private static void DrawOverlay(UiRenderer ui, double frameTime, GraphicsWorld g, Renderer r)
    {
        var font = ui.FontAt(16);
        string text = string.Create(CultureInfo.InvariantCulture,
            $"{Raylib.GetFPS()} fps   {frameTime * 1000.0:0.0} ms   {g.DrawCalls} draw calls   {g.Renderers.Count} meshes ({r.Culled} culled)   {g.ScreenWidth} x {g.ScreenHeight}");
        var size = Raylib.MeasureTextEx(font, text, 16, 0);
        Raylib.DrawRectangle(6, 6, (int)size.X + 12, 24, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(12, 10), 16, 0, Raylib_cs.Color.White);
    }
}
