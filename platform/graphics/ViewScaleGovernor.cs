namespace Dentwork.Graphics;

/// <summary>
/// Holds the frame rate by drawing the 3D view at fewer pixels when frames run long, and back at full size
/// when there is room again; the HUD always draws at the window's size. It only steps down when the frame
/// waited for the GPU's pixel work (a frame held up by the game's own code or by vertex work would not get
/// faster with fewer pixels), a step at a time, with a pause after each step so the next judgement sees
/// the new size; it steps up only after a long run of frames with room to spare, so it does not swing.
/// </summary>
public sealed class ViewScaleGovernor
{
    public const float MinScale = 0.5f;
    public const float Step = 0.05f;

    /// <summary>Frames judged together: the slowest few of them decide.</summary>
    private const int Window = 30;

    /// <summary>Frames after a step before the next judgement.</summary>
    private const int Settle = 20;

    /// <summary>Frames with room to spare before a step up.</summary>
    private const int RoomFrames = 120;

    private readonly double[] _frames = new double[Window];
    private readonly double[] _waits = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count;
    private int _next;
    private int _sinceStep;
    private int _roomy;

    /// <param name="budget">The frame time to hold, in seconds (1/60 for 60 frames a second).</param>
    public ViewScaleGovernor(double budget = 1.0 / 60.0)
    {
        Budget = budget;
    }

    public double Budget { get; }

    /// <summary>The share of the window's width and height the view is drawn at now.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Steps taken, down and up: a governor that keeps stepping is swinging.</summary>
    public int Steps { get; private set; }

    /// <summary>
    /// One frame: its whole time, and the part of it spent waiting for the GPU to finish the picture (both
    /// in seconds). Returns whether the scale changed.
    /// </summary>
    public bool Add(double frameSeconds, double gpuWaitSeconds)
    {
        if (!double.IsFinite(frameSeconds) || frameSeconds <= 0.0)
        {
            return false;
        }
        _frames[_next] = frameSeconds;
        _waits[_next] = double.IsFinite(gpuWaitSeconds) ? Math.Max(0.0, gpuWaitSeconds) : 0.0;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
        _sinceStep++;
        _roomy = frameSeconds < Budget * 0.8 ? _roomy + 1 : 0;
        if (_count < Window || _sinceStep < Settle)
        {
            return false;
        }
        // the 90th percentile of the window: a lone long frame (a load, a collection) is not a trend
        double slow = Percentile(_frames, 0.9);
        double wait = Percentile(_waits, 0.5);
        if (slow > Budget * 1.05 && Scale > MinScale && wait > Budget * 0.1)
        {
            return Move(-Step);
        }
        if (_roomy >= RoomFrames && Scale < 1f)
        {
            return Move(Step);
        }
        return false;
    }

    private bool Move(float delta)
    {
        // whole steps, so the picture's size repeats exactly and its target is not made again for a hair
        float s = MathF.Round((Scale + delta) / Step) * Step;
        Scale = Math.Clamp(s, MinScale, 1f);
        Steps++;
        _sinceStep = 0;
        _roomy = 0;
        return true;
    }

    private double Percentile(double[] values, double q)
    {
        Array.Copy(values, _sorted, Window);
        Array.Sort(_sorted);
        return _sorted[Math.Min(Window - 1, (int)(q * Window))];
    }
}
