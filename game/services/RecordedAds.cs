using Dentwork.Core;
using Dentwork.Services;

namespace Dentwork.Game.Services;

/// <summary>
/// The interstitials of the match a replay plays. The match's own ad held its time and took the clicks
/// (or the back key) that closed it; a replay has no advertising, so where the game asks for an
/// interstitial on a frame the match showed one, our own stand-in card goes up instead, holding the time
/// as the ad did, and the recorded click closes it as it closed the ad. One per engine.
/// </summary>
public sealed class RecordedAds
{
    private readonly List<(int Open, int Close)> _ads = new();
    private Engine? _engine;
    private int _origin;
    private int _next;
    private int? _upUntil;
    private bool _ticking;

    public static RecordedAds For(Engine engine) => engine.Service<RecordedAds>();

    /// <summary>Stand-in cards put up so far.</summary>
    public int Shown { get; private set; }

    /// <param name="originFrame">The engine's frame count where the match's scene woke (the frames count from there).</param>
    public void Play(Engine engine, IEnumerable<(int Open, int Close)> ads, int originFrame)
    {
        _engine = engine;
        _origin = originFrame;
        _ads.Clear();
        _ads.AddRange(ads);
        _next = 0;
        _upUntil = null;
    }

    private int Frame => _engine!.Clock.FrameCount - _origin;

    /// <summary>The game asks for an interstitial: true if the match had one come up on this frame, and it is up again.</summary>
    public bool Ask()
    {
        if (_engine == null || _next >= _ads.Count)
        {
            return false;
        }
        int frame = Frame;
        while (_next < _ads.Count && _ads[_next].Open < frame)
        {
            Log.Warning($"replays: the match showed an ad at frame {_ads[_next].Open} that this replay did not ask for; it plays on without it");
            _next++;
        }
        if (_next >= _ads.Count || _ads[_next].Open != frame)
        {
            return false;
        }
        var client = AdClient.For(_engine);
        // the game sets this as its ads start; the replay starts in the arena, after that
        client.PauseAppWhileFullScreen = true;
        var (_, close) = _ads[_next++];
        if (!client.ShowStandIn())
        {
            return false;
        }
        Shown++;
        _upUntil = close;
        if (!_ticking)
        {
            _ticking = true;
            ServiceHost.For(_engine).OnFrame(_ => Tick());
        }
        return true;
    }

    // the recorded click closes the stand-in on the frame the ad closed; a click that misses it (a window of
    // another size) must not leave the replay under a card for ever: one frame later it goes anyway
    private void Tick()
    {
        if (_upUntil is not int close || _engine == null)
        {
            return;
        }
        var client = AdClient.For(_engine);
        if (client.Showing == null)
        {
            _upUntil = null;
        }
        else if (close >= 0 && Frame > close)
        {
            Log.Warning($"replays: the stand-in ad was not closed on frame {close} as the match's was; closed now");
            client.CloseShowing();
            _upUntil = null;
        }
    }
}
