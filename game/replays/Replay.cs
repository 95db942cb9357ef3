using System.Globalization;
using System.Reflection;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.Vehicles;

namespace Dentwork.Game.Replays;

/// <summary>
/// A replay is a match's seed, its settings, the store it was played against and the player's input:
/// played again, the deterministic simulation gives the same match, so a replay of minutes is a few
/// kilobytes. The file is an input script whose header lines ("#! key value") carry the rest, so
/// <c>--input</c> reads it too. The simulation's own fingerprint goes with it: a build whose simulation
/// has changed says so instead of playing another match.
/// </summary>
public sealed class Replay
{
    /// <summary>A whole run from its first scene (<c>--record</c>, and every window run of older builds).</summary>
    public const int FormatVersion = 1;

    /// <summary>One match from the moment its scene woke: the clock it started at, its own seed, the store as it stood.</summary>
    public const int MatchFormat = 2;
    public const string Extension = ".replay";

    public int Seed { get; init; } = 1;

    public string? Scene { get; init; }

    public bool Autopilot { get; init; }

    public string Build { get; init; } = "";

    public string SimulationHash { get; init; } = "";

    public string Recorded { get; init; } = "";

    /// <summary>Engine frames the match ran (0 when the game was killed before it could say).</summary>
    public int Frames { get; init; }

    public List<(string Key, char Kind, string Value)> Prefs { get; init; } = new();

    public List<ScriptEvent> Events { get; init; } = new();

    /// <summary>The format's number: <see cref="FormatVersion"/> or <see cref="MatchFormat"/>.</summary>
    public int Format { get; init; } = FormatVersion;

    /// <summary>Where the match's clock stood when its scene woke (a match replay); the input counts from there.</summary>
    public ClockState? Clock { get; init; }

    /// <summary>The player's finishing place, 1 first; 0 when the match ended without one.</summary>
    public int Place { get; init; }

    /// <summary>Seconds of match time played (0 when the game was killed before it could say).</summary>
    public double Length { get; init; }

    public bool IsMatch => Clock != null;

    /// <summary>
    /// The interstitials the match showed, as frames of the match (from the frame its scene woke) where
    /// each came onto the screen and left it (-1: still up when the recording ended).
    /// </summary>
    public List<(int Open, int Close)> Ads { get; init; } = new();

    /// <summary>The header line that says an interstitial came onto the screen at a frame of the match (or left it).</summary>
    public static string AdLine(bool open, int frame) =>
        string.Create(CultureInfo.InvariantCulture, $"#! ad {(open ? "open" : "close")} {frame}");

    /// <summary>Recorded by a build in which every match takes its own seed as it starts (a whole run's "#! matchseeds 1").</summary>
    public bool SeedsEachMatch { get; init; }

