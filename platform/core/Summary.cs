using System.Globalization;

namespace Dentwork.Core;

/// <summary>
/// The key=value pairs the headless host prints as its last line; any part of the game adds its own
/// (cars, collisions, position, pay ...). Values are kept in the order their keys first arrived.
/// </summary>
public sealed class RunSummary
{
    private readonly List<string> _order = new();
    private readonly Dictionary<string, string> _values = new();

    public void Set(string key, string value)
    {
        if (key.Length == 0 || key.Any(ch => char.IsWhiteSpace(ch) || ch == '='))
        {
            Log.Warning($"summary key '{key}' refused: keys are single words");
            return;
        }
        if (!_values.ContainsKey(key))
        {
            _order.Add(key);
        }
        // a value is one word too, so the line stays easy to split
        _values[key] = string.Concat(value.Select(ch => char.IsWhiteSpace(ch) ? '_' : ch));
    }

    public void Set(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public void Set(string key, float value) => Set(key, value.ToString("0.###", CultureInfo.InvariantCulture));

    public void Add(string key, int amount = 1) => Set(key, Get(key) + amount);

    public int Get(string key) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    public string? GetText(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public string Line() => "summary: " + Body();

    /// <summary>The pairs alone, as "key=value" words.</summary>
    public string Body() => string.Join(' ', _order.Select(k => $"{k}={_values[k]}"));
}

/// <summary>The current engine's run summary.</summary>
public static class Summary
{
    public static RunSummary Current => Engine.RequireCurrent().Service<RunSummary>();

    public static void Set(string key, string value) => Current.Set(key, value);

    public static void Set(string key, int value) => Current.Set(key, value);

    public static void Set(string key, float value) => Current.Set(key, value);

    public static void Add(string key, int amount = 1) => Current.Add(key, amount);
}
