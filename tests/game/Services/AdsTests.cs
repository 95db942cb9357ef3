/*
 * Runs the game's ad code against the local ad client and checks what is requested, shown, logged
 * and paid. AdsRig builds an engine, sets the client's delays, fills the store, and wakes the ads
 * manager last, so that the settings are in place when it starts. It also acts as the reward
 * receiver and counts payments. Time moves only when a test runs frames, and ad events arrive on a
 * later frame, so tests run at least one frame between closing an ad and checking its reward.
 */
using Dentwork.Core;
using Dentwork.Game.Services;
using Dentwork.IO;
using Dentwork.Services;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Services;

/// <summary>
/// The ads wrapper, facade and reward manager over the local ad client, with no server: the ids are put
/// into the store as the promotion step leaves them, and the ads manager object is woken by hand.
/// </summary>
internal sealed class AdsRig : IDisposable, IRewardReceiver
{
    public const float Step = 1f / 60f;

    public readonly Engine Engine = new(new EngineOptions { RethrowErrors = true, Seed = 3 });
    /// <summary>
    /// The type is written as Core.Log because the field's own name hides it here. The capture
    /// starts before any ad object exists, so their first lines are in it.
    /// </summary>
    public readonly LogCapture Log = Core.Log.Capture();
    public readonly SceneObject AdsObject;
    public readonly GoogleMobileAdsMediationScript Wrapper;
    public readonly AdsManager Facade;
    /// <summary>
    /// Null when the rig is built without a reward manager; a test may add one later, as the menu
    /// does.
    /// </summary>
    public AdRewardManager? Rewards;
    public int CashPaid;
    public int CoinsPaid;

    /// <summary>
    /// The defaults describe the ordinary case: the client is ready after 0.5 s, a load takes 1 s,
    /// and a video pays after 3 s. Each test changes only the argument it is about.
    /// </summary>
    public AdsRig(bool ids = true, bool rewardManager = true, float loadDelay = 1f, float initDelay = 0.5f, bool failLoads = false, int consent = 1, bool wake = true)
    {
        var client = AdClient.For(Engine).Settings;
        client.InitDelay = initDelay;
        client.LoadDelay = loadDelay;
        client.FailLoads = failLoads;
        client.RewardSeconds = 3f;
        if (ids)
        {
            // The key spellings differ from one another and must stay as they are, since they have
            // to match the keys the ad code reads.
            Prefs.SetString("AndriodInterstitial", "gp-interstitial");
            Prefs.SetString("AndroidRewarded", "gp-rewarded");
            Prefs.SetString("AndriodBanner", "gp-banner");
        }
        Prefs.SetInt("ConsentPopUp", consent);
        if (rewardManager)
        {
            Rewards = new SceneObject("Reward Manager").AddComponent<AdRewardManager>();
        }
        AdsObject = new SceneObject("Ads Manager");
        // The object is switched off while its components are added and joined. Otherwise they
        // would wake as soon as they were added, before the facade had its wrapper. With wake
        // false the object stays asleep until the test switches it on.
        AdsObject.SetActive(false);
        Wrapper = AdsObject.AddComponent<GoogleMobileAdsMediationScript>();
        Facade = AdsObject.AddComponent<AdsManager>();
        Facade.admobscript = Wrapper;
        AdsObject.SetActive(wake);
    }

    public AdClient Client => AdClient.For(Engine);

    public void Frame() => Engine.Frame(Step);

