using Dentwork.Core;
using Dentwork.Inputs;

namespace Dentwork.Game.Replays;

/// <summary>
/// Stands between the devices and the game and keeps one replay a match: it opens a file as a match's
/// scene wakes (the header from <see cref="MatchStart"/>), writes the player's input in the match's own
/// seconds, and closes it when the match's scene goes, when the game quits, or when the player asks to
/// watch it (<see cref="Seal"/>). What is played between matches (menus) is nobody's replay.
/// </summary>
public sealed class MatchRecorder : IInputSource, IDisposable
{
    private readonly Engine _engine;
    private readonly IInputSource? _inner;
    private readonly string _dataFolder;
    private readonly Func<string?> _simulation;
    private InputRecorder? _recorder;
    private MatchStartInfo? _match;
    private string? _path;
    private bool _disposed;

    // where the time scale changed (a pause, the wreck's slow motion): the clock's time against the
    // match's own seconds, so a moment of the clock can be found in the replay
    private readonly List<(double Clock, double Seconds, float Scale)> _scales = new();
    private readonly List<(double Clock, double Seconds, float Scale)> _lastScales = new();

    /// <param name="simulation">This build's simulation fingerprint once known (null while it is worked out).</param>
    public MatchRecorder(Engine engine, IInputSource? inner, string dataFolder, Func<string?> simulation)
    {
        _engine = engine;
        _inner = inner;
        _dataFolder = dataFolder;
        _simulation = simulation;
        var start = MatchStart.For(engine);
        start.Started += Open;
        start.Ended += () => Close();
        engine.Service<ReplayRequests>().Recorder = this;
        // an interstitial holds the match's time and takes the clicks that close it: a replay, which has no
        // advertising of its own, puts one up at the same frames (a stand-in card) so the match plays on alike
        var ads = Dentwork.Services.AdClient.For(engine);
        ads.FullScreenOpened += ad => NoteAd(ad, open: true);
        ads.FullScreenClosed += ad => NoteAd(ad, open: false);
        if (start.Current is { } running && engine.Clock.FrameCount == running.Clock.FrameCount)
        {
            // the first scene loaded before the devices were there: nothing of it has run yet
            Open(running);
        }
    }

    /// <summary>The replay being written now.</summary>
    public string? CurrentPath => _path;

    /// <summary>The last replay this recorder finished.</summary>
    public string? LastPath { get; private set; }

    public void Sample(InputState state, double time)
    {
        _inner?.Sample(state, time);
        if (_recorder != null && _match != null)
        {
            // a match's replay counts from the moment its scene woke
            double seconds = time - _match.Clock.UnscaledTime;
            _recorder.Sample(state, seconds);
            float scale = _engine.Clock.Scale;
            if (_scales.Count == 0 || _scales[^1].Scale != scale)
            {
                _scales.Add((_engine.Clock.Time, seconds, scale));
            }
        }
    }

    private bool _adUp;

    private void NoteAd(Dentwork.Services.Ad ad, bool open)
    {
        if (_recorder == null || _match == null || ad is not Dentwork.Services.InterstitialAd || open == _adUp)
        {
            return;
        }
        _adUp = open;
        _recorder.Note(Replay.AdLine(open, _engine.Clock.FrameCount - _match.Clock.FrameCount));
    }

    private void Open(MatchStartInfo match)
    {
        Close();
        try
        {
            string path = ReplayLibrary.NewPath(_dataFolder);
            _recorder = InputRecorder.Create(null, path, Replay.MatchHeader(match));
            _path = path;
            _match = match;
            _adUp = false;
            _scales.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replays: this match keeps no replay: {e.Message}");
        }
    }

    /// <summary>Ends this match's replay where it stands and returns its file (null outside a match).</summary>
    public string? Seal() => Close();

    private string? Close()
    {
        if (_recorder == null || _match == null || _path == null)
        {
            return null;
        }
        _recorder.Dispose();
        string path = _path;
        int frames = _engine.Clock.FrameCount - _match.Clock.FrameCount;
        double length = _engine.Clock.Time - _match.Clock.Time;
        int place = PlayerPlace();
        _recorder = null;
        _match = null;
        _path = null;
        _lastScales.Clear();
        _lastScales.AddRange(_scales);
        Replay.Seal(path, frames, length, place, _simulation());
        ReplayLibrary.Prune(_dataFolder);
        LastPath = path;
        return path;
    }

    /// <summary>
    /// Where a time of the engine's clock falls in this match's replay (or the last one's), in the replay's
    /// own seconds: the clock stands still while the match is paused, the replay's seconds do not.
    /// </summary>
    public double? MatchSeconds(double clock)
    {
        var scales = _match != null ? _scales : _lastScales;
        for (int i = scales.Count - 1; i >= 0; i--)
        {
            var (at, seconds, scale) = scales[i];
            if (at <= clock + 1e-9 && scale > 0f)
            {
                return seconds + (clock - at) / scale;
            }
        }
        return scales.Count > 0 ? scales[0].Seconds : null;
    }

    /// <summary>The place the result card shows, once the player has one.</summary>
    private static int PlayerPlace()
    {
        var result = SceneObject.FindObjectOfType<Match.LevelComplete>();
        return result is { PlayerPaid: true, PlayerPlace: >= 0 } ? result.PlayerPlace + 1 : 0;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Close();
        (_inner as IDisposable)?.Dispose();
    }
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

    public MatchRecorder? Recorder { get; set; }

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
