using Dentwork.Core;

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

    /// <summary>
    /// With a fixed frame time: how long the frame that starts at the given game time lasts instead, when the
    /// input script says ("frame" lines); null where it does not.
    /// </summary>
    public Func<double, float?>? FrameTimeAt { get; init; }

    /// <summary>Writes the mixed sound of the run to this wav file (with or without a sound device).</summary>
    public string? AudioOut { get; init; }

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

    /// <summary>With <see cref="Bench"/>: prints this many of the slowest frames whole ("trace:" lines).</summary>
    public int BenchTrace { get; init; }

    /// <summary>Called after each frame with its number (from 0): the app's hook for scripted runs.</summary>
    public Action<int>? AfterFrame { get; init; }

    /// <summary>Draws the same meshes with raylib's default shader and no shadows: the floor a benchmark compares with.</summary>
    public bool PlainRenderer { get; init; }

    /// <summary>The GL driver does its work on a thread of its own where it can (the stored "DriverThread" setting).</summary>
    public bool DriverThread { get; init; } = true;

    /// <summary>Asked after each frame: another engine to hand the window to until it quits (a replay watched from the game).</summary>
    public Func<WindowHandoff?>? Handoff { get; init; }

    /// <summary>Seconds the window has run, every engine it showed counted: a script driving the window reads it.</summary>
    public WindowClock? Clock { get; init; }
}

/// <summary>An engine to show in the window for a while, and what to do once it quits.</summary>
public sealed record WindowHandoff(Engine Engine, WindowOptions Options, Action? Done = null);

/// <summary>The window's own running time, across the engines it showed.</summary>
public sealed class WindowClock
{
    public double Seconds { get; set; }
}

/// <summary>An input script read on the window's time, so one script drives a game and the replays watched from it.</summary>
public sealed class WindowTimedInput(Dentwork.Inputs.IInputSource inner, WindowClock clock) : Dentwork.Inputs.IInputSource
{
    public void Sample(Dentwork.Inputs.InputState state, double time) => inner.Sample(state, clock.Seconds);
}
