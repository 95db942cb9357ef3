using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.Services;

/// <summary>How the local advertising client behaves: it fills every request itself, after a delay.</summary>
public sealed class AdClientSettings
{
    /// <summary>Seconds (unscaled) from Initialize to its completion.</summary>
    public float InitDelay { get; set; } = 0.5f;

    /// <summary>Seconds (unscaled) a load takes before it reports loaded or failed.</summary>
    public float LoadDelay { get; set; } = 2f;

    /// <summary>Every load fails (to try the game without ads).</summary>
    public bool FailLoads { get; set; }

    public string FailMessage { get; set; } = "No fill";

    /// <summary>How long a rewarded video must be watched before it pays.</summary>
    public float RewardSeconds { get; set; } = 8f;

    public double RewardAmount { get; set; } = 10;

    public string RewardType { get; set; } = "coins";

    /// <summary>
    /// Seconds (unscaled) from one interstitial shown to the next one served, as networks cap how often a
    /// player sees one: a load asked for sooner stays loading until then. 0 serves every time.
    /// </summary>
    public float InterstitialGap { get; set; } = 180f;
}

public enum AdState
{
    Idle,
    Loading,
    Loaded,
    Failed,
    Showing,
    Shown,
    Destroyed,
}

public enum AdSize
{
    Banner,
}

public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>A finished request: what the caller asked for (we keep it to show what reached the client).</summary>
public sealed class AdRequest
{
    internal AdRequest(IReadOnlyList<string> testDevices, IReadOnlyList<string> keywords, IReadOnlyDictionary<string, string> extras)
    {
        TestDevices = testDevices;
        Keywords = keywords;
        Extras = extras;
    }

    public IReadOnlyList<string> TestDevices { get; }

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>
    /// The client takes no gender, birthday or age flag: a request carries only what the game knows
    /// for certain (its keywords and extras); who the player is stays with the player.
    /// </summary>
    public sealed class Builder
    {
        private readonly List<string> _devices = new();
        private readonly List<string> _keywords = new();
        private readonly Dictionary<string, string> _extras = new();

        public Builder AddTestDevice(string id)
        {
            _devices.Add(id);
            return this;
        }

        public Builder AddKeyword(string keyword)
        {
            _keywords.Add(keyword);
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            _extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(_devices.ToArray(), _keywords.ToArray(), new Dictionary<string, string>(_extras));
    }
}

public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>What an advertisement shows: one of our own promotional cards.</summary>
public sealed class AdCard
{
    public string Title { get; init; } = "";

    public string Link { get; init; } = "";

    public Texture? Picture { get; init; }
}

/// <summary>
/// One advertisement of the local client. Its events are raised on the main thread at the start of a
/// frame after the change, the way a real client's events reach the game once they are posted over.
/// </summary>
public abstract class Ad
{
    private protected readonly AdClient Client;

    private protected Ad(AdClient client, string unitId)
    {
        Client = client;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public AdState State { get; internal set; } = AdState.Idle;

    /// <summary>The request of the last load (what the client was told).</summary>
    public AdRequest? LastRequest { get; private set; }

    internal float LoadLeft;

    internal AdCard? Card;

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdClosed;

    public event EventHandler? OnAdLeavingApplication;

    public bool IsLoaded() => State == AdState.Loaded;

    public void LoadAd(AdRequest request)
    {
        if (State is AdState.Destroyed or AdState.Showing)
        {
            return;
        }
        LastRequest = request;
        State = AdState.Loading;
        LoadLeft = Client.Settings.LoadDelay;
        Client.Track(this);
    }

    public void Destroy()
    {
        if (State == AdState.Showing)
        {
            Client.Overlay.Hide(this);
        }
        State = AdState.Destroyed;
        Client.Forget(this);
    }

    internal void FinishLoad()
    {
        if (Client.Settings.FailLoads)
        {
            State = AdState.Failed;
            string message = Client.Settings.FailMessage;
            Client.Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(message)));
            return;
        }
        Card = Client.NextCard();
        State = AdState.Loaded;
        Client.Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
    }

    internal void RaiseOpening() => Client.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));

    internal void RaiseClosed() => Client.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    internal void RaiseLeaving() => Client.Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));

    /// <summary>The overlay was closed by the player.</summary>
    internal virtual void Closed()
    {
        State = AdState.Shown;
        RaiseClosed();
    }
}

public sealed class BannerView : Ad
{
    internal BannerView(AdClient client, string unitId, AdSize size, AdPosition position)
        : base(client, unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    internal void ShowWhenLoaded()
    {
        if (State == AdState.Loaded)
        {
            // a banner shows itself as soon as it is filled
            State = AdState.Showing;
            Client.Overlay.ShowBanner(this);
        }
    }
}

public sealed class InterstitialAd : Ad
{
    internal InterstitialAd(AdClient client, string unitId)
        : base(client, unitId)
    {
    }

