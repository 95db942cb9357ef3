using System.Text;
using System.Text.Json;
using Dentwork.Core;

namespace Dentwork.Services;

/// <summary>
/// An append-only file of JSON lines, one event a line, moved aside to "name.1.jsonl" once it would grow
/// past <see cref="MaxBytes"/> (so a long-lived install keeps at most two files a client). A write that
/// fails is one log line for the first failure, then silence until a write works again: analytics must
/// never flood the log or stop the game.
/// </summary>
public sealed class JsonLinesFile
{
    private readonly object _gate = new();
    private bool _failing;

    public JsonLinesFile(string path, long maxBytes = 256 * 1024)
    {
        Path = path;
        MaxBytes = maxBytes;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public string RotatedPath => System.IO.Path.ChangeExtension(Path, null) + ".1" + System.IO.Path.GetExtension(Path);

    public bool Append(IReadOnlyDictionary<string, string> fields)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            foreach (var kv in fields)
            {
                // the JSON writer throws on half a surrogate pair, which a stored text may hold
                w.WriteString(IO.UnicodeText.Mend(kv.Key), IO.UnicodeText.Mend(kv.Value));
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        byte[] line = buffer.ToArray();
        lock (_gate)
        {
            try
            {
                var info = new FileInfo(Path);
                if (info.Exists && info.Length + line.Length > MaxBytes)
                {
                    File.Move(Path, RotatedPath, overwrite: true);
                }
                else
                {
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                }
                // never through a link nor into a pipe: a FIFO here would hold the match's end (and its pay) for ever
                using var file = IO.SafeFile.OpenAppend(Path);
                file.Write(line);
                _failing = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failing)
                {
                    Log.Warning($"analytics: cannot write {Path}: {e.Message}");
                }
                _failing = true;
                return false;
            }
        }
    }

    /// <summary>The lines written so far, oldest first (for tests and tools).</summary>
    public IReadOnlyList<Dictionary<string, string>> ReadAll()
    {
        var all = new List<Dictionary<string, string>>();
        foreach (string p in new[] { RotatedPath, Path })
        {
            if (!File.Exists(p))
            {
                continue;
            }
            foreach (string line in IO.SafeFile.ReadAllText(p, MaxBytes * 2).Split('\n'))
            {
                if (line.Length > 0)
                {
                    all.Add(JsonSerializer.Deserialize<Dictionary<string, string>>(line) ?? new());
                }
            }
        }
        return all;
    }
}

/// <summary>The progression statuses of the progression client, in its own numbering.</summary>
public enum ProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>The progression analytics client of our own: each event is a line in "analytics-progression.jsonl".</summary>
public sealed class ProgressionAnalytics
{
    public const string FileName = "analytics-progression.jsonl";

    private JsonLinesFile? _file;

    public bool IsInitialized => _file != null;

    public JsonLinesFile? File => _file;

    public static ProgressionAnalytics For(Engine engine) => engine.Service<ProgressionAnalytics>();

    public void Initialize()
    {
        _file ??= new JsonLinesFile(System.IO.Path.Combine(ServiceHost.For(Engine.RequireCurrent()).FolderOrDefault, FileName));
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression1, string progression2)
    {
        _file?.Append(new Dictionary<string, string>
        {
            ["status"] = status.ToString().ToLowerInvariant(),
            ["progression01"] = progression1,
            ["progression02"] = progression2,
        });
    }
}

public enum DependencyStatus
{
    Available,
    UnavailableMissing,
    UnavailableOther,
}

/// <summary>
/// The event analytics client of our own: named events with one string parameter, each a line in
/// "analytics-events.jsonl". Its start-up check finishes on a worker thread, as the real kind does, so
/// the game's handling of that is exercised.
/// </summary>
public sealed class EventAnalytics
{
    public const string FileName = "analytics-events.jsonl";

    private JsonLinesFile? _file;

    /// <summary>What the start-up check reports (a test can make it fail).</summary>
    public DependencyStatus CheckResult { get; set; } = DependencyStatus.Available;

    public JsonLinesFile? File => _file;

    public static EventAnalytics For(Engine engine) => engine.Service<EventAnalytics>();

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        string folder = ServiceHost.For(Engine.RequireCurrent()).FolderOrDefault;
        var result = CheckResult;
        return Task.Run(() =>
        {
            if (result == DependencyStatus.Available)
            {
                Volatile.Write(ref _file, new JsonLinesFile(System.IO.Path.Combine(folder, FileName)));
            }
            return result;
        });
    }

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        var file = Volatile.Read(ref _file);
        if (file == null)
        {
            return;
        }
        file.Append(new Dictionary<string, string> { ["event"] = name, [parameterName.Length > 0 ? "param:" + parameterName : "param"] = parameterValue });
    }
}

/// <summary>Install attribution: cross-promotion reports as lines in "attribution.jsonl", and attributed store links.</summary>
public sealed class Attribution
{
    public const string FileName = "attribution.jsonl";

    private JsonLinesFile? _file;

    /// <summary>The store's web address (scheme and host); a setting.</summary>
    public string StoreWeb { get; set; } = "https://play.google.com";

    public JsonLinesFile File => _file ??= new JsonLinesFile(System.IO.Path.Combine(ServiceHost.For(Engine.RequireCurrent()).FolderOrDefault, FileName));

    public static Attribution For(Engine engine) => engine.Service<Attribution>();

    public void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string> parameters)
    {
        File.Append(Report("impression", appId, campaign, parameters));
    }

    /// <summary>
    /// Records the click and hands the listener an attributed store link at the next frame. The app id
    /// and every parameter go into the link escaped, so downloaded text cannot add to the address.
    /// </summary>
    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string> parameters, IStoreLinkListener listener)
    {
        File.Append(Report("click", appId, campaign, parameters));
        if (appId.Length == 0)
        {
            Log.Warning($"attribution: no app id for campaign {campaign}; no store link");
            return;
        }
        var referrer = new StringBuilder("c=").Append(Uri.EscapeDataString(campaign));
        foreach (var kv in parameters)
        {
            referrer.Append('&').Append(Uri.EscapeDataString(kv.Key)).Append('=').Append(Uri.EscapeDataString(kv.Value));
        }
        string link = StoreWeb.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(appId) + "&referrer=" + Uri.EscapeDataString(referrer.ToString());
        Engine.RequireCurrent().Post(() => listener.onOpenStoreLinkGenerated(link));
    }

    private static Dictionary<string, string> Report(string kind, string appId, string campaign, IReadOnlyDictionary<string, string> parameters)
    {
        var d = new Dictionary<string, string> { ["kind"] = kind, ["app"] = appId, ["campaign"] = campaign };
        foreach (var kv in parameters)
        {
            d["p:" + kv.Key] = kv.Value;
        }
        return d;
    }
}

/// <summary>Whoever opens the store link the attribution client builds.</summary>
public interface IStoreLinkListener
{
#pragma warning disable IDE1006 // the call-back's name is the one the promotion code is written against
    void onOpenStoreLinkGenerated(string link);
#pragma warning restore IDE1006
}
