using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.IO;
using Dentwork.Services;

#pragma warning disable IDE1006, CA1707 // fields and handlers keep the names the game's code is written against

namespace Dentwork.Game.Services;

/// <summary>
/// The one component that talks to the advertising client: it owns the banner, the interstitial and the
/// rewarded video, keeps the last two loaded by a poll every 5 seconds, shows them for the facade and
/// hands the outcome of a video to the reward manager.
/// </summary>
public class GoogleMobileAdsMediationScript : Component
{
    private const float PollSeconds = 5f;

    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public RewardedAd? rewardedAd;

    /// <summary>The client reported the reward of the video now showing; cleared when that video closes.</summary>
    public bool rewardState;

    public string android_Banner = "";
    public string ios_Banner = "";
    public string andriod_Interstitial = "";
    public string ios_Interstitial = "";
    public string andriod_Rewarded = "";
    public string ios_Rewarded = "";

    /// <summary>Set when the client's initialisation completes; it gates the poll, nothing else.</summary>
    public bool isAdmobInterstitialLoaded;

    public float adCashDelay = PollSeconds;

    private AdClient Client => AdClient.For(Engine);

    protected override void Start()
    {
        android_Banner = Prefs.GetString(Constant.AndriodBanner, "");
        ios_Banner = Prefs.GetString(Constant.IosBanner, "");
        andriod_Interstitial = Prefs.GetString(Constant.AndriodInterstitial, "");
        ios_Interstitial = Prefs.GetString(Constant.IosInterstitial, "");
        andriod_Rewarded = Prefs.GetString(Constant.AndroidRewarded, "");
        ios_Rewarded = Prefs.GetString(Constant.IosRewarded, "");

        Client.Initialize(() => isAdmobInterstitialLoaded = true);
        Client.PauseAppWhileFullScreen = true;
        Client.Partners.B_Initialize();
        // the player's answer to the consent pop-up reaches the partners before any request
        Consent(Prefs.GetInt(StoreKeys.Consent, 0) == 1);
    }

    protected override void Update()
    {
        if (!isAdmobInterstitialLoaded)
        {
            return;
        }
        adCashDelay -= Time.DeltaTime;
        if (adCashDelay < 0f)
        {
            LoadRewardedVideo_();
            adCashDelay = PollSeconds;
        }
    }

    // an ad still loading or on the screen is left alone: only a failed or closed one is asked for again
    private static bool NeedsRequest(Ad? ad) => ad == null || ad.State is AdState.Idle or AdState.Failed or AdState.Shown or AdState.Destroyed;

    private void LoadRewardedVideo_()
    {
        if (NeedsRequest(rewardedAd))
        {
            CreateAndLoadRewardedAd();
        }
        if (NeedsRequest(interstitial))
        {
            RequestInterstitial();
        }
    }

    public bool HasSRewardedVideo() => rewardedAd != null && rewardedAd.IsLoaded();

    public void ShowRewardedVideo() => ShowRewardedAd();

    private void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            // a fresh showing: whatever an earlier video reported is not this one's
            rewardState = false;
            rewardedAd.Show();
        }
        else
        {
            Log.Info("Rewarded ad is not ready yet");
        }
    }

    public void ShowFreeModeAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            ShowRewardedAd();
        }
        else
        {
            ShowInterstitial();
        }
    }

    public bool InterstitialLoaded() => interstitial != null && interstitial.IsLoaded();

    public void ShowInterstitial()
    {
        Log.Info("Vantor : checking Interstitial is ready or not");
        if (interstitial == null || !interstitial.IsLoaded())
        {
            Log.Info("Vantor : Interstitial is not ready yet");
            return;
        }
        Log.Info("Vantor : Interstitial is ready and about to show");
        interstitial.Show();
    }

    public void ShowInterstitialAd() => ShowInterstitial();

    public void RequestBanner()
    {
        if (android_Banner.Length == 0)
        {
            return;
        }
        bannerView?.Destroy();
        bannerView = Client.CreateBanner(android_Banner, AdSize.Banner, AdPosition.Bottom);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(CreateAdRequest());
    }

    public void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void RequestInterstitial()
    {
        if (andriod_Interstitial.Length == 0)
        {
            return;
        }
        interstitial?.Destroy();
        interstitial = Client.CreateInterstitial(andriod_Interstitial);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    public void CreateAndLoadRewardedAd()
    {
        if (andriod_Rewarded.Length == 0)
        {
            return;
        }
        rewardedAd = Client.CreateRewarded(andriod_Rewarded);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += CallBackRewardedVideo;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(CreateAdRequest());
    }

    /// <summary>
    /// The request names no gender, birthday or age: the game knows none of them, and claiming them for
    /// every player would be false. Only the keyword, the extra and the test devices go.
    /// </summary>
    private AdRequest CreateAdRequest()
    {
        var builder = new AdRequest.Builder().AddTestDevice("SIMULATOR");
        foreach (string device in ServicesConfig.Current.Settings.testDevices)
        {
            builder.AddTestDevice(device);
        }
        return builder.AddKeyword("game").AddExtra("color_bg", "9B30FF").Build();
    }

    public void Consent(bool value)
    {
        var partners = Client.Partners;
        partners.A_SetGdprConsent(value);
        partners.B_SetHasUserConsent(value);
        partners.C_SetConsent(value);
        partners.D_UpdateGdprConsent(new Dictionary<string, string>
        {
            ["gdpr_consent_available"] = value ? "true" : "false",
            ["gdpr"] = value ? "1" : "0",
        });
    }

    public void RestrictAge(bool value) => Client.Partners.B_SetIsAgeRestrictedUser(value);

    // ---- the client's events; they arrive on the main thread ----

    public void HandleAdLoaded(object? sender, EventArgs e) => Log.Info("HandleAdLoaded event received");

    public void HandleAdFailedToLoad(object? sender, AdFailedEventArgs e) => Log.Info("HandleFailedToReceiveAd event received with message: " + e.Message);

    public void HandleAdOpened(object? sender, EventArgs e) => Log.Info("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs e) => Log.Info("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs e) => Log.Info("HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded(object? sender, EventArgs e) => Log.Info("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedEventArgs e) => Log.Info("HandleInterstitialFailedToLoad event received with message: " + e.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs e) => Log.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs e) => Log.Info("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs e) => Log.Info("HandleInterstitialLeftApplication event received");

    public void HandleRewardedAdLoaded(object? sender, EventArgs e) => Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdFailedEventArgs e) => Log.Info("HandleRewardedAdFailedToLoad event received with message: " + e.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs e) => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdFailedEventArgs e) => Log.Info("HandleRewardedAdFailedToShow event received with message: " + e.Message);

    public void CallBackRewardedVideo(object? sender, AdReward reward)
    {
        Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        if (ReferenceEquals(sender, rewardedAd))
        {
            rewardState = true;
        }
    }

    /// <summary>
    /// Every close settles the video: the reward manager (when there is one) learns whether it was earned,
    /// and the flag is cleared either way, so it cannot carry over to a later video.
    /// </summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs e)
    {
        Log.Info("HandleRewardedAdClosed event received");
        bool earned = rewardState;
        rewardState = false;
        AdRewardManager.RM?.RewardMananger(earned);
    }
}