    public void Seconds(float s)
    {
        // Rounding up makes sure that at least the time asked for passes: 1.2 s takes 72 frames,
        // or one more if the division lands just above.
        for (int i = 0, n = (int)MathF.Ceiling(s / Step); i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>
    /// The condition is tested before each frame, so nothing runs if it already holds. The limit is
    /// counted in frames, about 600 for 10 s, which means a condition that never comes true fails
    /// with a message and does not hang the run.
    /// </summary>
    public void Until(Func<bool> done, float seconds, string what)
    {
        int left = (int)(seconds / Step);
        while (!done())
        {
            Assert.True(left-- > 0, $"Gave up waiting: {what}.");
            Frame();
        }
    }

    public void WaitForVideo() => Until(() => Wrapper.HasSRewardedVideo(), 15f, "a loaded rewarded video");

    /// <summary>
    /// The two counters are separate so that a test can tell a payment of the wrong kind from no
    /// payment at all.
    /// </summary>
    public void CallBackCashReward() => CashPaid++;

    public void CallBackCoinReward() => CoinsPaid++;

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
    }
}

public class AdsTests
{
    /// <summary>
    /// 3.5 s of watching passes the 3 s needed for the reward. Payment is checked one frame after
    /// the close, and both the pending type and the earned flag must be cleared by then; anything
    /// left over would be paid by the second video, which nobody asked a reward for.
    /// </summary>
    [Fact]
    public void ACashVideoWatchedToTheEndPaysOnceAndLeavesNothingPending()
    {
        using var rig = new AdsRig();
        rig.WaitForVideo();
        Assert.True(AdRewardManager.ShowVideoFor("Cash", rig));
        Assert.Equal(RewardType.CashReward, rig.Rewards!.rewardType);
        rig.Seconds(3.5f);
        Assert.True(rig.Client.CloseShowing());
        rig.Frame();
        Assert.Equal(1, rig.CashPaid);
        Assert.Equal(0, rig.CoinsPaid);
        Assert.Equal(RewardType.None, rig.Rewards.rewardType);
        Assert.False(rig.Wrapper.rewardState);

        // a later video shown without asking (the free-mode path) pays nothing more
        rig.WaitForVideo();
        rig.Wrapper.ShowFreeModeAd();
        rig.Seconds(3.5f);
        rig.Client.CloseShowing();
        rig.Frame();
        Assert.Equal(1, rig.CashPaid);

        var lines = rig.Log.Lines.Select(l => l.Message).ToList();
        // The reward must be reported directly before the close, because the close is the point at
        // which the earned flag is settled.
        int earned = lines.IndexOf("HandleRewardedAdRewarded event received for 10 coins");
        Assert.True(earned >= 0, "The earned-reward line is missing.");
        Assert.Equal("HandleRewardedAdClosed event received", lines[earned + 1]);
    }

