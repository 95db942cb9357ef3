using System.Globalization;
using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>
/// Runs the engine without a window: a fixed frame time, a frame budget, one line per scene loaded and a
/// closing `summary:` line. It stops early when the game asks to quit (a finished headless match).
/// </summary>
public static class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    /// <returns>The exit code: the engine's when it asked to quit, else 0.</returns>
    public static int Run(Engine engine, SceneEntry first, int frames, float frameTime = DefaultFrameTime, TextWriter? output = null,
        Func<double, float?>? frameTimeAt = null)
    {
        output ??= Console.Out;
        engine.Service<Graphics.GraphicsWorld>().NothingDraws = true;
        var loader = SceneLoader.For(engine);
        loader.Loaded += scene => output.WriteLine($"scene loaded: {scene.BuildIndex} {scene.Name}");
        loader.Load(first, first.Name);
        int ran = 0;
        for (; ran < frames && !engine.QuitRequested; ran++)
        {
            // a recording of a window's match says how long each of its frames lasted
            engine.Frame(frameTimeAt?.Invoke(engine.Clock.UnscaledTime) ?? frameTime);
        }
        var summary = engine.Service<RunSummary>();
        summary.Set("frames", ran);
        summary.Set("time", ((float)engine.Clock.Time).ToString("0.00", CultureInfo.InvariantCulture));
        summary.Set("scene", engine.ActiveScene.Name);
        engine.Shutdown();
        output.WriteLine(summary.Line());
        return engine.QuitRequested ? engine.ExitCode : 0;
    }
}
