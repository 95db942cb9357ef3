using System.Globalization;
using System.Text.Json;

namespace Dentwork.Game.Content;

/// <summary>
/// A data file the game cannot use: which file, which entry, which field, and what is wrong with it.
/// Thrown while the game is wired, before any window opens; the app prints it and exits 2.
/// </summary>
public sealed class DataFileException(string file, string entry, string field, string problem)
    : Exception(Describe(file, entry, field, problem))
{
    public string File { get; } = file;

    public string Entry { get; } = entry;

    public string Field { get; } = field;

    private static string Describe(string file, string entry, string field, string problem)
    {
        string where = entry.Length > 0 ? $", {entry}" : "";
        string what = field.Length > 0 ? $", field \"{field}\"" : "";
        return $"data file {file}{where}{what}: {problem}";
    }

    /// <summary>How the data files are read: camel-case fields, comments and trailing commas allowed, numbers as numbers.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    /// <summary>The text of the data file <paramref name="name"/>; a missing or unreadable one is refused as <paramref name="file"/>.</summary>
    public static string ReadText(string name, string file)
    {
        try
        {
            return IO.Resources.LoadText(name);
        }
        catch (IO.ResourceMissingException e)
        {
            throw new DataFileException(file, "", "", e.Reason ?? "the file is missing");
        }
    }

    public static DataFileException FromJson(string file, JsonException e) =>
        new(file, e.LineNumber is long line ? string.Create(CultureInfo.InvariantCulture, $"line {line + 1}") : "", e.Path ?? "", "not valid JSON: " + FirstSentence(e.Message));

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}

/// <summary>Checks for one entry of a data file: each names the field it looked at.</summary>
internal readonly struct EntryCheck(string file, string entry)
{
    public DataFileException Fail(string field, string problem) => new(file, entry, field, problem);

    public void Text(string? value, string field)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            throw Fail(field, "is missing or empty");
        }
    }

    public void Range(float value, float min, float max, string field)
    {
        if (!float.IsFinite(value) || value < min || value > max)
        {
            throw Fail(field, string.Create(CultureInfo.InvariantCulture, $"{value} is outside {min} to {max}"));
        }
    }

    public void Range(int value, int min, int max, string field)
    {
        if (value < min || value > max)
        {
            throw Fail(field, string.Create(CultureInfo.InvariantCulture, $"{value} is outside {min} to {max}"));
        }
    }

    public void Present(object? value, string field)
    {
        if (value == null)
        {
            throw Fail(field, "is missing");
        }
    }
}
