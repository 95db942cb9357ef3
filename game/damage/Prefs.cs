using Dentwork.Core;

namespace Dentwork.Game.Damage;

/// <summary>
/// The few preference keys this subsystem writes, kept behind one door so the store behind it can change
/// without touching the components.
/// </summary>
internal static class Prefs
{
    public const string HitPoints = "HitPoints";

    public static void SetInt(string key, int value) => Engine.RequireCurrent().Service<PendingStore>().Ints[key] = value;

    public static int GetInt(string key, int fallback = 0) =>
        Engine.RequireCurrent().Service<PendingStore>().Ints.TryGetValue(key, out int v) ? v : fallback;

    internal sealed class PendingStore
    {
        public Dictionary<string, int> Ints { get; } = new();
    }
}