    /// <summary>The header of one match's replay, written as its scene wakes.</summary>
    public static string MatchHeader(MatchStartInfo m)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new System.Text.StringBuilder();
        b.Append(inv, $"#! replay {MatchFormat}\n");
        b.Append(inv, $"#! build {AppInfo.Version}\n");
        b.Append(inv, $"#! recorded {DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ}\n");
        b.Append(inv, $"#! seed {m.Seed}\n");
        b.Append(inv, $"#! scene {InputScript.Escape(m.Scene)}\n");
        b.Append(inv, $"#! autopilot {(m.Autopilot ? 1 : 0)}\n");
        b.Append(inv, $"#! clock {m.Clock.ToText()}\n");
        foreach (var (key, kind, value) in m.Prefs)
        {
            b.Append(inv, $"#! pref {kind} {InputScript.Escape(key)} {InputScript.Escape(value)}\n");
        }
        return b.ToString().TrimEnd('\n');
    }
    public string Path { get; init; } = "";

    /// <summary>The header a recording starts with: everything but the input.</summary>
    public static string Header(int seed, string? scene, bool autopilot, Store store)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new System.Text.StringBuilder();
        b.Append(inv, $"#! replay {FormatVersion}\n");
        b.Append(inv, $"#! build {AppInfo.Version}\n");
        b.Append(inv, $"#! recorded {DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ}\n");
        b.Append(inv, $"#! seed {seed}\n");
        if (scene != null)
        {
            b.Append(inv, $"#! scene {InputScript.Escape(scene)}\n");
        }
        b.Append(inv, $"#! autopilot {(autopilot ? 1 : 0)}\n");
        // this build gives every match its own seed as it starts: a whole run through the menus replays here
        b.Append(inv, $"#! matchseeds 1\n");
        foreach (var (key, kind, value) in store.Snapshot())
        {
            b.Append(inv, $"#! pref {kind} {InputScript.Escape(key)} {InputScript.Escape(value)}\n");
        }
        return b.ToString().TrimEnd('\n');
    }

    /// <summary>The longest match a replay may hold: no derby lasts hours, and the viewer keeps a few numbers a frame.</summary>
    public const double MaxSeconds = 3 * 3600;

    /// <summary>Frames of <see cref="MaxSeconds"/> at 240 a second: the viewer's frame table stays near 30 MB at worst.</summary>
    public const int MaxFrames = (int)(MaxSeconds * 240);

    /// <summary>Entries a store can carry into a replay (the game has a few hundred keys).</summary>
    public const int MaxPrefs = 100_000;

    /// <summary>Reads a replay file; a fault is an <see cref="InputScriptException"/> naming the file and line.</summary>
    /// <remarks>
    /// Every number of the header is held to what a match can be before anything is allocated or stepped
    /// for it: a frame count of two billion would build the viewer's tables from it, a clock owing a
    /// billion seconds would step them all off in the first frame.
    /// </remarks>
    public static Replay Load(string path) => Parse(InputScript.ReadText(path), path);

    /// <summary>Reads a replay's text (a shared file's inner replay); <paramref name="path"/> names it in faults.</summary>
    public static Replay Parse(string text, string path)
    {
        var events = InputScript.Parse(text, path);
        if (events.Count > 0 && events[^1].At > MaxSeconds)
        {
            throw new InputScriptException($"{path} line {events[^1].Line}: an event at {events[^1].At:0} s, later than a match can run ({MaxSeconds:0} s)");
        }
        int seed = 1;
        string? scene = null, build = "", sim = "", recorded = "";
        bool autopilot = false, isReplay = false, matchSeeds = false;
        int frames = 0, format = 0, place = 0;
        double length = 0;
        ClockState? clock = null;
        var prefs = new List<(string, char, string)>();
        var ads = new List<(int Open, int Close)>();
        int number = 0;
        using var lines = new StringReader(text);
        for (string? raw = lines.ReadLine(); raw != null; raw = lines.ReadLine())
        {
            number++;
            if (!raw.StartsWith("#! ", StringComparison.Ordinal))
            {
                continue;
            }
            var w = raw[3..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string? Fail(string what) => throw new InputScriptException($"{path} line {number}: {what}: \"{raw}\"");
            switch (w.Length > 0 ? w[0] : "")
            {
                case "replay":
                    if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out format) || format is not (FormatVersion or MatchFormat))
                    {
                        Fail($"this build reads replays of format {FormatVersion} (whole runs) and {MatchFormat} (matches)");
                    }
                    isReplay = true;
                    break;
                case "clock":
                    if (!ClockState.TryParse(w[1..], out var c, out string clockFault))
                    {
                        Fail(clockFault);
                    }
                    clock = c;
                    break;
                case "place":
                    if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out place) || place < 0 || place > 1000)
                    {
                        Fail("write place N");
                    }
                    break;
                case "length":
                    if (w.Length != 2 || !double.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out length) || !double.IsFinite(length) || length < 0 || length > MaxSeconds)
                    {
                        Fail($"write length SECONDS (at most {MaxSeconds:0})");
                    }
                    break;
                case "seed":
                    if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                    {
                        Fail("the seed must be a whole number");
                    }
                    break;
                case "scene":
                    scene = w.Length == 2 ? Unescape(w[1]) : Fail("write scene NAME");
                    break;
                case "autopilot":
                    autopilot = w.Length == 2 && w[1] == "1";
                    break;
                case "matchseeds":
                    matchSeeds = w.Length == 2 && w[1] == "1";
                    break;
                case "build":
                    build = w.Length >= 2 ? w[1] : "";
                    break;
                case "recorded":
                    recorded = w.Length >= 2 ? w[1] : "";
                    break;
                case "frames":
                    if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 0 || frames > MaxFrames)
                    {
                        Fail($"write frames N (at most {MaxFrames:N0}, {MaxSeconds / 3600:0} hours of match)");
                    }
                    break;
                case "sim":
                    sim = w.Length == 2 ? w[1] : Fail("write sim HASH");
                    break;
                case "ad":
                {
                    if (w.Length != 3 || w[1] is not ("open" or "close") || !int.TryParse(w[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int at) || at < 0 || at > MaxFrames)
                    {
                        Fail("write ad open|close FRAME");
                    }
                    bool open = w[1] == "open";
                    if (open == (ads.Count > 0 && ads[^1].Close < 0))
                    {
                        Fail(open ? "an ad opens while another is up" : "an ad closes that never opened");
                    }
                    if (open)
                    {
                        ads.Add((at, -1));
                    }
                    else
                    {
                        ads[^1] = (ads[^1].Open, at);
                    }
                    break;
                }
                case "pref":
                    if (w.Length != 4 || w[1] is not ("i" or "f" or "s"))
                    {
                        Fail("write pref i|f|s KEY VALUE");
                    }
                    if (prefs.Count >= MaxPrefs)
                    {
                        Fail($"more than {MaxPrefs:N0} stored entries");
                    }
                    prefs.Add((Unescape(w[2]), w[1][0], Unescape(w[3])));
                    break;
                default:
                    Fail("not a replay header line");
                    break;
            }
        }
        if (!isReplay)
        {
            throw new InputScriptException($"{path}: not a replay (no \"#! replay\" line)");
        }
        if (format == MatchFormat && (clock == null || scene == null))
        {
            throw new InputScriptException($"{path}: a match replay names its scene and its clock (\"#! scene\", \"#! clock\")");
        }
        return new Replay { SeedsEachMatch = matchSeeds || format == MatchFormat, Format = format, Clock = clock, Place = place, Length = length, Seed = seed, Scene = scene, Autopilot = autopilot, Build = build ?? "", SimulationHash = sim ?? "", Recorded = recorded ?? "", Frames = frames, Prefs = prefs, Events = events, Ads = ads, Path = path };
    }

    /// <summary>Ends a finished recording with its length, the player's place and the simulation's fingerprint.</summary>
    public static void Seal(string path, int frames, double length, int place, string? simulation)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new System.Text.StringBuilder();
        b.Append(inv, $"#! frames {frames}\n");
        b.Append(inv, $"#! length {length.ToString("0.###", inv)}\n");
        b.Append(inv, $"#! place {place}\n");
        if (!string.IsNullOrEmpty(simulation))
        {
            b.Append(inv, $"#! sim {simulation}\n");
        }
        try
        {
            SafeFile.AppendAllText(path, b.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replays: {path} keeps no length nor fingerprint: {e.Message}");
        }
    }

    private static string Unescape(string s) =>
        InputScript.Parse("0 text " + s, "replay").FirstOrDefault().Text ?? s;

    /// <summary>A store in memory holding what the match was played against (a replay never pays twice).</summary>
    public Store ScratchStore()
    {
        var store = new Store();
        foreach (var (key, kind, value) in Prefs)
        {
            store.Restore(key, kind, value);
        }
        return store;
    }
}

