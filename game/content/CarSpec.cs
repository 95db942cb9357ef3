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
    private static JsonSerializerOptions Json => DataFileException.Json;

    private sealed record CarFile(List<CarSpec> Cars);

    public const string FileName = "cars.json";

    /// <summary>The cars in garage order; a missing or broken file is a <see cref="DataFileException"/>.</summary>
    public static IReadOnlyList<CarSpec> Load() => Parse(DataFileException.ReadText("cars", FileName));

    /// <summary>Reads and checks the car list; the first fault names the car and the field.</summary>
    public static IReadOnlyList<CarSpec> Parse(string text, string file = FileName)
    {
        CarFile? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<CarFile>(text, Json);
        }
        catch (JsonException e)
        {
            throw DataFileException.FromJson(file, e);
        }
        if (parsed?.Cars is not { Count: > 0 } cars)
        {
            throw new DataFileException(file, "", "cars", "there are no cars");
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            var check = new EntryCheck(file, $"car {i + 1}" + (c?.Name is { Length: > 0 } n ? $" \"{n}\"" : ""));
            check.Present(c, "");
            check.Text(c!.Name, "name");
            if (!names.Add(c.Name))
            {
                throw check.Fail("name", "another car has this name");
            }
            check.Text(c.Body, "body");
            check.Range(c.Price, 0, 1_000_000_000, "price");
            check.Range(c.GemPrice, 0, 1_000_000_000, "gemPrice");
            check.Range(c.Mass, 100f, 50_000f, "mass");
            check.Range(c.TopSpeed, 1f, 200f, "topSpeed");
            check.Range(c.Acceleration, 0f, 10f, "acceleration");
            check.Range(c.Handling, 0f, 10f, "handling");
            check.Range(c.Strength, 0f, 10f, "strength");
            Colour(check, c.Colour, "colour");
            Colour(check, c.Accent, "accent");
        }
        return cars;
    }

    private static void Colour(EntryCheck check, string? hex, string field)
    {
        var h = hex?.TrimStart('#') ?? "";
        if (h.Length != 6 || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
        {
            throw check.Fail(field, $"'{hex}' is not a colour written #RRGGBB");
        }
    }
}
