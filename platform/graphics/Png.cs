/*
 * Turns PNG bytes into an RGBA texture and a texture back into PNG bytes, with refusals handed
 * back as a reason string. On the way in, TryDecode bounds the size and turns the expected
 * exceptions into a null result, while Decode walks the chunks, inflates the joined pixel data,
 * then has Unfilter and WriteRow rebuild and expand one row at a time. Rows must be handled top to
 * bottom, because a row may be predicted from the one above. On the way out, Encode writes
 * signature, header, pixel data and end mark in that order, and Chunk frames each part with its
 * length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dentwork.Graphics;

/// <summary>
/// Reads and writes the PNG pictures the game downloads and serves (promotional cards). Reading takes
/// 8-bit grey, grey with alpha, RGB, RGBA and palette pictures, not interlaced; anything else, and any
/// damaged file, is refused. Pictures come from outside, so the size is bounded before anything is
/// allocated for it.
/// </summary>
public static class Png
{
    /// <summary>
    /// Keeps the size arithmetic within an int: at 4096 x 4096 RGBA, the filtered rows take (16384
    /// + 1) * 4096 = 67,112,960 bytes.
    /// </summary>
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture in <paramref name="data"/>, or null (with the reason) when it is not one we read.</summary>
    public static Texture? TryDecode(ReadOnlySpan<byte> data, out string error, string name = "picture") => TryDecode(data, out error, name, MaxSide);

    /// <summary>As above, refusing a picture wider or taller than <paramref name="maxSide"/> before anything is allocated for it.</summary>
    public static Texture? TryDecode(ReadOnlySpan<byte> data, out string error, string name, int maxSide)
    {
        try
        {
            // When no size can be read here, the data still goes on to Decode, which gives its own
            // reason. Decode applies MaxSide too, so a larger maxSide does not raise the limit.
            if (IO.ImageSize.TryRead(data, out int w, out int h) && (w > maxSide || h > maxSide))
            {
                error = $"a picture of {w} x {h} (at most {maxSide} a side)";
                return null;
            }
            return Decode(data, name, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or OverflowException or ArgumentException)
        {
            // Pixel data that runs out early arrives here as well, since the EndOfStreamException
            // from ReadExactly is an IOException, as do the InvalidDataExceptions thrown by
            // Unfilter and WriteRow.
            error = "damaged picture: " + e.Message;
            return null;
        }
    }

    private static Texture? Decode(ReadOnlySpan<byte> data, string name, out string error)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            error = "not a PNG picture";
            return null;
        }
        int pos = 8;
        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null;
        byte[]? alphas = null;
        using var compressed = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // Even an empty chunk takes 12 bytes: four each for length, type and checksum.
            if (pos + 12 > data.Length)
            {
                error = "the picture ends early";
                return null;
            }
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            // The 12L makes the sum a long, so a length near int.MaxValue cannot wrap round and
            // pass. A stored length with its top bit set reads as negative.
            if (length < 0 || pos + 12L + length > data.Length)
            {
                error = "the picture ends early";
                return null;
            }
            var body = data.Slice(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                {
                    error = "a damaged header";
                    return null;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colourType = body[9];
                int interlace = body[12];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                {
                    error = $"a picture of {width} x {height} (at most {MaxSide} a side)";
                    return null;
                }
                if (depth != 8 || colourType is not (0 or 2 or 3 or 4 or 6) || interlace != 0)
                {
                    error = $"a PNG kind we do not read (depth {depth}, colour type {colourType}, interlace {interlace})";
                    return null;
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                alphas = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The compressed stream may be split between chunks at any byte, so the pieces are
                // joined here and inflated only after the end chunk.
                compressed.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            // Chunk types not matched above are stepped over in the same way.
            pos += 12 + length;
        }
        // Still -1 means no header chunk was met, so width and height are unset too.
        if (colourType < 0)
        {
            error = "no picture header";
            return null;
        }
        if (colourType == 3 && palette == null)
        {
            error = "a palette picture without its palette";
            return null;
        }
        // With 8-bit depth this is also the bytes per pixel, which Unfilter needs to find the
        // pixel to the left.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row carries one filter byte in front: a 2 x 2 RGB picture has a stride of 6 and
        // needs (6 + 1) * 2 = 14 bytes.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }
        var texture = new Texture(width, height, name);
        // The row above the first counts as zeros, which a new array already holds. The two
        // buffers swap after each row, so prev is the row just rebuilt and line is overwritten in
        // full.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int at = y * (stride + 1);
            byte filter = raw[at];
            Unfilter(filter, raw.AsSpan(at + 1, stride), prev, line, channels);
            WriteRow(texture.Pixels.AsSpan(y * width * 4, width * 4), line, colourType, palette, alphas);
            (prev, line) = (line, prev);
        }
        error = "";
        return texture;
    }

    /// <summary>
    /// Adds each byte's prediction back, working left to right because a comes from bytes of dst
    /// already rebuilt. Neighbours left of the first pixel count as 0.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> src, byte[] prev, byte[] dst, int bpp)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int a = i >= bpp ? dst[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int pred = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"row filter {filter}"),
            };
            // The sum is kept modulo 256, as the format requires: 200 + 100 gives 44.
            dst[i] = (byte)(src[i] + pred);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12, p is 18 and the distances are 8, 2 and 6, so b is returned. Another tie order
        // would corrupt the rows that rely on it.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteRow(Span<byte> rgba, byte[] line, int colourType, byte[]? palette, byte[]? alphas)
    {
        int width = rgba.Length / 4;
        for (int x = 0; x < width; x++)
        {
            // Greyscale and RGB rows carry no alpha, so they keep this opaque value.
            byte r, g, b, a = 255;
            switch (colourType)
            {
                case 0:
                    r = g = b = line[x];
                    break;
                case 4:
                    r = g = b = line[x * 2];
                    a = line[x * 2 + 1];
                    break;
                case 2:
                    r = line[x * 3];
                    g = line[x * 3 + 1];
                    b = line[x * 3 + 2];
                    break;
                case 3:
                    int index = line[x];
                    // Tests the last of the entry's three bytes: a 6-byte palette serves indexes 0
                    // and 1, while index 2 would need byte 8. Decode has already refused a palette
                    // picture with no palette.
                    if (index * 3 + 2 >= palette!.Length)
                    {
                        throw new InvalidDataException($"palette index {index} past the palette");
                    }
                    r = palette[index * 3];
                    g = palette[index * 3 + 1];
                    b = palette[index * 3 + 2];
                    // The alpha list may be shorter than the palette; entries beyond it are
                    // opaque.
                    a = alphas != null && index < alphas.Length ? alphas[index] : (byte)255;
                    break;
                default:
                    r = line[x * 4];
                    g = line[x * 4 + 1];
                    b = line[x * 4 + 2];
                    a = line[x * 4 + 3];
                    break;
            }
            rgba[x * 4] = r;
            rgba[x * 4 + 1] = g;
            rgba[x * 4 + 2] = b;
            rgba[x * 4 + 3] = a;
        }
    }

    /// <summary>The texture as an RGBA PNG (no row filters: small pictures, written rarely).</summary>
    public static byte[] Encode(Texture texture)
    {
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], texture.Height);
        // Eight bits a channel and colour type 6 (RGBA), a kind Decode accepts.
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        Chunk(file, "IHDR"u8, header);
        using (var packed = new MemoryStream())
        {
            // Must be disposed before packed is read, because closing it flushes the last
            // compressed bytes.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = texture.Width * 4;
                for (int y = 0; y < texture.Height; y++)
                {
                    // Filter 0 marks the row as stored unpredicted, so Unfilter adds nothing back.
                    z.WriteByte(0);
                    z.Write(texture.Pixels, y * stride, stride);
                }
            }
            Chunk(file, "IDAT"u8, packed.ToArray());
        }
        Chunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        // The checksum covers type and body but not the length, while the length counts the body
        // alone. The inner call's result feeds the outer one, as if both were one run of bytes.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // One bit of the reflected CRC-32 division. For n = 128, seven plain shifts bring
                // it to 1 and the eighth step gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the running value without the final inversion, so that calls can be
    /// chained; Chunk supplies the starting ones and inverts the end result.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }
}
