using Dentwork.Inputs;

namespace Dentwork.Desktop;

/// <summary>The window's own keys, read from the input system's samples (so scripts press them as players do).</summary>
internal static class WindowKeys
{
    public static bool Pressed(InputSystem input, Key key) => input.IsHeld(key, input.State) && !input.IsHeld(key, input.Previous);
}

/// <summary>
/// The size a frame is laid out for. Right after a full-screen toggle the window still reports its old
/// size for a frame or two, and a frame laid out for the old size came out squeezed: the size asked for
/// is used until the window reports it (or for a few frames, should the window manager refuse it).
/// </summary>
internal sealed class PendingResize
{
    public const int PatienceFrames = 10;

    private (int W, int H)? _expected;
    private int _left;

    public void Expect((int W, int H) size)
    {
        if (size.W > 0 && size.H > 0)
        {
            _expected = size;
            _left = PatienceFrames;
        }
    }

    public (int W, int H) Size(int reportedWidth, int reportedHeight)
    {
        var reported = (Math.Max(1, reportedWidth), Math.Max(1, reportedHeight));
        if (_expected is not { } e)
        {
            return reported;
        }
        if (reported == e || --_left < 0)
        {
            _expected = null;
            return reported;
        }
        return e;
    }
}

/// <summary>Frames a second over the last second or so of frames; not ready until a few frames are in.</summary>
internal sealed class FrameRateMeter
{
    public const int Window = 30;
    public const int ReadyAfter = 5;

    private readonly double[] _times = new double[Window];
    private int _count;
    private int _next;

    public bool Ready => _count >= ReadyAfter;

    public void Add(double seconds)
    {
        if (!(seconds > 0.0) || double.IsInfinity(seconds))
        {
            return;
        }
        _times[_next] = seconds;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
    }

    public double MeanMilliseconds
    {
        get
        {
            if (_count == 0)
            {
                return 0.0;
            }
            double sum = 0.0;
            for (int i = 0; i < _count; i++)
            {
                sum += _times[i];
            }
            return sum / _count * 1000.0;
        }
    }

    public double FramesPerSecond => MeanMilliseconds > 0.0 ? 1000.0 / MeanMilliseconds : 0.0;
}

/// <summary>Where the frame-time overlay sits: centred under the match's car count, scaled as the display is.</summary>
internal static class OverlayPlace
{
    /// <summary>Below the car count box (16 + 64 reference pixels from the top of a 1280 × 720 layout).</summary>
    public const float TopReference = 90f;

    public static (int X, int Y) For(int width, int height, float textWidth)
    {
        float scale = MathF.Min(width / 1280f, height / 720f);
        int x = (int)MathF.Round((width - textWidth) * 0.5f);
        return (Math.Max(6, x), (int)MathF.Round(TopReference * scale) + 4);
    }
}
