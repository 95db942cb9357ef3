using Dentwork.Core;

namespace Dentwork.Graphics;

/// <summary>
/// What the window host draws this frame: the live renderers, lights, cameras and particle effects of one
/// engine. Components enter when they go live and leave when they stop, so the host never walks the scene.
/// </summary>
public sealed class GraphicsWorld
{
    internal readonly List<MeshRenderer> RendererList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<Camera> CameraList = new();
    internal readonly List<ParticleEffect> ParticleList = new();
    internal readonly List<ScreenshotRequest> Screenshots = new();

    public IReadOnlyList<MeshRenderer> Renderers => RendererList;

    public IReadOnlyList<Light> Lights => LightList;

    public IReadOnlyList<Camera> Cameras => CameraList;

    public IReadOnlyList<ParticleEffect> Particles => ParticleList;

    /// <summary>Screen width and height in pixels (the window host sets them; headless runs use 1280 × 720).</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>True when a window host draws the frames (off-screen pictures then really get drawn).</summary>
    public bool HasWindow { get; set; }

    /// <summary>
    /// Set by a host that never draws (the headless run, a benchmark): what only a picture needs is then
    /// skipped. The chase camera stays where it is and particles only age and die, so their counts stay
    /// right but not their places. Nothing the simulation reads may depend on this.
    /// </summary>
    public bool NothingDraws { get; set; }

    /// <summary>
    /// The largest picture side the renderer can draw into (the window host reads the GPU's own limit);
    /// bigger screenshots are cut down to it.
    /// </summary>
    public int MaxTextureSize { get; set; } = 16384;

    /// <summary>Draw calls of the last drawn frame (the host counts; the overlay shows it).</summary>
    public int DrawCalls { get; set; }

    public static GraphicsWorld Current => Engine.RequireCurrent().Service<GraphicsWorld>();

    internal static GraphicsWorld? TryCurrent => Engine.Current?.Service<GraphicsWorld>();

    /// <summary>Takes the screenshot requests made since the last call (the host fulfils them after drawing).</summary>
    public List<ScreenshotRequest> TakeScreenshotRequests()
    {
        var list = new List<ScreenshotRequest>(Screenshots);
        Screenshots.Clear();
        return list;
    }
}

public sealed record ScreenshotRequest(string Path, int Scale)
{
    /// <summary>With both set, the camera alone is drawn again off screen at this size.</summary>
    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>The camera of an off-screen picture (the main camera when unset).</summary>
    public Camera? Camera { get; init; }

    /// <summary>Told whether the file was written, once the host has tried.</summary>
    public Action<bool>? Done { get; init; }
}

/// <summary>The screen's size and the screenshot call.</summary>
public static class Screen
{
    public static int Width => GraphicsWorld.TryCurrent?.ScreenWidth ?? 1280;

    public static int Height => GraphicsWorld.TryCurrent?.ScreenHeight ?? 720;

    /// <summary>
    /// Saves the next drawn frame as a PNG, <paramref name="scale"/> times the window size (the host renders
    /// it again off screen). Headless runs have no picture: the request is dropped with a log line.
    /// </summary>
    public static void CaptureScreenshot(string path, int scale = 1)
    {
        var g = GraphicsWorld.Current;
        g.Screenshots.Add(new ScreenshotRequest(path, Math.Clamp(scale, 1, 8)));
    }

    /// <summary>
    /// Draws the camera's view once more at the given size, off screen, and saves it as a PNG; the size is
    /// cut to the renderer's limit by the caller. <paramref name="done"/> hears whether the file was written.
    /// </summary>
    public static void CaptureCamera(Camera camera, string path, int width, int height, Action<bool>? done = null)
    {
        var g = GraphicsWorld.Current;
        g.Screenshots.Add(new ScreenshotRequest(path, 1) { Width = width, Height = height, Camera = camera, Done = done });
    }
}
