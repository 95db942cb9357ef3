using System.Numerics;
using System.Text.Json;
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Game.Content;

/// <summary>A place on the floor and the heading a car there faces (degrees about +Y, 0 along +Z).</summary>
public sealed record SpawnPoint(float X, float Y, float Z, float Yaw)
{
    public Vector3 Position => new(X, Y, Z);

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathX.Deg2Rad);
}

/// <summary>One arena as the designer tunes it: its floor size, spawn points, drivers and rewards.</summary>
public sealed record ArenaSpec
{
    public string Name { get; init; } = "";

    public int BuildIndex { get; init; }

    /// <summary>Open from the start, with no unlock to buy.</summary>
    public bool Free { get; init; }

    public int UnlockPrice { get; init; }

    /// <summary>The stored balance the unlock is paid from.</summary>
    // the balance's store key itself, as the game's store names it (the data sit below the store's
    // key catalogue, so the two names are spelled here again)
    public string UnlockCurrency { get; init; } = "Coins";

    public int EntryFee { get; init; }

    public int GemFee { get; init; }

    /// <summary>Radius of the bowl's wall ring, in metres.</summary>
    public float Radius { get; init; } = 44f;

    public float WallHeight { get; init; } = 3f;

    public SpawnPoint PlayerSpawn { get; init; } = new(0f, 0.3f, 0f, 0f);

    public List<SpawnPoint> SpawnPoints { get; init; } = new();

    /// <summary>Coins for each finishing place, first place first.</summary>
    public List<int> PlaceRewards { get; init; } = new();

    public int HitReward { get; init; } = 5;

    public float RewardFactor { get; init; } = 1f;

    public List<string> DriverNames { get; init; } = new();
}

/// <summary>The arenas, read from the data file "arenas".</summary>
public static class ArenaCatalog
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed record ArenaFile(List<ArenaSpec> Arenas);

    public const string FileName = "arenas.json";

    /// <summary>The first build index an arena may take (0 and 1 are the splash and the menu).</summary>
    public const int FirstArenaIndex = 2;

    public static IReadOnlyList<ArenaSpec> Load()
    {
        string text;
        try
        {
            text = Resources.LoadText("arenas");
        }
        catch (ResourceMissingException e)
        {
            throw new DataFileException(FileName, "", "", e.Reason ?? "the file is missing");
        }
        return Parse(text);
    }

    /// <summary>Reads and checks the arenas; the first fault names the arena and the field.</summary>
    public static IReadOnlyList<ArenaSpec> Parse(string text, string file = FileName)
    {
        ArenaFile? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<ArenaFile>(text, Json);
        }
        catch (JsonException e)
        {
            throw DataFileException.FromJson(file, e);
        }
        if (parsed?.Arenas is not { Count: > 0 } arenas)
        {
            throw new DataFileException(file, "", "arenas", "there are no arenas");
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        var indices = new HashSet<int>();
        for (int i = 0; i < arenas.Count; i++)
        {
            var a = arenas[i];
            var check = new EntryCheck(file, $"arena {i + 1}" + (a?.Name is { Length: > 0 } n ? $" \"{n}\"" : ""));
            check.Present(a, "");
            check.Text(a!.Name, "name");
            if (!names.Add(a.Name))
            {
                throw check.Fail("name", "another arena has this name");
            }
            check.Range(a.BuildIndex, FirstArenaIndex, 999, "buildIndex");
            if (!indices.Add(a.BuildIndex))
            {
                throw check.Fail("buildIndex", $"another arena has build index {a.BuildIndex}");
            }
            // a negative price would pay the player for the unlock; any other currency key is a balance nobody
            // earns, read with the unlock's default, so the arena would open for nothing
            check.Range(a.UnlockPrice, 0, 1_000_000_000, "unlockPrice");
            if (!a.Free && a.UnlockCurrency is not ("Coins" or "Gems"))
            {
                throw check.Fail("unlockCurrency", $"\"{a.UnlockCurrency}\" is not a currency (\"Coins\" or \"Gems\")");
            }
            check.Range(a.EntryFee, 0, 1_000_000_000, "entryFee");
            check.Range(a.GemFee, 0, 1_000_000_000, "gemFee");
            check.Range(a.Radius, 10f, 500f, "radius");
            check.Range(a.WallHeight, 0.5f, 50f, "wallHeight");
            Spawn(check, a.PlayerSpawn, a.Radius, "playerSpawn");
            check.Present(a.SpawnPoints, "spawnPoints");
            if (a.SpawnPoints.Count == 0)
            {
                throw check.Fail("spawnPoints", "an arena needs at least one spawn point for a rival");
            }
            for (int k = 0; k < a.SpawnPoints.Count; k++)
            {
                Spawn(check, a.SpawnPoints[k], a.Radius, $"spawnPoints[{k}]");
            }
            check.Present(a.PlaceRewards, "placeRewards");
            for (int k = 0; k < a.PlaceRewards.Count; k++)
            {
                check.Range(a.PlaceRewards[k], 0, 100_000_000, $"placeRewards[{k}]");
            }
            check.Range(a.HitReward, 0, 1_000_000, "hitReward");
            check.Range(a.RewardFactor, 0f, 100f, "rewardFactor");
            check.Present(a.DriverNames, "driverNames");
            for (int k = 0; k < a.DriverNames.Count; k++)
            {
                check.Text(a.DriverNames[k], $"driverNames[{k}]");
            }
        }
        return arenas;
    }

    private static void Spawn(EntryCheck check, SpawnPoint? p, float radius, string field)
    {
        check.Present(p, field);
        float reach = radius * 2f;
        check.Range(p!.X, -reach, reach, field + ".x");
        check.Range(p.Y, -50f, 50f, field + ".y");
        check.Range(p.Z, -reach, reach, field + ".z");
        check.Range(p.Yaw, -720f, 720f, field + ".yaw");
    }
}
