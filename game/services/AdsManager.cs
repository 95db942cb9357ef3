using Dentwork.Core;

#pragma warning disable IDE1006 // fields keep the names the game's code is written against

namespace Dentwork.Game.Services;

/// <summary>
/// The ads facade the game talks to: it survives scene loads and forwards the game's questions and
/// requests to the mediation wrapper beside it. The first one created registers for its engine;
/// callers check <see cref="AdsM"/> and skip their ad step when none is registered.
/// </summary>
public class AdsManager : Component
{
    public GoogleMobileAdsMediationScript? admobscript;

    public Brenx_Ads? brenx_Ads;

    /// <summary>The registered facade of the running engine; absent once its object has been destroyed.</summary>
    public static AdsManager? AdsM
    {
        get
        {
            var ads = ServiceInstances.Current?.Ads;
            return ads != null && !ads.IsDestroyed ? ads : null;
        }
        internal set => Engine.RequireCurrent().Service<ServiceInstances>().Ads = value;
    }

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad();
        admobscript ??= GetComponent<GoogleMobileAdsMediationScript>();
        if (AdsM == null)
        {
            AdsM = this;
        }
        Log.Info("*** Ad Manager Instance Created");
    }

    public bool HasRewardedVideo() => admobscript?.HasSRewardedVideo() ?? false;

    public bool HasAdmobRewardedVideo() => HasRewardedVideo();

    public void ShowRewardedVideo()
    {
        if (admobscript != null && admobscript.HasSRewardedVideo())
        {
            admobscript.ShowRewardedVideo();
        }
    }

    public void ShowAdmobRewardedVideo() => admobscript?.ShowRewardedVideo();

    public virtual void ShowInterstitial()
    {
        if (admobscript != null && admobscript.InterstitialLoaded())
        {
            admobscript.ShowInterstitial();
        }
        else
        {
            Log.Info("Interstitial Not Loaded Yet");
        }
    }

    public void RequestBanner() => admobscript?.RequestBanner();

    public void DestroyBanner() => admobscript?.DestroyBanner();

    /// <summary>
    /// The caller's side of the contract: ask only when a facade is registered. A replay has none; there
    /// the match's own interstitials come up again where they came up (<see cref="RecordedAds"/>).
    /// </summary>
    public static void TryShowInterstitial()
    {
        if (AdsM is { } ads)
        {
            ads.ShowInterstitial();
        }
        else if (Engine.Current?.TryService<RecordedAds>() is { } recorded)
        {
            recorded.Ask();
        }
    }
}

/// <summary>Who pays a rewarded video: the main menu's call-backs.</summary>
public interface IRewardReceiver
{
    void CallBackCashReward();

    void CallBackCoinReward();
}

/// <summary>
/// Remembers which reward the player asked for and pays it when the wrapper reports the video's end.
/// The first one created registers for its engine; the main menu scene holds one.
/// </summary>
public class AdRewardManager : Component
{
    public RewardType rewardType = RewardType.None;

    public IRewardReceiver? mainmenu;

    public static AdRewardManager? RM
    {
        get
        {
            var rm = ServiceInstances.Current?.Rewards;
            return rm != null && !rm.IsDestroyed ? rm : null;
        }
        internal set => Engine.RequireCurrent().Service<ServiceInstances>().Rewards = value;
    }

    protected override void Awake()
    {
        if (RM == null)
        {
            RM = this;
        }
    }

    /// <summary>
    /// The main menu's way to offer a video: the reward is noted before the video opens (so its close
    /// finds it), and only when a video is there to show; with none loaded nothing is left pending for a
    /// later video to pay. Returns whether a video opened.
    /// </summary>
    public static bool ShowVideoFor(string type, IRewardReceiver menu) => ShowVideoFor(type switch
    {
        "Cash" => RewardType.CashReward,
        "Coins" => RewardType.CoinReward,
        _ => RewardType.None,
    }, menu);

    public static bool ShowVideoFor(RewardType kind, IRewardReceiver menu)
    {
        var ads = AdsManager.AdsM;
        var rm = RM;
        if (ads == null || rm == null)
        {
            return false;
        }
        // with another ad on the screen the video cannot open, and a reward noted now would be paid by
        // the next video the player watches for something else
        var client = Engine.Current?.TryService<Dentwork.Services.AdClient>();
        if (kind == RewardType.None || !ads.HasRewardedVideo() || client?.Showing != null)
        {
            return false;
        }
        rm.rewardType = kind;
        rm.mainmenu = menu;
        ads.ShowRewardedVideo();
        if (client != null && client.Showing == null)
        {
            rm.rewardType = RewardType.None;
            rm.mainmenu = null;
            return false;
        }
        return true;
    }

    /// <summary>Called once per closed video: true pays the pending reward; either way nothing stays pending.</summary>
    public void RewardMananger(bool Rewardstate)
    {
        if (Rewardstate)
        {
            Rewared();
        }
        rewardType = RewardType.None;
        mainmenu = null;
    }

    public void Rewared()
    {
        var menu = mainmenu;
        if (menu == null)
        {
            return;
        }
        switch (rewardType)
        {
            case RewardType.CoinReward:
                menu.CallBackCoinReward();
                break;
            case RewardType.CashReward:
                menu.CallBackCashReward();
                break;
        }
    }

    public void FaildReward() => rewardType = RewardType.None;
}

/// <summary>Keeps its button clickable exactly while a rewarded video is loaded.</summary>
public class VideoAdsButton : Component
{
    public UI.Button? btn;

    protected override void OnEnable()
    {
        btn ??= GetComponent<UI.Button>();
        StartSequence(Watch());
    }

    // with no facade yet the button stays off but keeps watching: on a first launch the ads manager
    // wakes only after the downloads, often after the menu that carries this button has opened
    private System.Collections.IEnumerator Watch()
    {
        while (true)
        {
            if (btn != null)
            {
                var ads = AdsManager.AdsM;
                btn.Interactable = ads != null && ads.HasRewardedVideo();
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
