using Dentwork.Graphics;
using Dentwork.UI;

namespace Dentwork.Tests.Graphics;

public sealed class AlphaCoverageTests
{
    /// <summary>A 40 × 20 picture, clear but for a 4 × 4 patch of the given alpha at (30, 10).</summary>
    private static Texture Patch(float alpha)
    {
        var t = new Texture(40, 20);
        for (int y = 0; y < 20; y++)
        {
            for (int x = 0; x < 40; x++)
            {
                bool inPatch = x >= 30 && x < 34 && y >= 10 && y < 14;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, inPatch ? alpha : 0f));
            }
        }
        t.MarkChanged();
        return t;
    }

    [Theory]
    // the whole picture
    [InlineData(0f, 0f, 40f, 20f, 255, true)]
    // the clear left half
    [InlineData(0f, 0f, 20f, 20f, 255, false)]
    // ends short of the patch's first texel, but a filtered read there blends it in
    [InlineData(0f, 0f, 29.6f, 20f, 255, true)]
    // two texels short: nothing of it shows
    [InlineData(0f, 0f, 28f, 20f, 255, false)]
    // over the patch, but the tint fades it to nothing
    [InlineData(28f, 8f, 36f, 16f, 0, false)]
    [InlineData(28f, 8f, 36f, 16f, 1, true)]
    // an empty or inverted rectangle
    [InlineData(31f, 11f, 31f, 11f, 255, true)]
    [InlineData(33f, 12f, 31f, 11f, 255, false)]
    public void ShowsAnswersWhetherAnyTexelInTheRectangleChangesAPixel(float x0, float y0, float x1, float y1, byte tint, bool shows)
    {
        var c = new AlphaCoverage(Patch(1f));
        Assert.Equal(shows, c.Shows(x0, y0, x1, y1, tint));
    }

    [Fact]
    public void AFaintPictureUnderAFaintTintChangesNoPixel()
    {
        // a texel of alpha 0.25 (64) at a tint of 1/255 moves a pixel by a quarter of a step; at 2/255 by half
        var c = new AlphaCoverage(Patch(0.25f));
        Assert.False(c.Shows(0, 0, 40, 20, 1));
        Assert.True(c.Shows(0, 0, 40, 20, 2));
    }

    [Fact]
    public void OnlyThePartOnTheScreenCounts()
    {
        // the picture stretched to 400 × 200 pixels around a 100 × 100 screen at its top left: the screen
        // sees texels 0..10 × 0..10, all clear; moved so the patch (texels 30..34) lands on it, it shows
        var c = new AlphaCoverage(Patch(1f));
        var src = new Rect(0, 0, 40, 20);
        Assert.False(c.ShowsOnScreen(src, new Rect(0, 0, 400, 200), 100, 100, 255));
        Assert.True(c.ShowsOnScreen(src, new Rect(-300, -100, 400, 200), 100, 100, 255));
        // wholly off the screen, or of no size
        Assert.False(c.ShowsOnScreen(src, new Rect(200, 0, 400, 200), 100, 100, 255));
        Assert.False(c.ShowsOnScreen(src, new Rect(0, 0, 0, 200), 100, 100, 255));
    }

    [Fact]
    public void ABoostRingWaitingPastTheEdgesIsClearOnScreen()
    {
        // the boost ring's shape: clear inside 0.55 of the half diagonal, scaled 2.5 times about the middle
        const int w = 320, h = 180;
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / 1.414f;
                t.SetPixel(x, y, new Color(0.45f, 0.8f, 1f, Math.Clamp((r - 0.55f) * 2.2f, 0f, 0.6f)));
            }
        }
        t.MarkChanged();
        var c = new AlphaCoverage(t);
        var src = new Rect(0, 0, w, h);
        Rect Scaled(float s) => new(640 - 640 * s, 360 - 360 * s, 1280 * s, 720 * s);
        Assert.False(c.ShowsOnScreen(src, Scaled(2.5f), 1280, 720, 255));
        // closing in while boosting, its rim reaches the screen
        Assert.True(c.ShowsOnScreen(src, Scaled(1.2f), 1280, 720, 255));
    }
}
