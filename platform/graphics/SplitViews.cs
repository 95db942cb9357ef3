using Dentwork.Core;

namespace Dentwork.Graphics;

/// <summary>A view's place in the window, whole pixels from the top-left corner.</summary>
public readonly record struct ViewRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;
}

/// <summary>How two players share the window: side by side (each a tall half) or stacked (each a wide half).</summary>
public enum SplitLayout
{
    SideBySide,
    Stacked,
}

/// <summary>
/// The views of a split-screen match: one camera for each player and the part of the window it fills.
/// Empty in every other scene, where the window shows the main camera alone. The host draws the scene
/// once a view, with that view's camera, into that view's rectangle.
/// </summary>
public sealed class SplitViews
{
    private readonly List<Camera> _cameras = new();

    public static SplitViews For(Engine engine) => engine.Service<SplitViews>();

    /// <summary>The players' cameras, player 1 first.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public SplitLayout Layout { get; set; }

    /// <summary>
    /// A view shown alone over the whole window (a replay's viewer picks a player's), or -1 for all of
    /// them at once.
    /// </summary>
    public int Solo { get; set; } = -1;

    public bool Active => _cameras.Count > 1;

    public void Set(IEnumerable<Camera> cameras, SplitLayout layout)
    {
        _cameras.Clear();
        _cameras.AddRange(cameras);
        Layout = layout;
        Solo = -1;
    }

    public void Clear()
    {
        _cameras.Clear();
        Solo = -1;
    }

    /// <summary>Where view <paramref name="index"/> sits in a window of the given size (a solo view has it all).</summary>
    public ViewRect RectOf(int index, int width, int height)
    {
        if (Solo >= 0)
        {
            return index == Solo ? new ViewRect(0, 0, width, height) : default;
        }
        return Rects(_cameras.Count, Layout, width, height)[index];
    }

    /// <summary>
    /// The views of <paramref name="players"/> players in a window: two halves side by side or stacked,
    /// three or four as quarters (three leave the bottom right quarter dark). The
    /// rectangles tile the window exactly, whatever its size is odd by: each edge is rounded once and
    /// shared by the views on both sides of it, so no row or column of pixels is drawn twice or left out.
    /// </summary>
    public static ViewRect[] Rects(int players, SplitLayout layout, int width, int height)
    {
        int midX = width / 2;
        int midY = height / 2;
        return players switch
        {
            <= 1 => new[] { new ViewRect(0, 0, width, height) },
            2 when layout == SplitLayout.Stacked => new[]
            {
                new ViewRect(0, 0, width, midY),
                new ViewRect(0, midY, width, height - midY),
            },
            2 => new[]
            {
                new ViewRect(0, 0, midX, height),
                new ViewRect(midX, 0, width - midX, height),
            },
            _ => Quarters(Math.Min(players, 4), midX, midY, width, height),
        };
    }

    private static ViewRect[] Quarters(int count, int midX, int midY, int width, int height)
    {
        var all = new[]
        {
            new ViewRect(0, 0, midX, midY),
            new ViewRect(midX, 0, width - midX, midY),
            new ViewRect(0, midY, midX, height - midY),
            new ViewRect(midX, midY, width - midX, height - midY),
        };
        return all[..count];
    }
}
