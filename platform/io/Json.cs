using System.Text.Json;
using System.Text.Json.Serialization;
using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>Text that does not read as the record asked for; the message says where and what.</summary>
public sealed class JsonReadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Fills a record from JSON by field names: public fields and properties, strings, numbers, bools,
/// lists, arrays and nested records. Keys must match the names exactly; keys the record lacks are
/// ignored, and fields missing from the text keep the values the record was built with. Downloads are
/// outside input, so anything else is an error: a wrong kind, a null where the record holds no null,
/// trailing text, comments.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        RespectNullableAnnotations = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 64,
        WriteIndented = true,
    };

    /// <summary>The record read from <paramref name="text"/>; throws <see cref="JsonReadException"/> when it does not read.</summary>
    public static T Read<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}, byte {e.BytePositionInLine + 1}" : "";
            string path = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" (at {e.Path})";
            throw new JsonReadException($"not a {typeof(T).Name}{where}{path}: {FirstSentence(e.Message)}", e);
        }
        catch (NotSupportedException e)
        {
            throw new JsonReadException($"a {typeof(T).Name} cannot be read from JSON: {e.Message}", e);
        }
        return value ?? throw new JsonReadException($"not a {typeof(T).Name}: the text is null");
    }

    /// <summary>
    /// Reads like <see cref="Read{T}"/>; when the text does not read, says so in one log line naming
    /// <paramref name="what"/> and returns false.
    /// </summary>
    public static bool TryRead<T>(string text, string what, out T value)
    {
        try
        {
            value = Read<T>(text);
            return true;
        }
        catch (JsonReadException e)
        {
            Log.Error($"cannot read {what}: {e.Message}");
            value = default!;
            return false;
        }
    }

    /// <summary>The record as JSON with its field names as keys (for tools and tests).</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    // the library's messages end with a long hint about paths and positions we already give
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
