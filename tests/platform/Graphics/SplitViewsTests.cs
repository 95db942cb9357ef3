/*
 * Checks how SplitViews cuts a window into one rectangle per player and how a canvas tied to a
 * view lays itself out inside its rectangle. Rects works from the player count, layout and window
 * size alone, while the instance that For gives for an engine holds the cameras, the layout and
 * the solo choice. Canvases find their view by its number, so the cameras are set before any
 * canvas rectangle is read.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.UI;

namespace Dentwork.Tests.Graphics;

/// <summary>The views of a split-screen match: where each sits in the window, and the displays laid out in them.</summary>
public sealed class SplitViewsTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(2, SplitLayout.SideBySide, 800, 600)]
    [InlineData(2, SplitLayout.Stacked, 800, 600)]
    [InlineData(4, SplitLayout.SideBySide, 800, 600)]
    [InlineData(2, SplitLayout.SideBySide, 1920, 1080)]
    [InlineData(2, SplitLayout.Stacked, 1920, 1080)]
    [InlineData(4, SplitLayout.Stacked, 1920, 1080)]
    [InlineData(2, SplitLayout.SideBySide, 801, 601)]
    [InlineData(4, SplitLayout.SideBySide, 1281, 719)]
    public void TheViewsTileTheWindowWithNoPixelTwiceOrLeftOut(int players, SplitLayout layout, int width, int height)
    {
        var rects = SplitViews.Rects(players, layout, width, height);

        Assert.Equal(players, rects.Length);
        // One counter per pixel: a gap leaves a 0 and an overlap makes a 2. The odd sizes matter
        // here, as a width of 801 can't be cut into equal halves and one view must take the spare
        // column.
        var covered = new int[width * height];
        foreach (var r in rects)
        {
            // Checked before counting, because x running past the width would land on the next
            // row's counters and blame the wrong pixels. Right and Bottom are the first column and
            // row outside the view.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"the view {r} must lie inside the {width} x {height} window.");
            for (int y = r.Y; y < r.Bottom; y++)
            {
                for (int x = r.X; x < r.Right; x++)
                {
                    covered[y * width + x]++;
                }
            }
        }
        Assert.All(covered, c => Assert.Equal(1, c));
    }

    [Theory]
    [InlineData(2, SplitLayout.SideBySide, 800, 600, 0, 0, 0, 400)]
    [InlineData(2, SplitLayout.SideBySide, 800, 600, 1, 400, 0, 400)]
    [InlineData(2, SplitLayout.Stacked, 1920, 1080, 1, 0, 540, 1920)]
    [InlineData(4, SplitLayout.SideBySide, 800, 600, 3, 400, 300, 400)]
    [InlineData(4, SplitLayout.Stacked, 1920, 1080, 2, 0, 540, 960)]
    public void EachPlayerHasTheirHalfOrQuarter(int players, SplitLayout layout, int width, int height, int view, int x, int y, int w)
    {
        // Views are numbered row by row from the top left, so of four players view 2 is the bottom
        // left quarter and view 3 the bottom right. With four the layout makes no difference.
        var r = SplitViews.Rects(players, layout, width, height)[view];

        Assert.Equal((x, y, w), (r.X, r.Y, r.Width));
        // halves side by side are the window's height; stacked ones and quarters half of it
        int expectedHeight = players == 2 && layout == SplitLayout.SideBySide ? height : height / 2;
        Assert.Equal(expectedHeight, r.Height);
    }

    [Fact]
    public void ThreePlayersTakeThreeQuartersAndLeaveTheLastDark()
    {
        // The bottom right quarter, from (640, 360), gets no rectangle, so three players are left
        // out of the tiling cases above.
        var rects = SplitViews.Rects(3, SplitLayout.SideBySide, 1280, 720);

        Assert.Equal(new[] { new ViewRect(0, 0, 640, 360), new ViewRect(640, 0, 640, 360), new ViewRect(0, 360, 640, 360) }, rects);
    }

    /// <summary>A player's display is that view's: its corners are the view's, and it scales to the view's size.</summary>
    [Theory]
    [InlineData(2, SplitLayout.SideBySide, 1, 1280, 720)]
    [InlineData(4, SplitLayout.SideBySide, 3, 800, 600)]
    [InlineData(4, SplitLayout.SideBySide, 2, 1920, 1080)]
    [InlineData(2, SplitLayout.Stacked, 1, 800, 600)]
    public void AViewsCanvasLaysItsWidgetsOutInThatView(int players, SplitLayout layout, int view, int width, int height)
    {
        var g = _engine.Service<GraphicsWorld>();
        (g.ScreenWidth, g.ScreenHeight) = (width, height);
        // ToList makes the cameras once; left as a query, each pass over it would create new scene
        // objects.
        var cams = Enumerable.Range(0, players).Select(i => new SceneObject("Cam " + i).AddComponent<Camera>()).ToList();
        SplitViews.For(_engine).Set(cams, layout);
        var canvas = new SceneObject("View canvas").AddComponent<Canvas>();
        canvas.View = view;
        canvas.ReferenceResolution = new Vector2(640f, 400f);
        var whole = new SceneObject("Whole", canvas.Transform).AddComponent<RectTransform>();
        whole.Stretch();
        var corner = new SceneObject("Corner", canvas.Transform).AddComponent<RectTransform>();
        corner.Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(100f, 50f));

        var r = SplitViews.Rects(players, layout, width, height)[view];
        var full = whole.ScreenRect;
        Assert.Equal(r.X, full.X, 2);
        Assert.Equal(r.Y, full.Y, 2);
        Assert.Equal(r.Width, full.Width, 2);
        Assert.Equal(r.Height, full.Height, 2);
        // the bottom right widget sits in the view's own corner, at the view's scale
        float scale = MathF.Min(r.Width / 640f, r.Height / 400f);
        // For view 3 of four in 800 × 600 the view is 400 × 300 at (400, 300) and the scale is
        // min(0.625, 0.75) = 0.625. The widget then ends at 800 - 6.25 = 793.75 and is 62.5 wide.
        var c = corner.ScreenRect;
        Assert.Equal(r.Right - 10f * scale, c.Right, 2);
        Assert.Equal(r.Bottom - 10f * scale, c.Bottom, 2);
        Assert.Equal(100f * scale, c.Width, 2);
    }

    [Fact]
    public void ASoloViewFillsTheWindowAndTheOthersGo()
    {
        var cams = Enumerable.Range(0, 2).Select(i => new SceneObject("Cam " + i).AddComponent<Camera>()).ToList();
        var views = SplitViews.For(_engine);
        views.Set(cams, SplitLayout.SideBySide);
        views.Solo = 1;

        // Split side by side, view 1 would be the right half, 640 wide from x = 640. Solo gives it
        // the whole window, and the other view answers with a rectangle of no width, not an error.
        Assert.Equal(new ViewRect(0, 0, 1280, 720), views.RectOf(1, 1280, 720));
        Assert.Equal(0, views.RectOf(0, 1280, 720).Width);
    }
}
