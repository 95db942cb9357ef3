using System.Buffers.Binary;

namespace Dentwork.UI;

/// <summary>
/// The advance widths of a TrueType font, read from its own tables, so text can be measured with no
/// window: at a pixel size the width of a string is the sum of its glyphs' advances scaled to that
/// size and cut to whole pixels, as the window's font loader does (it scales by the pixel height over
/// ascent minus descent, not over the em).
/// </summary>
public sealed class FontMetrics
{
    private readonly ushort[] _advance;
    private readonly Dictionary<int, int> _glyphOf;
    private readonly float _height;

    private FontMetrics(ushort[] advance, Dictionary<int, int> glyphOf, float height, float ascent, float capHeight)
    {
        _advance = advance;
        _glyphOf = glyphOf;
        _height = height;
        Baseline = ascent / height;
        CapTop = (ascent - capHeight) / height;
    }

    /// <summary>Where the top of a capital or a figure sits down a line's glyph box, as a share of the pixel size.</summary>
    public float CapTop { get; }

    /// <summary>Whether a line has a letter that rises above the capitals (an accent, a tall lower-case letter).</summary>
    public static bool RisesAboveCaps(string line)
    {
        foreach (char c in line)
        {
            if (c > 0x7E || "bdfhklt'\"`^|()[]{}/\\$%&?!".Contains(c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Where the baseline sits down a line's glyph box, as a share of the pixel size.</summary>
    public float Baseline { get; }

    /// <summary>Whether a line has a letter that reaches below the baseline (a line without one leaves that strip empty).</summary>
    public static bool Descends(string line) => line.AsSpan().IndexOfAny("gjpqyQ,;()[]{}|/@$_µçÇ") >= 0;

    /// <summary>The font in a file; a file that is not a TrueType font with the usual tables throws <see cref="InvalidDataException"/>.</summary>
    public static FontMetrics Load(string path) => Parse(File.ReadAllBytes(path));

    public static FontMetrics Parse(ReadOnlySpan<byte> font)
    {
        try
        {
            var hhea = Table(font, "hhea");
            var hmtx = Table(font, "hmtx");
            var cmap = Table(font, "cmap");
            short ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
            short descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
            int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
            var advance = new ushort[metrics];
            for (int i = 0; i < metrics; i++)
            {
                advance[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]);
            }
            var map = UnicodeMap(cmap);
            return new FontMetrics(advance, map, ascent - descent, ascent, CapHeight(font, map));
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException("font: a table runs past the end of the file", e);
        }
    }

    /// <summary>The drawn width in pixels of one line of text at a pixel size.</summary>
    public float Width(string text, int px)
    {
        float scale = px / _height;
        float w = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            int glyph = _glyphOf.TryGetValue(rune.Value, out var g) ? g : 0;
            int adv = _advance[Math.Min(glyph, _advance.Length - 1)];
            w += (int)(adv * scale);
        }
        return w;
    }

    // the top of the capital H, from its outline's bounds
    private static float CapHeight(ReadOnlySpan<byte> font, Dictionary<int, int> map)
    {
        var head = Table(font, "head");
        var loca = Table(font, "loca");
        var glyf = Table(font, "glyf");
        int glyph = map.TryGetValue('H', out var g) ? g : 0;
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]) == 1;
        int at = longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(loca[(glyph * 4)..]) : BinaryPrimitives.ReadUInt16BigEndian(loca[(glyph * 2)..]) * 2;
        return BinaryPrimitives.ReadInt16BigEndian(glyf[(at + 8)..]);
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < tables; i++)
        {
            var rec = font.Slice(12 + i * 16, 16);
            if (rec[0] == tag[0] && rec[1] == tag[1] && rec[2] == tag[2] && rec[3] == tag[3])
            {
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                return font.Slice(offset, length);
            }
        }
        throw new InvalidDataException($"font: no '{tag}' table");
    }

    // the Windows Unicode map (format 4), which every font the game ships carries
    private static Dictionary<int, int> UnicodeMap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        for (int i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if ((platform == 3 && encoding == 1) || (platform == 0 && encoding <= 3))
            {
                var sub = cmap[offset..];
                if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 4)
                {
                    return Format4(sub);
                }
            }
        }
        throw new InvalidDataException("font: no Unicode character map of format 4");
    }

    private static Dictionary<int, int> Format4(ReadOnlySpan<byte> sub)
    {
        int segs = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        int ends = 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        var map = new Dictionary<int, int>();
        for (int s = 0; s < segs; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + s * 2)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + s * 2)..]);
            int range = BinaryPrimitives.ReadUInt16BigEndian(sub[(ranges + s * 2)..]);
            // the texts are Latin with a few signs: nothing past the general punctuation block is needed
            for (int c = start; c <= end && c < 0x2200 && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int at = ranges + s * 2 + range + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }
                map[c] = glyph;
            }
        }
        return map;
    }
}
