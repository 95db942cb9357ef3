using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Game.Props;

/// <summary>
/// One prop as a designer places it: its kind (the component's name), where it stands, which way it faces
/// and the few values worth tuning per place. Values left out take the kind's own defaults.
/// </summary>
public sealed record PropSpec
{
    public string Kind { get; init; } = "";

    public float[] At { get; init; } = [0f, 0f, 0f];

    /// <summary>Heading in degrees about +Y.</summary>
    public float Yaw { get; init; }

    public float? Speed { get; init; }

    public float? Force { get; init; }

    public float? Min { get; init; }

    public float? Max { get; init; }

    public float? Delay { get; init; }

    public float? Distance { get; init; }

    public int? Count { get; init; }

    public float[]? Size { get; init; }

    public bool? Reverse { get; init; }

    public bool? Check { get; init; }

    [JsonIgnore]
    public Vector3 Position => At.Length >= 3 ? new Vector3(At[0], At[1], At[2]) : Vector3.Zero;

    [JsonIgnore]
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathX.Deg2Rad);

    public Vector3 SizeOr(Vector3 fallback) => Size is { Length: >= 3 } s ? new Vector3(s[0], s[1], s[2]) : fallback;
}

/// <summary>The props of one scene, by the scene's name.</summary>
public sealed record PropLayout
{
    public string Scene { get; init; } = "";

    public List<PropSpec> Props { get; init; } = new();
}

/// <summary>The prop layouts, read from the data file "props" (the authoring tools write the same form).</summary>
public static class PropLayouts
{
    public const string DataFile = "props";

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    private sealed record PropFile(List<PropLayout> Layouts);

    public static IReadOnlyList<PropLayout> Load()
    {
        try
        {
            return Parse(Resources.LoadText(DataFile));
        }
        catch (ResourceMissingException e)
        {
            Log.Warning($"prop layouts: {e.Message}; the arenas stand bare");
            return Array.Empty<PropLayout>();
        }
    }

    public static IReadOnlyList<PropLayout> Parse(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<PropFile>(text, Json)?.Layouts ?? new List<PropLayout>();
        }
        catch (JsonException e)
        {
            Log.Error($"prop layouts are not valid: {e.Message}");
            return Array.Empty<PropLayout>();
        }
    }

    public static string Write(IEnumerable<PropLayout> layouts) => JsonSerializer.Serialize(new PropFile(layouts.ToList()), Json);

    /// <summary>The props placed in the named scene (none when it has no layout).</summary>
    public static IReadOnlyList<PropSpec> For(string scene) =>
        Load().FirstOrDefault(l => l.Scene == scene)?.Props ?? (IReadOnlyList<PropSpec>)Array.Empty<PropSpec>();
}