    public void Show()
    {
        if (State != AdState.Loaded)
        {
            Log.Warning($"ads: interstitial {UnitId} asked to show while {State.ToString().ToLowerInvariant()}");
            return;
        }
        if (!Client.Overlay.ShowFullScreen(this, rewardSeconds: 0f))
        {
            Log.Warning($"ads: interstitial {UnitId} not shown: another advertisement is on the screen");
            return;
        }
        State = AdState.Showing;
        Client.InterstitialShown();
        RaiseOpening();
    }
}

public sealed class RewardedAd : Ad
{
    internal RewardedAd(AdClient client, string unitId)
        : base(client, unitId)
    {
    }

    public event EventHandler<AdFailedEventArgs>? OnAdFailedToShow;

    public event EventHandler<AdReward>? OnUserEarnedReward;

    /// <summary>True once this showing has paid: a video pays once however it is closed.</summary>
    public bool Earned { get; private set; }

    public void Show()
    {
        if (State != AdState.Loaded)
        {
            string why = $"the video is {State.ToString().ToLowerInvariant()}";
            Client.Raise(() => OnAdFailedToShow?.Invoke(this, new AdFailedEventArgs(why)));
            return;
        }
        if (!Client.Overlay.ShowFullScreen(this, Client.Settings.RewardSeconds))
        {
            Client.Raise(() => OnAdFailedToShow?.Invoke(this, new AdFailedEventArgs("another advertisement is on the screen")));
            return;
        }
        State = AdState.Showing;
        Earned = false;
        RaiseOpening();
    }

    /// <summary>The countdown ran out while the video was on the screen.</summary>
    internal void Finished()
    {
        if (Earned || State != AdState.Showing)
        {
            return;
        }
        Earned = true;
        var reward = new AdReward(Client.Settings.RewardType, Client.Settings.RewardAmount);
        Client.Raise(() => OnUserEarnedReward?.Invoke(this, reward));
    }
}

/// <summary>
/// The advertising client of our own: it fills banners, interstitials and rewarded videos with our own
/// promotional cards after <see cref="AdClientSettings.LoadDelay"/>, shows them over the game with a close
/// button and records the consent it is given. One per engine.
/// </summary>
public sealed class AdClient
{
    private readonly List<Ad> _loading = new();
    private Engine? _engine;
    private float _initLeft = -1f;
    private Action? _initDone;
    private AdOverlay? _overlay;
    private int _cardTurn;
    private float _sinceInterstitial = float.PositiveInfinity;

