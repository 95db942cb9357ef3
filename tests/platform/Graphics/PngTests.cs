/*
 * Tests Png.TryDecode against PNG files built in memory, so the expected pixels are known exactly.
 * Encode filters each row, compresses the rows and wraps them in chunks through Chunk, with Paeth
 * as the predictor for filter 4. One test reads back random pixels under each filter kind from 0
 * to 4; the other feeds in foreign, cut and falsified data and expects null with a reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Dentwork.Graphics;

namespace Dentwork.Platform.Tests.Graphics;

public class PngTests
{
    // a 3 x 2 picture written the way encoders do, one filter kind a row
    private static byte[] Encode(int width, int height, byte[] rgba, int channels, byte[] filters)
    {
        // The source has four bytes a pixel whatever the channel count; with three channels the
        // alpha is left out of the file.
        int stride = width * channels;
        var raw = new List<byte>();
        var prev = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var line = new byte[stride];
            for (int x = 0; x < width; x++)
            {
                for (int c = 0; c < channels; c++)
                {
                    line[x * channels + c] = rgba[(y * width + x) * 4 + c];
                }
            }
            byte f = filters[y % filters.Length];
            raw.Add(f);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours left of the row or above the picture count as 0. They are taken from
                // the unfiltered bytes, which the decoder will have restored by the time it needs
                // them.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], cc = i >= channels ? prev[i - channels] : 0;
                int pred = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, cc),
                    _ => 0,
                };
                // The difference wraps to a byte: 10 predicted as 20 is stored as 246, and 246 +
                // 20 wraps back to 10.
                raw.Add((byte)(line[i] - pred));
            }
            prev = line;
        }
        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, since that writes out the last of
        // the data.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }
        using var file = new MemoryStream();
        file.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB; the three bytes after it stay 0, which includes no
        // interlacing.
        header[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        // the reader does not check the CRC
        s.Write(new byte[4]);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, and the decoder must agree. With a = 6, b = 12, c = 10, p
        // is 8 and the distances are 2, 4 and 2, so a wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Pixels(int n)
    {
        var rnd = new Random(7);
        var px = new byte[n * 4];
        rnd.NextBytes(px);
        return px;
    }

    [Theory]
    [InlineData(4, new byte[] { 0, 1 })]
    [InlineData(4, new byte[] { 2, 3 })]
    [InlineData(4, new byte[] { 4, 1 })]
    [InlineData(3, new byte[] { 4, 3 })]
    public void Every_row_filter_reads_back_the_pixels_written(int channels, byte[] filters)
    {
        // Unequal sides would show up swapped dimensions, and four rows use each of the two
        // filters twice.
        const int w = 5, h = 4;
        var px = Pixels(w * h);
        if (channels == 3)
        {
            // Encode drops the alpha here, so the decoder is expected to fill in 255.
            for (int i = 3; i < px.Length; i += 4)
            {
                px[i] = 255;
            }
        }
        var tex = Png.TryDecode(Encode(w, h, px, channels, filters), out string error);
        Assert.True(tex != null, error);
        Assert.Equal(w, tex!.Width);
        Assert.Equal(h, tex.Height);
        Assert.Equal(px, tex.Pixels);
    }

    [Fact]
    public void A_damaged_or_foreign_file_is_refused_with_a_reason()
    {
        var good = Encode(2, 2, Pixels(4), 4, new byte[] { 0 });
        Assert.Null(Png.TryDecode("GIF89a..............................."u8, out string e1));
        Assert.Contains("not a PNG", e1);
        // The 20 bytes cut are the whole 12-byte IEND chunk and the last 8 of IDAT: its CRC field
        // and 4 bytes of compressed data.
        Assert.Null(Png.TryDecode(good.AsSpan(0, good.Length - 20), out string e2));
        Assert.NotEmpty(e2);
        var huge = (byte[])good.Clone();
        // Offset 16 is the width, after the 8-byte signature and the chunk's length and type. The
        // file now claims 100,000 pixels a row but holds data for 2.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        Assert.Null(Png.TryDecode(huge, out string e3));
        Assert.NotEmpty(e3);
    }
}