/// <summary>
/// The simulation's fingerprint: a short, fixed match (four cars on autopilot for four seconds in the
/// first arena, seed 1) hashed by where every car ends up. A change to the physics, the cars, the AI or
/// the damage changes it; a change to drawing or menus does not. Computed once a build and kept in the
/// replays folder.
/// </summary>
public static class SimulationHash
{
    private const int Frames = 240;

    public static string Compute()
    {
        var previous = Engine.Current;
        using var quiet = Log.MuteThisThread();
        try
        {
            using var engine = new Engine(new EngineOptions { Seed = 1 });
            GameBoot.Wire(engine);
            new Store().Attach(engine);
            engine.Service<BootSettingsHolder>().Settings = new BootSettings { Headless = true, Autopilot = true, Cars = 3 };
            engine.Service<DriveOptions>().Autopilot = true;
            Prefs.SetInt(StoreKeys.TotalVehicles, 3);
            var arena = SceneCatalog.Find(2);
            if (arena == null)
            {
                return "none";
            }
            SceneLoader.For(engine).Load(arena, arena.Name);
            for (int i = 0; i < Frames; i++)
            {
                engine.Frame(1f / 60f);
            }
            return FieldHash.OfScene().ToString("x16", CultureInfo.InvariantCulture);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>The fingerprint of this build, from the cache beside the replays when this build wrote it.</summary>
    public static string ForThisBuild(string folder)
    {
        string build = string.Join("-", new[] { typeof(SimulationHash).Assembly, typeof(Engine).Assembly }
            .Select(a => a.ManifestModule.ModuleVersionId.ToString("N")[..12]));
        string cache = System.IO.Path.Combine(folder, "simulation.hash");
        try
        {
            if (SafeFile.ReadAllText(cache, 4096).Split(' ') is [var b, var h] && b == build)
            {
                return h.Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no cache, or not one of ours: worked out again below
        }
        string hash = Compute();
        try
        {
            Directory.CreateDirectory(folder);
            SafeFile.WriteAllTextAtomically(cache, build + " " + hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replays: cannot keep the simulation hash in {cache}: {e.Message}");
        }
        return hash;
    }
}

/// <summary>One replay as the Replays panel lists it.</summary>
public sealed record ReplayEntry(string Path, bool Kept, string Scene, DateTime Recorded, double Length, int Place, bool IsMatch);

/// <summary>The replays folder: every match's replay, the last <see cref="Keep"/> of them, plus those kept in "kept".</summary>
public static class ReplayLibrary
{
    public const int Keep = 20;

    public static string Folder(string dataFolder) => System.IO.Path.Combine(dataFolder, "replays");

    /// <summary>Where the replays the player keeps go: never pruned.</summary>
    public static string KeptFolder(string dataFolder) => System.IO.Path.Combine(Folder(dataFolder), "kept");

    /// <summary>Every match replay in the folder and in "kept", newest first; a file that cannot be read is left out with a log line.</summary>
    public static List<ReplayEntry> Entries(string dataFolder)
    {
        var list = new List<ReplayEntry>();
        foreach (var (folder, kept) in new[] { (Folder(dataFolder), false), (KeptFolder(dataFolder), true) })
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach (var f in new DirectoryInfo(folder).GetFiles("*" + Replay.Extension))
            {
                try
                {
                    var r = Replay.Load(f.FullName);
                    list.Add(new ReplayEntry(f.FullName, kept, r.Scene ?? "?", Recorded(r, f), r.Length, r.Place, r.IsMatch));
                }
                catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"replays: {e.Message}");
                }
            }
        }
        return list.OrderByDescending(e => e.Recorded).ThenByDescending(e => e.Path, StringComparer.Ordinal).ToList();
    }

    private static DateTime Recorded(Replay r, FileInfo f) =>
        DateTime.TryParse(r.Recorded, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
            ? at : f.LastWriteTimeUtc;

    /// <summary>Keeps a replay (into "kept") or lets it go back among the last <see cref="Keep"/>; returns its new path, or null with a log line.</summary>
    public static string? SetKept(string dataFolder, string path, bool kept)
    {
        string to = System.IO.Path.Combine(kept ? KeptFolder(dataFolder) : Folder(dataFolder), System.IO.Path.GetFileName(path));
        if (System.IO.Path.GetFullPath(to) == System.IO.Path.GetFullPath(path))
        {
            return path;
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            if (File.Exists(to))
            {
                Log.Warning($"replays: {to} is there already; {path} stays where it is");
                return null;
            }
            File.Move(path, to);
            return to;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replays: cannot move {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes one replay of this folder (nothing outside it); false with a log line when it cannot.</summary>
    public static bool Delete(string dataFolder, string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        string root = System.IO.Path.GetFullPath(Folder(dataFolder)) + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !full.EndsWith(Replay.Extension, StringComparison.Ordinal))
        {
            Log.Warning($"replays: {path} is not a replay of this game; it is not deleted");
            return false;
        }
        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replays: cannot delete {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>A fresh file name for a replay recorded now.</summary>
    public static string NewPath(string dataFolder)
    {
        string folder = Folder(dataFolder);
        Directory.CreateDirectory(folder);
        string stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = System.IO.Path.Combine(folder, $"match_{stamp}{Replay.Extension}");
        for (int i = 2; File.Exists(path); i++)
        {
            path = System.IO.Path.Combine(folder, $"match_{stamp}_{i}{Replay.Extension}");
        }
        return path;
    }

    /// <summary>Deletes all but the newest <see cref="Keep"/> replays (those in "kept" stay).</summary>
    public static void Prune(string dataFolder)
    {
        string folder = Folder(dataFolder);
        if (!Directory.Exists(folder))
        {
            return;
        }
        var files = new DirectoryInfo(folder).GetFiles("*" + Replay.Extension)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).Skip(Keep);
        foreach (var f in files)
        {
            try
            {
                f.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"replays: cannot remove the old replay {f.FullName}: {e.Message}");
            }
        }
    }
}
