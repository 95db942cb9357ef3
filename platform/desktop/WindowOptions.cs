namespace Dentwork.Desktop;

/// <summary>How the window host runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Dentwork";

    /// <summary>Frames to run before closing; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }

    /// <summary>Saves the last frame's picture here as PNG, then exits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Steps the engine by this many seconds a frame instead of the clock (reproducible pictures).</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Shows the frame-time overlay from the start (F3 toggles it).</summary>
    public bool ShowOverlay { get; init; }

    /// <summary>
    /// Picks the game's input given the window's own devices: an input script in their place, a recorder
    /// around them. Null feeds the devices straight in.
    /// </summary>
    public Func<Dentwork.Inputs.IInputSource, Dentwork.Inputs.IInputSource>? Input { get; init; }

    /// <summary>
    /// A replay is playing, on this playback's engines (the one the window starts with is the first): the
    /// window's own keys pause it, change its speed, seek and pick the camera. It stops at its end (and
    /// with a screenshot asked for, saves it and closes).
    /// </summary>
    public Dentwork.Inputs.ReplayPlayback? Playback { get; init; }

    /// <summary>A script of the replay viewer's own keys in place of the window's (tests drive the viewer with it).</summary>
    public Dentwork.Inputs.IInputSource? ReplayViewerInput { get; init; }

    /// <summary>Prints the frame rate measured over the run when it ends.</summary>
    public bool ReportFrameRate { get; init; } = true;

    /// <summary>Ends the run with a "bench:" line: frame times, burst, passes, draws, CPU and memory.</summary>
    public bool Bench { get; init; }

    /// <summary>Called after each frame with its number (from 0): the app's hook for scripted runs.</summary>
    public Action<int>? AfterFrame { get; init; }

    /// <summary>Draws the same meshes with raylib's default shader and no shadows: the floor a benchmark compares with.</summary>
    public bool PlainRenderer { get; init; }
}