    public AdClientSettings Settings { get; set; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>The platform setting that pauses the app behind a full-screen ad (iOS only; recorded).</summary>
    public bool PauseAppWhileFullScreen { get; set; }

    public AdPartners Partners { get; } = new();

    /// <summary>The advertisements created, oldest first: the last <see cref="CreatedKept"/> (what the game asked for).</summary>
    public List<Ad> Created { get; } = new();

    public const int CreatedKept = 100;

    /// <summary>Where the cards come from; our own house card when it gives none.</summary>
    public Func<AdCard?>? CardSource { get; set; }

    public static AdClient For(Engine engine) => engine.Service<AdClient>();

    internal AdOverlay Overlay => _overlay ??= new AdOverlay(this, ServiceHost.For(EngineNow));

    private Engine EngineNow => _engine ??= Engine.RequireCurrent();

    public void Initialize(Action onComplete)
    {
        Attach();
        if (IsInitialized)
        {
            Raise(onComplete);
            return;
        }
        _initDone += onComplete;
        if (_initLeft < 0f)
        {
            _initLeft = Settings.InitDelay;
        }
    }

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => Add(new BannerView(this, unitId, size, position));

    public InterstitialAd CreateInterstitial(string unitId) => Add(new InterstitialAd(this, unitId));

    public RewardedAd CreateRewarded(string unitId) => Add(new RewardedAd(this, unitId));

    /// <summary>A full-screen advertisement came onto the screen (raised at once, on the main thread).</summary>
    public event Action<Ad>? FullScreenOpened;

    /// <summary>The full-screen advertisement left the screen, closed or hidden (raised at once).</summary>
    public event Action<Ad>? FullScreenClosed;

    internal void OpenedFullScreen(Ad ad) => FullScreenOpened?.Invoke(ad);

    internal void ClosedFullScreen(Ad ad) => FullScreenClosed?.Invoke(ad);

    /// <summary>
    /// Puts our own house card on the screen as an interstitial at once, without loading anything and
    /// with no link to follow: a replay shows it where the match it replays had one, so the time the ad
    /// held and the clicks that closed it fall as they fell. False if another ad is on the screen.
    /// </summary>
    public bool ShowStandIn()
    {
        var ad = CreateInterstitial("replay");
        ad.Card = AdOverlay.HouseCard(0);
        ad.State = AdState.Loaded;
        ad.Show();
        return ad.State == AdState.Showing;
    }

    /// <summary>The advertisement on the screen, if any (for scripts and tests).</summary>
    public Ad? Showing => _overlay?.FullScreen;

    /// <summary>
    /// A full-screen ad is on the screen, or closed in this frame: the game's own back key and keys should
    /// leave that press alone.
    /// </summary>
    public bool TakesInput => _overlay != null && (_overlay.FullScreen != null || _overlay.ClosedFrame == Time.FrameCount);

    /// <summary>Closes the full-screen advertisement as the player's close button does.</summary>
    public bool CloseShowing() => _overlay?.Close() ?? false;

    /// <summary>Opens the card's link as a tap on the advertisement does.</summary>
    public bool TapShowing() => _overlay?.Tap() ?? false;

    private T Add<T>(T ad)
        where T : Ad
    {
        Attach();
        // a long session with failing loads asks again every few seconds: keep the list bounded
        if (Created.Count >= CreatedKept)
        {
            Created.RemoveAt(0);
        }
        Created.Add(ad);
        return ad;
    }

    private void Attach()
    {
        if (_engine != null)
        {
            return;
        }
        _engine = Engine.RequireCurrent();
        ServiceHost.For(_engine).OnFrame(Tick);
    }

    internal void Raise(Action raise) => EngineNow.Post(raise);

    internal void Track(Ad ad)
    {
        if (!_loading.Contains(ad))
        {
            _loading.Add(ad);
        }
    }

    internal void Forget(Ad ad) => _loading.Remove(ad);

    internal void InterstitialShown() => _sinceInterstitial = 0f;

    /// <summary>Seconds until the next interstitial may be served (0 when one may be now).</summary>
    public float InterstitialWait => MathF.Max(0f, Settings.InterstitialGap - _sinceInterstitial);

    internal AdCard NextCard()
    {
        var card = CardSource?.Invoke();
        if (card != null)
        {
            return card;
        }
        _cardTurn++;
        return AdOverlay.HouseCard(_cardTurn);
    }

    private void Tick(float dt)
    {
        _sinceInterstitial += dt;
        if (_initLeft >= 0f)
        {
            _initLeft -= dt;
            if (_initLeft <= 0f)
            {
                _initLeft = -1f;
                IsInitialized = true;
                var done = _initDone;
                _initDone = null;
                if (done != null)
                {
                    Raise(done);
                }
            }
        }
        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var ad = _loading[i];
            if (ad.State != AdState.Loading)
            {
                _loading.RemoveAt(i);
                continue;
            }
            ad.LoadLeft -= dt;
            if (ad.LoadLeft <= 0f && ad is InterstitialAd && InterstitialWait > 0f)
            {
                // capped: the request is filled once the gap since the last one shown has passed
                ad.LoadLeft = InterstitialWait;
                continue;
            }
            if (ad.LoadLeft <= 0f)
            {
                _loading.RemoveAt(i);
                ad.FinishLoad();
                (ad as BannerView)?.ShowWhenLoaded();
            }
        }
        _overlay?.Tick(dt);
    }
}

/// <summary>
/// The consent switches of the four partner networks of the mediation. The local client has no partner
/// to tell, so each switch records what it was given, in order.
/// </summary>
public sealed class AdPartners
{
    public List<string> Calls { get; } = new();

    public bool? A_GdprConsent { get; private set; }

    public bool? B_HasUserConsent { get; private set; }

    public bool? B_IsAgeRestrictedUser { get; private set; }

    public bool B_Initialized { get; private set; }

    public bool? C_Consent { get; private set; }

    public IReadOnlyDictionary<string, string>? D_GdprConsent { get; private set; }

    public void A_SetGdprConsent(bool value)
    {
        A_GdprConsent = value;
        Calls.Add($"A.gdpr={value}");
    }

    public void B_SetHasUserConsent(bool value)
    {
        B_HasUserConsent = value;
        Calls.Add($"B.consent={value}");
    }

    public void B_SetIsAgeRestrictedUser(bool value)
    {
        B_IsAgeRestrictedUser = value;
        Calls.Add($"B.ageRestricted={value}");
    }

    public void B_Initialize()
    {
        B_Initialized = true;
        Calls.Add("B.initialize");
    }

    public void C_SetConsent(bool value)
    {
        C_Consent = value;
        Calls.Add($"C.consent={value}");
    }

    public void D_UpdateGdprConsent(IReadOnlyDictionary<string, string> values)
    {
        D_GdprConsent = new Dictionary<string, string>(values);
        Calls.Add("D.gdpr=" + string.Join(",", values.Select(kv => kv.Key + ":" + kv.Value)));
    }
}
