using Dentwork.IO;

namespace Dentwork.Game.Common;

/// <summary>The achievement counters: read with their default, raised, written back in one step.</summary>
internal static class Counter
{
    public static void Add(string key, float amount, float defaultValue = 0f) => Prefs.SetFloat(key, Prefs.GetFloat(key, defaultValue) + amount);
}
