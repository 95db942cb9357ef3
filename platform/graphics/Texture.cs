namespace Dentwork.Graphics;

/// <summary>
/// A picture held on the CPU: RGBA bytes, row 0 at the top. The window host uploads it when
/// <see cref="Version"/> moves; headless runs just keep the bytes.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width} x {height}");
        }
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, rows top to bottom. Changing it in place needs <see cref="MarkChanged"/>.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Smooth sampling (true) or nearest pixel (false, for pixel art and masks).</summary>
    public bool Smooth { get; set; } = true;

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A one-colour texture (a stand-in where a picture is missing).</summary>
    public static Texture Solid(Color c, int size = 4)
    {
        var t = new Texture(size, size, "solid");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, c);
            }
        }
        return t;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    internal static byte ToByteInternal(float v) => ToByte(v);
}

/// <summary>Six square faces around a point, for reflections: +X, −X, +Y, −Y, +Z, −Z.</summary>
public sealed class CubeMap
{
    public CubeMap(string name, Texture[] faces)
    {
        if (faces.Length != 6)
        {
            throw new ArgumentException($"a cube map has six faces, not {faces.Length}", nameof(faces));
        }
        Name = name;
        Faces = faces;
    }

    public string Name { get; }

    public Texture[] Faces { get; }

    /// <summary>A cube map painted from a sky gradient (the stand-in for a photographed one).</summary>
    public static CubeMap FromGradient(string name, Color top, Color horizon, Color ground, int size = 32)
    {
        var faces = new Texture[6];
        for (int f = 0; f < 6; f++)
        {
            var t = new Texture(size, size, $"{name} {f}");
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    var dir = FaceDirection(f, (x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                    t.SetPixel(x, y, Sky.Gradient(top, horizon, ground, System.Numerics.Vector3.Normalize(dir).Y));
                }
            }
            faces[f] = t;
        }
        return new CubeMap(name, faces);
    }

    private static System.Numerics.Vector3 FaceDirection(int face, float u, float v) => face switch
    {
        0 => new(1f, -v, -u),
        1 => new(-1f, -v, u),
        2 => new(u, 1f, v),
        3 => new(u, -1f, -v),
        4 => new(u, -v, 1f),
        _ => new(-u, -v, -1f),
    };
}
