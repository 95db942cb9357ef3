namespace Dentwork.Graphics;

/// <summary>
/// How a surface looks: a base colour (which may change while the game runs: a car repainted, a hazard
/// flashing), an optional texture multiplied into it, a glow that ignores light, and a shininess for the
/// highlight. Several renderers may share one material; change a copy to colour one alone.
/// </summary>
public sealed class Material
{
    public Material(string name = "material") => Name = name;

    public Material(Color color, string name = "material")
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Added on top of the lit colour (lamps, glowing rings); black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0 matt .. 1 mirror-like highlight; also how strongly the reflection shows at high quality.</summary>
    public float Shininess { get; set; } = 0.3f;

    /// <summary>Drawn without lighting (its colour as it stands): markers, the sky dome, guides.</summary>
    public bool Unlit { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name)
    {
        Color = Color,
        Texture = Texture,
        Emission = Emission,
        Shininess = Shininess,
        Unlit = Unlit,
    };

    public override string ToString() => $"{Name} {Color}";
}
