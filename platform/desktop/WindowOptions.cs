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

    /// <summary>Prints the frame rate measured over the run when it ends.</summary>
    public bool ReportFrameRate { get; init; } = true;
}
