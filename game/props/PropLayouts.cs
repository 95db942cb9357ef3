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

    /// <summary>
    /// Checks the shipped layouts at start, strictly: a prop without a place ("at": null) or with a
    /// number no arena could hold would otherwise break the arena as it is built, after its fee was taken.
    /// A fault is a <see cref="Content.DataFileException"/> naming the layout, the prop and the field.
    /// </summary>
    public static void Check()
    {
        string text;
        try
        {
            text = Resources.LoadText(DataFile);
        }
        catch (ResourceMissingException)
        {
            // no layouts: the arenas stand bare, and Load says so
            return;
        }
        Check(text, DataFile + ".json");
    }

    public static void Check(string text, string file)
    {
        PropFile? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<PropFile>(text, Json);
        }
        catch (JsonException e)
        {
            throw Content.DataFileException.FromJson(file, e);
        }
        if (parsed?.Layouts is not { } layouts)
        {
            throw new Content.DataFileException(file, "", "layouts", "there is no list of layouts");
        }
        for (int i = 0; i < layouts.Count; i++)
        {
            var layout = layouts[i];
            var check = new Content.EntryCheck(file, $"layout {i + 1}" + (layout?.Scene is { Length: > 0 } n ? $" \"{n}\"" : ""));
            check.Present(layout, "");
            check.Text(layout!.Scene, "scene");
            check.Present(layout.Props, "props");
            for (int k = 0; k < layout.Props.Count; k++)
            {
                var p = layout.Props[k];
                string f = $"props[{k}]";
                check.Present(p, f);
                check.Text(p.Kind, f + ".kind");
                Triple(check, p.At, -10_000f, 10_000f, f + ".at");
                check.Range(p.Yaw, -3600f, 3600f, f + ".yaw");
                foreach (var (value, name) in new[] { (p.Speed, "speed"), (p.Force, "force"), (p.Min, "min"), (p.Max, "max"), (p.Delay, "delay"), (p.Distance, "distance") })
                {
                    if (value is float v)
                    {
                        check.Range(v, -1_000_000f, 1_000_000f, f + "." + name);
                    }
                }
                if (p.Count is int count)
                {
                    check.Range(count, 0, 1000, f + ".count");
                }
                // a size is one number (a length, a radius) or three (width, height, depth)
                if (p.Size != null)
                {
                    if (p.Size.Length is not (1 or 3))
                    {
                        throw check.Fail(f + ".size", "wants one number or three");
                    }
                    for (int d = 0; d < p.Size.Length; d++)
                    {
                        check.Range(p.Size[d], 0.01f, 1000f, $"{f}.size[{d}]");
                    }
                }
            }
        }
    }

    private static void Triple(Content.EntryCheck check, float[]? values, float min, float max, string field)
    {
        check.Present(values, field);
        if (values!.Length != 3)
        {
            throw check.Fail(field, "wants three numbers: x, y, z");
        }
        for (int d = 0; d < 3; d++)
        {
            check.Range(values[d], min, max, $"{field}[{d}]");
        }
    }

    public static string Write(IEnumerable<PropLayout> layouts) => JsonSerializer.Serialize(new PropFile(layouts.ToList()), Json);

    /// <summary>The props placed in the named scene (none when it has no layout).</summary>
    public static IReadOnlyList<PropSpec> For(string scene) =>
        Load().FirstOrDefault(l => l.Scene == scene)?.Props ?? (IReadOnlyList<PropSpec>)Array.Empty<PropSpec>();
}
