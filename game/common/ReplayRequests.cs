using Dentwork.Core;

namespace Dentwork.Game.Common;

/// <summary>The replay being kept of the match in play, as the screens that offer to watch it see it.</summary>
public interface IReplayTape
{
    /// <summary>Ends the replay here and returns its file (null if none was kept).</summary>
    string? Seal();

    /// <summary>The file of the replay sealed last.</summary>
    string? LastPath { get; }

    /// <summary>Seconds of the match's own clock at the engine's clock time <paramref name="clock"/>.</summary>
    double? MatchSeconds(double clock);
}

/// <summary>What the player asked to watch, and from how many of the replay's seconds; the window host hands the window over to a viewer and back.</summary>
public sealed record ReplayRequest(string Path, double? StartAt);

/// <summary>
/// The game's line to the window host for watching a replay in the same window: set <see cref="CanWatch"/>
/// where a host can show one, and it takes <see cref="Pending"/> after the frame. One per engine.
/// </summary>
public sealed class ReplayRequests
{
    /// <summary>True where a viewer can take the window (the window, not a headless run nor a viewer itself).</summary>
    public bool CanWatch { get; set; }

    /// <summary>The match being kept, whose replay "watch this match" plays.</summary>
    public IReplayTape? Recorder { get; set; }

    /// <summary>This build's simulation fingerprint, null while it is being worked out (the app sets it; a shared file is checked against it).</summary>
    public Func<string?> Simulation { get; set; } = () => null;

    public ReplayRequest? Pending { get; private set; }

    public static ReplayRequests Current => Engine.RequireCurrent().Service<ReplayRequests>();

    /// <summary>Asks for a replay to play once this frame ends; false where none can be shown.</summary>
    public bool Watch(string path, double? startAt = null)
    {
        if (!CanWatch)
        {
            Log.Info("replays: a replay plays in the window only");
            return false;
        }
        if (!File.Exists(path))
        {
            Log.Warning($"replays: {path} is gone");
            return false;
        }
        Pending = new ReplayRequest(path, startAt);
        return true;
    }

    /// <summary>The match just played, its replay ended here, played from the moment <paramref name="clock"/> of the engine's clock if given.</summary>
    public bool WatchThisMatch(double? clock = null)
    {
        string? path = Recorder?.Seal() ?? Recorder?.LastPath;
        if (path == null)
        {
            Log.Warning("replays: this match kept no replay");
            return false;
        }
        return Watch(path, clock is double c ? Recorder?.MatchSeconds(c) : null);
    }

    /// <summary>Why the last replay asked for did not play, in the player's words (null once it did).</summary>
    public string? Refusal { get; private set; }

    /// <summary>Counts refusals, so a screen can tell a new one from the one it already shows.</summary>
    public int Refusals { get; private set; }

    public void Refused(string why)
    {
        Refusal = why;
        Refusals++;
    }

    public ReplayRequest? Take()
    {
        var r = Pending;
        Pending = null;
        return r;
    }

    /// <summary>Seconds of a match's own clock to start a viewer at for a moment: a little before it.</summary>
    public static double Before(double moment, double matchStart) => Math.Max(matchStart, moment - LeadIn);

    public const double LeadIn = 3.0;
}
