using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dentwork.Core;
using Dentwork.Inputs;
using Dentwork.IO;

namespace Dentwork.Game.Replays;

/// <summary>What an export or an import came to, in the player's words (shown in the panel and logged).</summary>
public sealed record ShareResult(bool Ok, string Message, string? Path = null, Replay? Replay = null);

/// <summary>
/// Replays as files players hand each other: one ".dentreplay" holds a finished match's replay whole (its
/// set-up, store, seed and input) under a short header: the format, the build, the simulation's
/// fingerprint, the replay's name, its length in bytes and a SHA-256 of it. EXPORT writes one into the
/// data folder's "shared" folder; IMPORT takes every one found there (or a file named on the command line)
/// into "kept". A file from a build whose simulation differs, a damaged one (cut short, altered) and a
/// hostile one (sizes, counts, names) are refused with the reason; the file's text decides no path, no
/// allocation and no type: the name is only taken when it is a plain file name, and every size in it is
/// checked against what was actually read.
/// </summary>
public static class ReplayShare
{
    public const string Extension = ".dentreplay";
    public const string Magic = "dentreplay";
    public const int Format = 1;

    /// <summary>A shared file is read up to this, whatever it says: a replay of the longest match and its header.</summary>
    public const long MaxBytes = InputScript.MaxBytes + 4096;

    /// <summary>Header lines before the blank line; ours has six.</summary>
    private const int MaxHeaderLines = 16;

    /// <summary>A name is a file name of letters, digits, '-', '_' and '.', not starting with '.', at most this long.</summary>
    public const int MaxName = 80;

    /// <summary>Where exports go and where IMPORT looks: one folder the player can find, beside the replays.</summary>
    public static string Folder(string dataFolder) => System.IO.Path.Combine(dataFolder, "shared");

    /// <summary>
    /// Writes a finished match's replay as one shareable file in <see cref="Folder"/>. The replay must carry
    /// the fingerprint of the simulation that played it: without it nobody could tell whether their build plays the same match.
    /// </summary>
    public static ShareResult Export(string dataFolder, string replayPath)
    {
        string text;
        Replay replay;
        try
        {
            text = SafeFile.ReadAllText(replayPath, MaxBytes);
            replay = Replay.Parse(text, replayPath);
        }
        catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
        {
            return Said(false, "Cannot export: the replay cannot be read", e.Message);
        }
        string name = System.IO.Path.GetFileNameWithoutExtension(replayPath);
        if (!replay.IsMatch || !IsPlainName(name))
        {
            return Said(false, "Cannot export: this is not a match replay of this game", replayPath);
        }
        if (replay.SimulationHash.Length == 0)
        {
            return Said(false, "Cannot export: this match ended before its replay was finished", $"{replayPath} keeps no simulation fingerprint");
        }
        string folder = Folder(dataFolder);
        string to = System.IO.Path.Combine(folder, name + Extension);
        try
        {
            Directory.CreateDirectory(folder);
            SafeFile.WriteAllTextAtomically(to, Wrap(text, name, replay.SimulationHash));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Said(false, "Cannot export: the file cannot be written", e.Message);
        }
        return Said(true, "Exported to " + to, replayPath, to, replay);
    }

    /// <summary>The shared file's text: the header, a blank line, the replay as it stands.</summary>
    public static string Wrap(string replayText, string name, string simulation)
    {
        byte[] body = SafeFile.Utf8.GetBytes(replayText);
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append(inv, $"{Magic} {Format}\n");
        b.Append(inv, $"build {AppInfo.Version}\n");
        b.Append(inv, $"sim {simulation}\n");
        b.Append(inv, $"name {name}\n");
        b.Append(inv, $"bytes {body.Length}\n");
        b.Append(inv, $"sha256 {Convert.ToHexStringLower(SHA256.HashData(body))}\n");
        b.Append('\n');
        b.Append(replayText);
        return b.ToString();
    }

    /// <summary>A shared file read and checked: its name, the replay and the replay's own text; a refusal names why.</summary>
    public sealed record Shared(string Name, string Text, Replay Replay);

