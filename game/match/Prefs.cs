using Dentwork.Core;

namespace Dentwork.Game.Match;

/// <summary>
/// The match's door to the preference store: every read names its own default. It keeps the values of
/// the running engine until the store module is wired in behind it.
/// </summary>
internal static class Prefs
{
    private sealed class Values
    {
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    }

    private static Values Store => Engine.RequireCurrent().Service<Values>();

    public static int GetInt(string key, int defaultValue) => Store.Ints.TryGetValue(key, out int v) ? v : defaultValue;

    public static void SetInt(string key, int value) => Store.Ints[key] = value;

    public static float GetFloat(string key, float defaultValue) => Store.Floats.TryGetValue(key, out float v) ? v : defaultValue;

    public static void SetFloat(string key, float value) => Store.Floats[key] = value;

    public static string GetString(string key, string defaultValue) => Store.Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetString(string key, string value) => Store.Strings[key] = value;

    public static bool HasKey(string key) => Store.Ints.ContainsKey(key) || Store.Floats.ContainsKey(key) || Store.Strings.ContainsKey(key);

    /// <summary>Read, add, write back: the counters the achievements read.</summary>
    public static void AddFloat(string key, float amount, float defaultValue = 0f) => SetFloat(key, GetFloat(key, defaultValue) + amount);
}