    /// <summary>
    /// One second is short of the three needed. The missing log line shows that the reward was
    /// never earned, not merely that it went unpaid.
    /// </summary>
    [Fact]
    public void AVideoClosedEarlyPaysNothingAndClearsThePendingType()
    {
        using var rig = new AdsRig();
        rig.WaitForVideo();
        AdRewardManager.ShowVideoFor("Coins", rig);
        rig.Seconds(1f);
        rig.Client.CloseShowing();
        rig.Frame();
        Assert.Equal(0, rig.CoinsPaid + rig.CashPaid);
        Assert.Equal(RewardType.None, rig.Rewards!.rewardType);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Message.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no manager there is nobody to pay, yet the close must still clear the earned flag. The
    /// second half shows what a leftover flag would do: a video closed after 0.5 s would be paid.
    /// </summary>
    [Fact]
    public void WithNoRewardManagerAnEarnedFlagDoesNotCarryToTheNextVideo()
    {
        using var rig = new AdsRig(rewardManager: false);
        rig.WaitForVideo();
        rig.Facade.ShowRewardedVideo();
        rig.Seconds(3.5f);
        rig.Client.CloseShowing();
        rig.Frame();
        Assert.False(rig.Wrapper.rewardState);

        // the menu's manager arrives; its video is closed early: it must not be paid on the old flag
        rig.Rewards = new SceneObject("Reward Manager").AddComponent<AdRewardManager>();
        rig.WaitForVideo();
        AdRewardManager.ShowVideoFor("Cash", rig);
        rig.Seconds(0.5f);
        rig.Client.CloseShowing();
        rig.Frame();
        Assert.Equal(0, rig.CashPaid);
    }

    /// <summary>
    /// A load of 100 s cannot finish in the 6 s that run, so the client is ready but holds no
    /// video. The refused request must put the pending type back to None, or a later video would
    /// pay it.
    /// </summary>
    [Fact]
    public void AskingWithNoVideoLoadedShowsNothingAndLeavesNothingPending()
    {
        using var rig = new AdsRig(loadDelay: 100f);
        rig.Seconds(6f);
        Assert.False(AdRewardManager.ShowVideoFor("Coins", rig));
        Assert.Equal(RewardType.None, rig.Rewards!.rewardType);
        Assert.Null(rig.Client.Showing);
    }

    [Fact]
    public void ThePollLeavesALoadingOrShowingInterstitialAloneAndRequestsAgainAfterItsClose()
    {
        // loads take longer than a poll interval
        using var rig = new AdsRig(loadDelay: 7f);
        rig.Seconds(6f);
        // with game time running under the ad, the poll goes on while it shows
        rig.Client.PauseAppWhileFullScreen = false;
        // Counts the interstitials created so far, not those still alive, so a second request
        // shows up even if its ad is dropped at once.
        int Interstitials() => rig.Client.Created.Count(a => a is InterstitialAd);
        Assert.Equal(1, Interstitials());
        rig.Until(() => rig.Wrapper.InterstitialLoaded(), 10f, "the slow interstitial");
        Assert.Equal(1, Interstitials());
        Assert.Equal(1, rig.Client.Created.Count(a => a is RewardedAd));

        rig.Facade.ShowInterstitial();
        var shown = rig.Client.Showing;
        Assert.IsType<InterstitialAd>(shown);
        // Eleven seconds cover more than one poll, and each must leave the ad on show alone.
        rig.Seconds(11f);
        Assert.Same(shown, rig.Client.Showing);
        Assert.Equal(AdState.Showing, shown!.State);
        Assert.Equal(1, Interstitials());

        rig.Client.CloseShowing();
        // 5.1 s is enough for the next poll to come round, and it must make exactly one new
        // request.
        rig.Seconds(5.1f);
        Assert.Equal(2, Interstitials());
        Assert.Contains(rig.Log.Lines, l => l.Message == "HandleInterstitialClosed event received");
    }

    /// <summary>
    /// The scale must return to what it was before the ad, not to 1. The case with 0 is an ad shown
    /// over a paused game, which closing the ad must not set running.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    public void GameTimeStandsStillUnderAFullScreenAdAndComesBackAfter(float before, float after)
    {
        using var rig = new AdsRig();
        rig.Until(() => rig.Wrapper.InterstitialLoaded(), 10f, "an interstitial");
        Time.Scale = before;
        rig.Facade.ShowInterstitial();
        Assert.Equal(0f, Time.Scale);
        double frozen = rig.Engine.Clock.Time;
        // Frames still run here while game time stands still, so the equality is exact. The scale
        // changes within the show and close calls themselves, with no frame in between.
        rig.Seconds(1f);
        Assert.Equal(frozen, rig.Engine.Clock.Time);
        rig.Client.CloseShowing();
        Assert.Equal(after, Time.Scale);
    }

    /// <summary>
    /// The ad and the pause panel both listen for Escape. The key is held for one frame and
    /// released for the next, so the panel gets its chance in both frames to react to a press that
    /// belongs to the ad.
    /// </summary>
    [Fact]
    public void EscapeOverTheMatchClosesTheAdAndLeavesThePausePanelOpen()
    {
        using var rig = new AdsRig();
        var keys = new Dentwork.Inputs.ManualInputSource();
        Dentwork.Inputs.InputSystem.For(rig.Engine).Source = keys;
        rig.Until(() => rig.Wrapper.InterstitialLoaded(), 10f, "an interstitial");
        var panelObject = new SceneObject("Pause Panel");
        // Switched off before the panel component is added, so that opening it below is what
        // triggers the ad request.
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<Dentwork.Game.Match.PausePanel>();
        new SceneObject("Pause Keys").AddComponent<Dentwork.Game.Match.PauseKeys>().pausePanel = panel;
        Time.Scale = 0f;
        // the panel asks for an interstitial as it opens
        panelObject.SetActive(true);
        Assert.NotNull(rig.Client.Showing);

        keys.Press(Dentwork.Inputs.Key.Escape);
        rig.Frame();
        keys.Release(Dentwork.Inputs.Key.Escape);
        rig.Frame();
        Assert.Null(rig.Client.Showing);
        Assert.True(panelObject.ActiveSelf, "The press that closed the ad also closed the pause panel.");
        Assert.Equal(0f, Time.Scale);
    }

    /// <summary>
    /// Twelve seconds leave time for the first load to fail and for a later poll to ask again. At
    /// least two is checked, not an exact count, because the number of polls in that time is not
    /// the point.
    /// </summary>
    [Fact]
    public void AFailedLoadIsRetriedAtTheNextPoll()
    {
        using var rig = new AdsRig(failLoads: true);
        rig.Seconds(12f);
        Assert.True(rig.Client.Created.Count(a => a is RewardedAd) >= 2, "A failed video was not asked for again.");
        Assert.Contains(rig.Log.Lines, l => l.Message == "HandleRewardedAdFailedToLoad event received with message: No fill");
        Assert.False(rig.Facade.HasRewardedVideo());
    }

    /// <summary>
    /// The wrapper and the facade refuse in their own words: the wrapper logs that it checks and
    /// then that nothing is ready, while the facade logs a single closing line of its own.
    /// </summary>
    [Fact]
    public void WithNoIdsNothingIsRequestedAndShowingSaysNotReady()
    {
        using var rig = new AdsRig(ids: false);
        rig.Seconds(12f);
        Assert.Empty(rig.Client.Created);
        Assert.False(rig.Facade.HasRewardedVideo());
        rig.Wrapper.ShowInterstitial();
        var lines = rig.Log.Lines.Select(l => l.Message).ToList();
        Assert.Equal(new[] { "Vantor : checking Interstitial is ready or not", "Vantor : Interstitial is not ready yet" }, lines.TakeLast(2));
        rig.Facade.ShowInterstitial();
        Assert.Equal("Interstitial Not Loaded Yet", rig.Log.Lines[^1].Message);
    }

    /// <summary>
    /// The client would need a million seconds to be ready, so the polls in these 15 s must all
    /// hold back.
    /// </summary>
    [Fact]
    public void UntilTheClientIsInitialisedNothingIsRequested()
    {
        using var rig = new AdsRig(initDelay: 1e6f);
        rig.Seconds(15f);
        Assert.Empty(rig.Client.Created);
    }

    /// <summary>
    /// One frame is far less than the 0.5 s the client needs to start, so consent is checked before
    /// an ad can have been requested. The same stored number must reach the partners in different
    /// forms: 1 becomes true for some, and the texts "true" and "1" for another.
    /// </summary>
    [Theory]
    [InlineData(1, true, "true", "1")]
    [InlineData(0, false, "false", "0")]
    public void TheStoredConsentReachesEveryPartnerBeforeAnyRequest(int stored, bool consent, string available, string gdpr)
    {
        using var rig = new AdsRig(consent: stored);
        rig.Frame();
        var partners = rig.Client.Partners;
        Assert.Equal(consent, partners.A_GdprConsent);
        Assert.Equal(consent, partners.B_HasUserConsent);
        Assert.Equal(consent, partners.C_Consent);
        Assert.Equal(available, partners.D_GdprConsent!["gdpr_consent_available"]);
        Assert.Equal(gdpr, partners.D_GdprConsent["gdpr"]);
        Assert.True(partners.B_Initialized);
        Assert.True(rig.Client.PauseAppWhileFullScreen);

        rig.WaitForVideo();
        var request = rig.Client.Created[0].LastRequest!;
        Assert.Equal("SIMULATOR", request.TestDevices[0]);
        Assert.All(request.TestDevices.Skip(1), id => Assert.Matches("^[0-9A-F]{32}$", id));
        Assert.Equal(new[] { "game" }, request.Keywords);
        Assert.Equal("9B30FF", request.Extras["color_bg"]);
    }

    /// <summary>
    /// Show must not call the handler from inside itself. The count is still 0 right after the call
    /// and becomes 1 with the next frame, so callers may finish their own work first.
    /// </summary>
    [Fact]
    public void EventsArriveOnTheMainThreadAtALaterFrame()
    {
        using var rig = new AdsRig();
        rig.WaitForVideo();
        var video = rig.Wrapper.rewardedAd!;
        int opened = 0;
        video.OnAdOpening += (_, _) => opened++;
        video.Show();
        Assert.Equal(0, opened);
        rig.Frame();
        Assert.Equal(1, opened);
    }

    /// <summary>
    /// 1.2 s outlasts the 1 s load. Destroying the banner is checked after a frame, when its object
    /// must be gone from the scene as well.
    /// </summary>
    [Fact]
    public void ABannerShowsWhenLoadedAndGoesWithDestroy()
    {
        using var rig = new AdsRig();
        rig.Frame();
        rig.Facade.RequestBanner();
        rig.Seconds(1.2f);
        Assert.Contains(rig.Log.Lines, l => l.Message == "HandleAdLoaded event received");
        Assert.Equal(AdState.Showing, rig.Wrapper.bannerView!.State);
        Assert.NotNull(SceneObject.Find("Banner"));
        rig.Facade.DestroyBanner();
        rig.Frame();
        Assert.Null(SceneObject.Find("Banner"));
    }

    /// <summary>
    /// A frame runs after the ad is shown and before its button is looked up, and another after the
    /// press, before the window is expected to be gone.
    /// </summary>
    [Fact]
    public void TheCloseButtonInTheWindowClosesTheAd()
    {
        using var rig = new AdsRig();
        rig.Until(() => rig.Wrapper.InterstitialLoaded(), 10f, "an interstitial");
        rig.Facade.ShowInterstitial();
        rig.Frame();
        var close = SceneObject.Find("Close")!.GetComponent<Button>()!;
        close.Press();
        rig.Frame();
        Assert.Null(rig.Client.Showing);
        Assert.Null(SceneObject.Find("Full-screen ad"));
    }

    /// <summary>
    /// The button follows the loaded state frame by frame, so one more frame is needed after the
    /// video arrives before the button can be clicked.
    /// </summary>
    [Fact]
    public void AVideoButtonIsClickableExactlyWhileAVideoIsLoaded()
    {
        using var rig = new AdsRig();
        var button = new SceneObject("Offer").AddComponent<Button>();
        button.SceneObject.AddComponent<VideoAdsButton>();
        rig.Frame();
        Assert.False(button.Interactable);
        rig.WaitForVideo();
        rig.Frame();
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// The button must cope with there being no facade at all for the first second, and must pick
    /// it up once it appears, without being rebuilt.
    /// </summary>
    [Fact]
    public void AVideoButtonWithNoFacadeYetIsNotClickableUntilTheAdsArriveWithAVideo()
    {
        // the menu opens before the downloads are done: the ads manager wakes later
        using var rig = new AdsRig(wake: false);
        var button = new SceneObject("Offer").AddComponent<Button>();
        button.SceneObject.AddComponent<VideoAdsButton>();
        rig.Seconds(1f);
        Assert.False(button.Interactable);
        rig.AdsObject.SetActive(true);
        rig.WaitForVideo();
        rig.Frame();
        Assert.True(button.Interactable);
    }
}
