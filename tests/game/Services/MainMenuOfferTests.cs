/*
 * Loads the main menu with a working ad stack and checks that the back key closes an ad without
 * reaching the menu, and that the cash offer pays once for a video watched long enough.
 * MenuWithAds prepares the engine, the ad objects and the scene, and Seconds moves the engine on
 * in steps of 1/60 s. The tests then press keys and buttons as a player would and read the result
 * from the panels or the stored coins.
 */
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Menus;
using Dentwork.Game.Services;
using Dentwork.IO;
using Dentwork.Services;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Services;

/// <summary>The main menu's video offers through the real facade, wrapper and local ad client.</summary>
public class MainMenuOfferTests
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// The number of frames is rounded up, so a part of a step costs a whole frame and the wait is
    /// not cut short.
    /// </summary>
    private static void Seconds(Engine engine, float s)
    {
        for (int i = 0, n = (int)MathF.Ceiling(s / Step); i < n; i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>
    /// Returns a started menu with ads on their way; the caller must dispose the engine.
    /// </summary>
    private static (Engine Engine, MainMenu Menu) MenuWithAds()
    {
        var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        GameBoot.Wire(engine);
        var client = AdClient.For(engine).Settings;
        // A load takes 1 s and a reward 3 s here; the waits and the watched times in the tests are
        // chosen around these two.
        client.LoadDelay = 1f;
        client.RewardSeconds = 3f;
        Prefs.SetString("AndroidRewarded", "gp-rewarded");
        Prefs.SetString("AndriodInterstitial", "gp-interstitial");
        var ads = new SceneObject("Ads Manager");
        // The object stays inactive while its two components are added and joined, so that neither
        // wakes before admobscript is set and the unit ids are stored.
        ads.SetActive(false);
        var wrapper = ads.AddComponent<GoogleMobileAdsMediationScript>();
        ads.AddComponent<AdsManager>().admobscript = wrapper;
        ads.SetActive(true);
        Assert.True(Scenes.Load(SceneList.MainMenu));
        engine.Frame(Step);
        engine.Frame(Step);
        return (engine, SceneObject.FindObjectOfType<MainMenu>()!);
    }

    [Fact]
    public void TheBackKeyClosesAnAdOverTheMenuAndNothingBeneathIt()
    {
        var (engine, menu) = MenuWithAds();
        using (engine)
        {
            var keys = new Dentwork.Inputs.ManualInputSource();
            Dentwork.Inputs.InputSystem.For(engine).Source = keys;
            // The rate panel is put away so that only the ad and the menu itself can answer the
            // key.
            menu.ratePlanel!.SetActive(false);
            Seconds(engine, 8f);
            AdsManager.TryShowInterstitial();
            engine.Frame(Step);
            Assert.NotNull(AdClient.For(engine).Showing);

            // The press and the release each get a frame of their own, so a menu reacting to
            // either would be caught by the quit check.
            keys.Press(Dentwork.Inputs.Key.Escape);
            engine.Frame(Step);
            keys.Release(Dentwork.Inputs.Key.Escape);
            engine.Frame(Step);
            Assert.Null(AdClient.For(engine).Showing);
            // the same press must not also ask about quitting
            Assert.False(menu.quitPanel!.ActiveSelf);
        }
    }

    private static Button WatchButton(MainMenu menu) => menu.moreCash!.Transform.FindDeep("WATCH VIDEO")!.SceneObject.GetComponent<Button>()!;

    /// <summary>
    /// With a reward time of 3 s, 3.5 s earns one payment and 1 s earns none.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 1)]
    [InlineData(1.0f, 0)]
    public void TheCashOfferPaysItsCoinsOnceForAVideoWatchedToTheEnd(float watched, int payments)
    {
        var (engine, menu) = MenuWithAds();
        using (engine)
        {
            int before = Prefs.GetInt("Coins", 0);
            menu.VideoPopUp("Cash");
            var watch = WatchButton(menu);
            // Only two frames have run against a load time of 1 s, so no video can be ready and
            // the button must be dead.
            Assert.False(watch.Interactable);
            Seconds(engine, 8f);
            Assert.True(watch.Interactable, "The offer's button should be clickable once a video is loaded.");

            watch.Press();
            Assert.False(menu.moreCash!.ActiveSelf);
            Seconds(engine, watched);
            Assert.True(AdClient.For(engine).CloseShowing());
            Seconds(engine, 0.1f);
            // The factor is 1 or 0, so the coins either grow by cashOnVideo once or stay as they
            // were.
            Assert.Equal(before + payments * menu.cashOnVideo, Prefs.GetInt("Coins", 0));

            // the next video, shown without asking, pays nothing more
            Seconds(engine, 7f);
            // This video goes straight through the wrapper with no offer behind it. It is watched
            // to the end, so any reward left pending by the first one, paid or broken off, would
            // show up as extra coins.
            AdsManager.AdsM!.admobscript!.ShowFreeModeAd();
            Seconds(engine, 3.5f);
            AdClient.For(engine).CloseShowing();
            Seconds(engine, 0.1f);
            Assert.Equal(before + payments * menu.cashOnVideo, Prefs.GetInt("Coins", 0));
        }
    }
}
