using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.IO;

namespace Dentwork.Game.Content;

/// <summary>
/// One car of the garage as the designer tunes it. Speeds are in metres per second, masses in kilograms;
/// acceleration, handling and strength are ratings from 0 to 10 (what the garage shows as bars).
/// </summary>
public sealed record CarSpec
{
    public string Id { get; init; } = "";

    public string Name { get; init; } = "";

    public string VehicleClass { get; init; } = "";

    /// <summary>The body the car is built from (coupe, hatchback, muscle, police, pickup, van, truck, bus).</summary>
    public string Body { get; init; } = "";

    public int Price { get; init; }

    public int GemPrice { get; init; }

    public float Mass { get; init; } = 1200f;

    public float TopSpeed { get; init; } = 50f;

    public float Acceleration { get; init; } = 5f;

    public float Handling { get; init; } = 5f;

    public float Strength { get; init; } = 5f;

    /// <summary>The paint, as "#RRGGBB".</summary>
    public string Colour { get; init; } = "#FFFFFF";

    /// <summary>The second colour (stripes, doors, lower half or cargo box, by body).</summary>
    public string Accent { get; init; } = "#202020";

    /// <summary>The template name the car is registered under.</summary>
    public string TemplateName => Name;

    public Color PaintColor => ParseColour(Colour);

    public Color AccentColor => ParseColour(Accent);

    public static Color ParseColour(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            Log.Warning($"colour '{hex}' is not #RRGGBB; using grey");
            return Color.Gray;
        }
        return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

/// <summary>The garage's car list, read from the data file "cars".</summary>
public static class CarCatalog
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    private sealed record CarFile(List<CarSpec> Cars);

    /// <summary>The cars in garage order; an empty list (and a log line) when the file is missing or broken.</summary>
    public static IReadOnlyList<CarSpec> Load()
    {
        try
        {
            return Parse(Resources.LoadText("cars"));
        }
        catch (ResourceMissingException e)
        {
            Log.Error($"car list: {e.Message}");
            return Array.Empty<CarSpec>();
        }
    }

    public static IReadOnlyList<CarSpec> Parse(string text)
    {
        try
        {
            var file = JsonSerializer.Deserialize<CarFile>(text, Json);
            return file?.Cars ?? new List<CarSpec>();
        }
        catch (JsonException e)
        {
            Log.Error($"car list is not valid: {e.Message}");
            return Array.Empty<CarSpec>();
        }
    }
}
