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

    public static IReadOnlyList<ArenaSpec> Load()
    {
        try
        {
            return Parse(Resources.LoadText("arenas"));
        }
        catch (ResourceMissingException e)
        {
            Log.Error($"arena list: {e.Message}");
            return Array.Empty<ArenaSpec>();
        }
    }

    public static IReadOnlyList<ArenaSpec> Parse(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<ArenaFile>(text, Json)?.Arenas ?? new List<ArenaSpec>();
        }
        catch (JsonException e)
        {
            Log.Error($"arena list is not valid: {e.Message}");
            return Array.Empty<ArenaSpec>();
        }
    }
}
