namespace Dentwork.Core;

/// <summary>The clock of one engine: scaled game time, unscaled time and the fixed step.</summary>
public sealed class Clock
{
    private float _scale = 1f;

    /// <summary>Seconds of scaled time since the engine began.</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds of real frame time since the engine began (time scale ignored).</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>
    /// Unscaled time when this frame began: 0 in the first frame. Input scripts count from here, so an
    /// event at 0 reaches the first frame.
    /// </summary>
    public double FrameStartTime { get; internal set; }

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time at the start of the fixed step being run (or the last one).</summary>
    public double FixedTime { get; internal set; }

    public int FrameCount { get; internal set; }

    public int FixedStepCount { get; internal set; }

    /// <summary>True while FixedUpdate and the physics step run: <see cref="Core.Time.DeltaTime"/> is then the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>0 freezes fixed steps, scaled time and scaled waits; unscaled time runs on.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Log.Warning($"time scale {value} refused; it stays {_scale}");
                return;
            }
            _scale = value;
        }
    }

    /// <summary>
    /// Longest frame the engine accounts for: a stall (a debugger, a slow load) must not make the
    /// physics run dozens of steps to catch up.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
}

/// <summary>The current engine's clock, for game code that reads the time in passing.</summary>
public static class Time
{
    private static Clock Clock => Engine.Current?.Clock ?? throw new InvalidOperationException("no engine is running on this thread");

    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static float Now => (float)(Clock.InFixedStep ? Clock.FixedTime : Clock.Time);

    public static float Unscaled => (float)Clock.UnscaledTime;

    public static float Scale
    {
        get => Clock.Scale;
        set => Clock.Scale = value;
    }

    public static int FrameCount => Clock.FrameCount;
}