    /// <summary>
    /// Reads a shared file and checks it whole before anything is kept: the format, every size against what
    /// was read, the checksum, the name, the replay inside (a match of a scene this build has), and the
    /// simulation's fingerprint against <paramref name="simulation"/> (this build's).
    /// </summary>
    /// <exception cref="FileRefusedException">The file is refused; the message says why in the player's words.</exception>
    public static Shared Read(string path, string simulation)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path, MaxBytes);
        }
        catch (FileNotFoundException)
        {
            throw new FileRefusedException("there is no such file");
        }
        catch (FileRefusedException e) when (e.Message.Contains("too big", StringComparison.Ordinal))
        {
            throw new FileRefusedException($"it is too big for a replay (more than {MaxBytes / (1024 * 1024)} MB)");
        }
        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        int at = 0;
        for (int line = 0; ; line++)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', at);
            if (end < 0 || line > MaxHeaderLines)
            {
                throw new FileRefusedException(line == 0 || !header.ContainsKey(Magic) ? "it is not a Dentwork replay file" : "it is damaged (its header never ends)");
            }
            string text = Encoding.ASCII.GetString(bytes, at, Math.Min(end - at, 200)).TrimEnd('\r');
            at = end + 1;
            if (text.Length == 0)
            {
                break;
            }
            int space = text.IndexOf(' ', StringComparison.Ordinal);
            string key = space < 0 ? text : text[..space];
            string value = space < 0 ? "" : text[(space + 1)..];
            if (line == 0 && key != Magic)
            {
                throw new FileRefusedException("it is not a Dentwork replay file");
            }
            header[key] = value;
        }
        if (header[Magic] != Format.ToString(CultureInfo.InvariantCulture))
        {
            throw new FileRefusedException($"it is of another format ({Clip(header[Magic])}) than this version reads ({Format})");
        }
        string Field(string key) => header.TryGetValue(key, out var v) ? v : throw new FileRefusedException($"it is damaged (no \"{key}\" in its header)");
        if (!long.TryParse(Field("bytes"), NumberStyles.None, CultureInfo.InvariantCulture, out long size))
        {
            throw new FileRefusedException("it is damaged (its size is not a number)");
        }
        long left = bytes.Length - at;
        if (size != left)
        {
            throw new FileRefusedException(size > left
                ? $"it is damaged: cut short ({left:N0} of the {size:N0} bytes it says it holds)"
                : $"it is damaged ({left - size:N0} bytes more than it says it holds)");
        }
        var body = bytes.AsSpan(at);
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(body)), Field("sha256"), StringComparison.Ordinal))
        {
            throw new FileRefusedException("it is damaged (its contents do not match their checksum)");
        }
        string name = Field("name");
        if (!IsPlainName(name))
        {
            throw new FileRefusedException("its replay's name is not a plain file name");
        }
        string sim = Field("sim");
        if (sim != simulation)
        {
            throw new FileRefusedException($"it was recorded by another version of the game (build {Clip(Field("build"))}), whose simulation differs " +
                $"(fingerprint {Clip(sim)}, this one's {simulation}): it would play another match");
        }
        string replayText = SafeFile.Utf8.GetString(body);
        Replay replay;
        try
        {
            replay = Replay.Parse(replayText, name);
        }
        catch (InputScriptException e)
        {
            throw new FileRefusedException("its replay cannot be read: " + e.Message);
        }
        if (!replay.IsMatch || replay.SimulationHash != sim)
        {
            throw new FileRefusedException("it is damaged (its replay is not the finished match its header says)");
        }
        var scene = SceneCatalog.Resolve(replay.Scene!);
        if (scene == null || !MatchStart.IsMatch(scene.BuildIndex))
        {
            throw new FileRefusedException($"its arena (\"{Clip(replay.Scene!)}\") is not in this version of the game");
        }
        return new Shared(name, replayText, replay);
    }

    /// <summary>
    /// Adds a shared file to the replays, into "kept" (a friend's match is not pruned with the last 20). A
    /// replay already there is not added twice; a name taken by another replay gets a number.
    /// </summary>
    public static ShareResult Import(string dataFolder, string path, string simulation)
    {
        Shared shared;
        try
        {
            shared = Read(path, simulation);
        }
        catch (FileRefusedException e)
        {
            return Said(false, $"{System.IO.Path.GetFileName(path)} is not imported: {e.Message}", path);
        }
        string kept = ReplayLibrary.KeptFolder(dataFolder);
        string to = System.IO.Path.Combine(kept, shared.Name + Replay.Extension);
        foreach (var there in new[] { System.IO.Path.Combine(ReplayLibrary.Folder(dataFolder), shared.Name + Replay.Extension), to })
        {
            if (SameText(there, shared.Text))
            {
                return Said(true, $"{System.IO.Path.GetFileName(path)} is in your replays already", path, there, shared.Replay, log: false);
            }
        }
        for (int i = 2; File.Exists(to) || Directory.Exists(to); i++)
        {
            to = System.IO.Path.Combine(kept, $"{shared.Name}_{i}{Replay.Extension}");
        }
        try
        {
            Directory.CreateDirectory(kept);
            SafeFile.WriteAllTextAtomically(to, shared.Text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Said(false, $"{System.IO.Path.GetFileName(path)} is not imported: it cannot be written into your replays", e.Message);
        }
        return Said(true, $"Imported {System.IO.Path.GetFileName(path)} ({shared.Replay.Scene})", path, to, shared.Replay);
    }

    /// <summary>The shared files IMPORT takes: every ".dentreplay" in <see cref="Folder"/>, by name.</summary>
    public static List<string> Waiting(string dataFolder)
    {
        string folder = Folder(dataFolder);
        if (!Directory.Exists(folder))
        {
            return new();
        }
        return Directory.GetFiles(folder, "*" + Extension).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// True for a name made only of letters, digits, '-', '_' and '.', not starting with '.': nothing a path
    /// could be built of. Nor a name Windows keeps for a device ("CON", "NUL.x", "COM1"): a file so named
    /// there is the device.
    /// </summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= MaxName && name[0] != '.'
        && name.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.')
        && !IsDeviceName(name.Split('.')[0]);

    private static bool IsDeviceName(string stem) =>
        stem.ToUpperInvariant() is "CON" or "PRN" or "AUX" or "NUL"
        || (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase)) && stem[3] is >= '0' and <= '9');

    private static bool SameText(string path, string text)
    {
        try
        {
            return File.Exists(path) && SafeFile.ReadAllText(path, MaxBytes) == text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // a hostile header's words go into the message, but never at any length
    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static ShareResult Said(bool ok, string message, string? detail, string? path = null, Replay? replay = null, bool log = true)
    {
        if (log)
        {
            string line = "replays: " + message + (detail != null && !message.Contains(detail, StringComparison.Ordinal) ? $" ({detail})" : "");
            if (ok)
            {
                Log.Info(line);
            }
            else
            {
                Log.Warning(line);
            }
        }
        return new ShareResult(ok, message, path, replay);
    }
}
