using System.Globalization;
using Raylib_cs;

namespace Dentwork.ShotCheck;

/// <summary>
/// Reads a screenshot for the end-to-end scripts: for each region "X Y W H" (window pixels) it prints
/// the mean colour, the spread of grey levels (0 for a flat fill, high where there is text or a scene)
/// the share of pixels close to a colour given as "near RRGGBB", and the edge contrast (the mean grey-level
/// step between neighbouring pixels: a blur of the same picture lowers it). Raylib's image code needs no window.
/// <code>shotcheck FILE X Y W H [near RRGGBB] [X Y W H ...]</code>
/// prints one line a region: "region X Y W H mean R G B spread S near F edges E".
/// <code>shotcheck FILE diff OTHER X Y W H</code> compares two pictures of the same size in a region:
/// "diff X Y W H mean D max M changed F" (D and M in grey levels, F the share of pixels that differ).
/// <code>shotcheck FILE blobs X Y W H RRGGBB [MIN] [round]</code> counts the separate spots of a colour in a
/// region (touching pixels close to it, at least MIN of them, 12 unless told), with "round" only inside the
/// ellipse the region's box holds (a round dial): "blobs X Y W H count N sizes A,B,...".
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length < 5)
        {
            Console.Error.WriteLine("usage: shotcheck FILE X Y W H [near RRGGBB] [X Y W H [near RRGGBB] ...]");
            return 2;
        }
        if (!File.Exists(args[0]))
        {
            Console.Error.WriteLine($"shotcheck: no file {args[0]}");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var image = Raylib.LoadImage(args[0]);
        if (image.Width == 0)
        {
            Console.Error.WriteLine($"shotcheck: {args[0]} is not a picture");
            return 2;
        }
        try
        {
            if (args[1] == "diff" && args.Length >= 7)
            {
                var other = Raylib.LoadImage(args[2]);
                if (other.Width != image.Width || other.Height != image.Height)
                {
                    Console.Error.WriteLine($"shotcheck: {args[2]} is not a picture of the same size as {args[0]}");
                    Raylib.UnloadImage(other);
                    return 2;
                }
                Console.WriteLine(Diff(image, other, Int(args[3]), Int(args[4]), Int(args[5]), Int(args[6])));
                Raylib.UnloadImage(other);
                return 0;
            }
            if (args[1] == "blobs" && args.Length >= 7)
            {
                int c = int.Parse(args[6], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                int min = args.Length >= 8 ? Int(args[7]) : 12;
                bool round = args.Length >= 9 && args[8] == "round";
                Console.WriteLine(Blobs(image, Int(args[2]), Int(args[3]), Int(args[4]), Int(args[5]), ((c >> 16) & 255, (c >> 8) & 255, c & 255), min, round));
                return 0;
            }
            int i = 1;
            while (i + 3 < args.Length)
            {
                int x = Int(args[i]), y = Int(args[i + 1]), w = Int(args[i + 2]), h = Int(args[i + 3]);
                i += 4;
                (int R, int G, int B)? near = null;
                if (i + 1 < args.Length && args[i] == "near")
                {
                    int c = int.Parse(args[i + 1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    near = ((c >> 16) & 255, (c >> 8) & 255, c & 255);
                    i += 2;
                }
                Console.WriteLine(Region(image, x, y, w, h, near));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return 0;
    }

    private static string Diff(Image a, Image b, int x, int y, int w, int h)
    {
        int x0 = Math.Clamp(x, 0, a.Width), y0 = Math.Clamp(y, 0, a.Height);
        int x1 = Math.Clamp(x + w, 0, a.Width), y1 = Math.Clamp(y + h, 0, a.Height);
        double sum = 0;
        int max = 0;
        long n = 0, changed = 0;
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                var c = Raylib.GetImageColor(a, px, py);
                var d = Raylib.GetImageColor(b, px, py);
                int diff = Math.Max(Math.Abs(c.R - d.R), Math.Max(Math.Abs(c.G - d.G), Math.Abs(c.B - d.B)));
                sum += diff;
                max = Math.Max(max, diff);
                changed += diff > 0 ? 1 : 0;
                n++;
            }
        }
        n = Math.Max(n, 1);
        return string.Create(CultureInfo.InvariantCulture, $"diff {x} {y} {w} {h} mean {sum / n:0.00} max {max} changed {(double)changed / n:0.000}");
    }

    private static bool Near(Color c, (int R, int G, int B) k) => Math.Abs(c.R - k.R) + Math.Abs(c.G - k.G) + Math.Abs(c.B - k.B) <= 60;

    private static string Blobs(Image image, int x, int y, int w, int h, (int R, int G, int B) colour, int min, bool round)
    {
        int x0 = Math.Clamp(x, 0, image.Width), y0 = Math.Clamp(y, 0, image.Height);
        int x1 = Math.Clamp(x + w, 0, image.Width), y1 = Math.Clamp(y + h, 0, image.Height);
        int cw = x1 - x0, ch = y1 - y0;
        var close = new bool[cw * ch];
        for (int py = 0; py < ch; py++)
        {
            for (int px = 0; px < cw; px++)
            {
                float ex = (x0 + px + 0.5f - (x + w * 0.5f)) / (w * 0.5f), ey = (y0 + py + 0.5f - (y + h * 0.5f)) / (h * 0.5f);
                close[py * cw + px] = (!round || ex * ex + ey * ey <= 1f) && Near(Raylib.GetImageColor(image, x0 + px, y0 + py), colour);
            }
        }
        var sizes = new List<int>();
        var stack = new Stack<int>();
        void Take(bool inside, int q)
        {
            if (inside && close[q])
            {
                close[q] = false;
                stack.Push(q);
            }
        }

        for (int start = 0; start < close.Length; start++)
        {
            if (!close[start])
            {
                continue;
            }
            // a flood fill over the four neighbours; each pixel is taken once
            close[start] = false;
            stack.Push(start);
            int size = 0;
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                size++;
                int px = p % cw, py = p / cw;
                Take(px > 0, p - 1);
                Take(px < cw - 1, p + 1);
                Take(py > 0, p - cw);
                Take(py < ch - 1, p + cw);
            }
            if (size >= min)
            {
                sizes.Add(size);
            }
        }
        return string.Create(CultureInfo.InvariantCulture, $"blobs {x} {y} {w} {h} count {sizes.Count} sizes {string.Join(',', sizes)}");
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static string Region(Image image, int x, int y, int w, int h, (int R, int G, int B)? near)
    {
        int x0 = Math.Clamp(x, 0, image.Width), y0 = Math.Clamp(y, 0, image.Height);
        int x1 = Math.Clamp(x + w, 0, image.Width), y1 = Math.Clamp(y + h, 0, image.Height);
        double r = 0, g = 0, b = 0, grey = 0, grey2 = 0, steps = 0;
        long n = 0, close = 0, pairs = 0;
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                var c = Raylib.GetImageColor(image, px, py);
                r += c.R;
                g += c.G;
                b += c.B;
                double gr = Grey(c);
                if (px + 1 < x1)
                {
                    steps += Math.Abs(Grey(Raylib.GetImageColor(image, px + 1, py)) - gr);
                    pairs++;
                }
                if (py + 1 < y1)
                {
                    steps += Math.Abs(Grey(Raylib.GetImageColor(image, px, py + 1)) - gr);
                    pairs++;
                }
                grey += gr;
                grey2 += gr * gr;
                n++;
                if (near is { } k && Near(c, k))
                {
                    close++;
                }
            }
        }
        n = Math.Max(n, 1);
        double mean = grey / n;
        double spread = Math.Sqrt(Math.Max(0, grey2 / n - mean * mean));
        return string.Create(CultureInfo.InvariantCulture,
            $"region {x} {y} {w} {h} mean {r / n:0} {g / n:0} {b / n:0} spread {spread:0.0} near {(double)close / n:0.00} edges {steps / Math.Max(pairs, 1):0.00}");
    }

    private static double Grey(Color c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
}
