using System.Buffers.Binary;
using System.IO.Compression;

namespace Dentwork.Graphics;

/// <summary>
/// Reads the PNG pictures the game itself writes (8-bit RGB or RGBA, not interlaced) into textures.
/// Anything else, or a damaged file, is refused with the reason.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The largest side read: a cached picture is small, a bigger one is not ours.</summary>
    public const int MaxSide = 4096;

    public static Texture? Read(ReadOnlySpan<byte> data, string name, out string error)
    {
        error = "";
        if (data.Length < 8 + 25 || !data[..8].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return null;
        }
        int width = 0, height = 0, channels = 0;
        using var packed = new MemoryStream();
        int at = 8;
        bool ended = false;
        while (at + 12 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.Slice(at, 4));
            if (length < 0 || at + 12 + (long)length > data.Length)
            {
                error = "a chunk runs past the end of the file";
                return null;
            }
            var type = data.Slice(at + 4, 4);
            var body = data.Slice(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                {
                    error = "the header is too short";
                    return null;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(body[..4]);
                height = BinaryPrimitives.ReadInt32BigEndian(body.Slice(4, 4));
                byte depth = body[8], colour = body[9], interlace = body[12];
                channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                {
                    error = $"unsupported kind (depth {depth}, colour type {colour}, interlace {interlace})";
                    return null;
                }
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                {
                    error = $"size {width} x {height} is out of range";
                    return null;
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                packed.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
                break;
            }
            at += 12 + length;
        }
        if (channels == 0 || !ended)
        {
            error = channels == 0 ? "no header" : "the file is cut short";
            return null;
        }

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        try
        {
            packed.Position = 0;
            using var z = new ZLibStream(packed, CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    break;
                }
                read += n;
            }
            if (read < raw.Length)
            {
                error = "the picture data is cut short";
                return null;
            }
        }
        catch (InvalidDataException e)
        {
            error = "the picture data is damaged: " + e.Message;
            return null;
        }

        var tex = new Texture(width, height, name);
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[row + 1 + i];
                int a = i >= channels ? line[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                line[i] = filter switch
                {
                    0 => (byte)x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + ((a + b) >> 1)),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => 0,
                };
            }
            if (filter > 4)
            {
                error = $"row {y} has an unknown filter {filter}";
                return null;
            }
            for (int px = 0; px < width; px++)
            {
                int o = (y * width + px) * 4;
                int s = px * channels;
                tex.Pixels[o] = line[s];
                tex.Pixels[o + 1] = line[s + 1];
                tex.Pixels[o + 2] = line[s + 2];
                tex.Pixels[o + 3] = channels == 4 ? line[s + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        tex.MarkChanged();
        return tex;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
