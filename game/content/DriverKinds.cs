using System.Text.Json;
using System.Text.Json.Serialization;
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Vehicles;

namespace Dentwork.Game.Content;

/// <summary>One kind of computer driver as the data file "drivers" writes it.</summary>
public sealed record DriverKind
{
    public string Name { get; init; } = "";

    public float RunUp { get; init; }

    public float BoostFrom { get; init; }

    public float FollowThrough { get; init; }

    public float WeakSide { get; init; }

    public float Opportunist { get; init; }

    public float HoldOff { get; init; }

    public float StrikeBelow { get; init; }

    public float Patience { get; init; }

    /// <summary>How often the kind turns up at each difficulty, easiest first; the last holds for any harder one.</summary>
    public float[] Share { get; init; } = Array.Empty<float>();

    /// <summary>The kind's share at difficulty <paramref name="difficulty"/> (0 is the easiest).</summary>
    public float ShareAt(int difficulty) => Share.Length == 0 ? 0f : Share[Math.Clamp(difficulty, 0, Share.Length - 1)];

    public DriverStyle Style() => new()
    {
        Name = Name,
        RunUp = RunUp,
        BoostFrom = BoostFrom,
        FollowThrough = FollowThrough,
        WeakSide = WeakSide,
        Opportunist = Opportunist,
        HoldOff = HoldOff,
        StrikeBelow = StrikeBelow,
        Patience = Patience,
    };
}

/// <summary>The kinds of computer driver, read from the data file "drivers", and the draw of one per car.</summary>
public static class DriverCatalog
{
    public const string FileName = "drivers.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    private sealed record DriverFile(List<DriverKind> Kinds, DriverTuning? Driving);

    /// <summary>The kinds and the numbers they share; a missing or broken file is a <see cref="DataFileException"/>.</summary>
    public static (IReadOnlyList<DriverKind> Kinds, DriverTuning Driving) Load()
    {
        string text;
        try
        {
            text = Resources.LoadText("drivers");
        }
        catch (ResourceMissingException)
        {
            throw new DataFileException(FileName, "", "", "the file is missing");
        }
        return (Parse(text), ParseDriving(text));
    }

    private static DriverFile? Read(string text, string file)
    {
        try
        {
            return JsonSerializer.Deserialize<DriverFile>(text, Json);
        }
        catch (JsonException e)
        {
            throw DataFileException.FromJson(file, e);
        }
    }

    /// <summary>Reads and checks the numbers every driver shares; the first fault names the field.</summary>
    public static DriverTuning ParseDriving(string text, string file = FileName)
    {
        var d = Read(text, file)?.Driving ?? throw new DataFileException(file, "", "driving", "the numbers every driver shares are missing");
        var check = new EntryCheck(file, "driving");
        check.Range(d.SteerSensitivity, 1f, 180f, "steerSensitivity");
        check.Range(d.RamAngle, 0f, 90f, "ramAngle");
        check.Range(d.RamImpact, 0f, 50f, "ramImpact");
        check.Range(d.StuckTime, 0.1f, 10f, "stuckTime");
        check.Range(d.BackOutTime, 0.1f, 10f, "backOutTime");
        check.Range(d.ChargeTime, 0f, 10f, "chargeTime");
        check.Range(d.RunUpTime, 0.5f, 20f, "runUpTime");
        check.Range(d.CreepWithin, 0f, 1f, "creepWithin");
        check.Range(d.CreepSpeed, 0f, 30f, "creepSpeed");
        check.Range(d.CircleTime, 0.1f, 20f, "circleTime");
        check.Range(d.OrbitTime, 0.1f, 30f, "orbitTime");
        check.Range(d.FlipTime, 0.1f, 30f, "flipTime");
        check.Range(d.EscapeAfter, 0.5f, 30f, "escapeAfter");
        check.Range(d.EscapeLeg, 0.1f, 10f, "escapeLeg");
        check.Range(d.SittingDuckSeconds, 0.5f, 60f, "sittingDuckSeconds");
        check.Range(d.SittingDuckReach, 0f, 500f, "sittingDuckReach");
        return d;
    }

    /// <summary>Reads and checks the kinds; the first fault names the kind and the field.</summary>
    public static IReadOnlyList<DriverKind> Parse(string text, string file = FileName)
    {
        var parsed = Read(text, file);
        if (parsed?.Kinds is not { Count: > 0 } kinds)
        {
            throw new DataFileException(file, "", "kinds", "there are no kinds of driver");
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < kinds.Count; i++)
        {
            var k = kinds[i];
            var check = new EntryCheck(file, $"kind {i + 1}" + (k?.Name is { Length: > 0 } n ? $" \"{n}\"" : ""));
            check.Present(k, "");
            check.Text(k!.Name, "name");
            if (!names.Add(k.Name))
            {
                throw check.Fail("name", "another kind has this name");
            }
            check.Range(k.RunUp, 2f, 60f, "runUp");
            check.Range(k.BoostFrom, 0f, 200f, "boostFrom");
            check.Range(k.FollowThrough, 0f, 5f, "followThrough");
            check.Range(k.WeakSide, 0f, 1f, "weakSide");
            check.Range(k.Opportunist, 0f, 1f, "opportunist");
            check.Range(k.HoldOff, 0f, 60f, "holdOff");
            check.Range(k.StrikeBelow, 0f, 1f, "strikeBelow");
            check.Range(k.Patience, 0f, 120f, "patience");
            if (k.HoldOff > 0f && k.Patience <= 0f)
            {
                // a driver that waits for ever never fights a car that is not worn down by others
                throw check.Fail("patience", "a driver that holds off needs a patience above 0");
            }
            check.Present(k.Share, "share");
            if (k.Share.Length == 0)
            {
                throw check.Fail("share", "lists no share");
            }
            foreach (float s in k.Share)
            {
                check.Range(s, 0f, 100f, "share");
            }
        }
        int longest = kinds.Max(k => k.Share.Length);
        for (int d = 0; d < longest; d++)
        {
            if (kinds.Sum(k => k.ShareAt(d)) <= 0f)
            {
                throw new DataFileException(file, $"difficulty {d + 1}", "share", "no kind has a share at this difficulty");
            }
        }
        return kinds;
    }

    /// <summary>Draws a kind for one car at difficulty <paramref name="difficulty"/>, by the kinds' shares.</summary>
    public static DriverKind Draw(IReadOnlyList<DriverKind> kinds, int difficulty, float roll)
    {
        float total = 0f;
        foreach (var k in kinds)
        {
            total += k.ShareAt(difficulty);
        }
        float at = Math.Clamp(roll, 0f, 1f) * total;
        foreach (var k in kinds)
        {
            at -= k.ShareAt(difficulty);
            if (at < 0f)
            {
                return k;
            }
        }
        return kinds[^1];
    }
}
