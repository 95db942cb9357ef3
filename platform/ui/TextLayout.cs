namespace Dentwork.UI;

/// <summary>The drawn width in pixels of one line of text at a pixel size, bold or regular.</summary>
public delegate float TextMeasure(string line, int px, bool bold);

/// <summary>One line of a laid-out text: its words and where its glyphs start, in window pixels.</summary>
public readonly record struct TextLine(string Value, float X, float Y, float Width);

/// <summary>
/// Where a text's lines go in its box, at the pixel size it is drawn at. The player's text size
/// (<see cref="UiSystem.TextScale"/>) grows every text, but only as far as its own box holds it: a text
/// that would spill over its box into the next one stops at the largest size that fits, and never goes
/// below the size it was designed at (unless it is marked to shrink to fit, as a figure that can grow
/// long is). The window draws from this layout and the layout tests check it,
/// so what is checked is what is drawn.
/// </summary>
public static class TextLayout
{
    /// <summary>The smallest share of its designed size a text that shrinks to fit goes down to.</summary>
    public const float MinShrink = 0.6f;

    /// <summary>The pixel size a text is drawn at in a box of window pixels.</summary>
    public static int PixelSize(Text t, Rect box, float canvasScale, float textScale, TextMeasure measure)
    {
        int designed = Math.Max(6, (int)MathF.Round(t.FontSize * canvasScale));
        if (string.IsNullOrEmpty(t.Value))
        {
            return designed;
        }
        int wanted = textScale > 1f ? Math.Max(designed, (int)MathF.Round(t.FontSize * canvasScale * textScale)) : designed;
        int floor = t.ShrinkToFit ? Math.Max(6, (int)MathF.Round(designed * MinShrink)) : designed;
        if (wanted == floor)
        {
            return wanted;
        }
        if (t.FitKey == (t.Value, box.Width, box.Height, wanted))
        {
            return t.FitPx;
        }
        int px = wanted;
        if (!Fits(t, box, wanted, measure))
        {
            // the largest size between the smallest allowed and the wanted one that fits
            int lo = floor, hi = wanted - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Fits(t, box, mid, measure))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            px = lo;
        }
        t.FitKey = (t.Value, box.Width, box.Height, wanted);
        t.FitPx = px;
        return px;
    }

    /// <summary>The height a text's lines take: line pitch between them, the glyphs' own height for the last.</summary>
    public static float InkHeight(int lines, int px, float lineSpacing) => lines <= 0 ? 0f : MathF.Round(px * lineSpacing) * (lines - 1) + px;

    private static bool Fits(Text t, Rect box, int px, TextMeasure measure)
    {
        var lines = t.LayoutLines(box.Width, s => measure(s, px, t.Bold));
        foreach (var line in lines)
        {
            if (measure(line, px, t.Bold) > box.Width + 0.5f)
            {
                return false;
            }
        }
        return InkHeight(lines.Count, px, t.LineSpacing) <= box.Height + 0.5f;
    }

    /// <summary>The lines of a text at a pixel size in a box, placed by its alignment (x, y the glyphs' top left).</summary>
    public static List<TextLine> Lines(Text t, Rect box, int px, TextMeasure measure)
    {
        var placed = new List<TextLine>();
        Lines(t, box, px, measure, placed);
        return placed;
    }

    /// <summary>The same into a list the caller keeps (cleared first): the window lays out every text every frame.</summary>
    public static void Lines(Text t, Rect box, int px, TextMeasure measure, List<TextLine> placed)
    {
        placed.Clear();
        var lines = t.LayoutLines(box.Width, s => measure(s, px, t.Bold));
        float lineH = MathF.Round(px * t.LineSpacing);
        float total = lineH * lines.Count;
        int col = (int)t.Alignment % 3;
        int row = (int)t.Alignment / 3;
        float y = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - total) * 0.5f,
            _ => box.Bottom - total,
        };
        foreach (var line in lines)
        {
            float w = measure(line, px, t.Bold);
            float x = col switch
            {
                0 => box.X,
                1 => box.X + (box.Width - w) * 0.5f,
                _ => box.Right - w,
            };
            placed.Add(new TextLine(line, MathF.Round(x), MathF.Round(y + (lineH - px) * 0.5f), w));
            y += lineH;
        }
    }
}
