/*
 * Builds a small scene of ad buttons and live labels for trying out the ad services by hand. Build
 * creates the camera, the canvas and one AdsCheck component, then wires the buttons to
 * AdRewardManager and AdsManager. The video button hands that component over as the reward
 * receiver, and its callbacks write the payout to the stored balances. Update reads those balances
 * and the ad state back on each frame, so the labels need no signal from the callbacks.
 */
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Services;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Debug;

/// <summary>
/// A bench scene for the advertisements: buttons for an interstitial, a rewarded video and the banner,
/// paying the video the way the main menu does, with the services' state written beside them.
/// </summary>
internal sealed class AdsCheck : Component, IRewardReceiver
{
    /// <summary>
    /// Used for both the button's caption and the payout, so the two can't disagree.
    /// </summary>
    public const int CashOnVideo = 500;

    /// <summary>
    /// Both labels are null until Build assigns them, after the component is added; Update checks
    /// for that.
    /// </summary>
    public Text? status;
    public Text? coins;

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 2f, -6f);

        var root = new SceneObject("Ads Check");
        root.AddComponent<Canvas>();
        root.AddComponent<AdRewardManager>();
        var check = root.AddComponent<AdsCheck>();
        var back = new SceneObject("Back", root.Transform);
        back.AddComponent<RectTransform>().Stretch();
        var img = back.AddComponent<Image>();
        img.Color = new Color(0.16f, 0.2f, 0.26f);
        // Keeps the full-screen backdrop from catching clicks.
        img.RaycastTarget = false;

        ServicesBoot.Label(root.Transform, "Title", "Advertisements", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(800f, 50f), 40f, bold: true);
        check.coins = ServicesBoot.Label(root.Transform, "Coins", "", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(800f, 36f), 26f);
        var video = ServicesBoot.MakeButton(root.Transform, "Video", "Watch a video: +" + CashOnVideo.ToString(CultureInfo.InvariantCulture) + " coins",
            new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(460f, 70f), new Color(0.98f, 0.72f, 0.12f), () => AdRewardManager.ShowVideoFor("Cash", check), dark: true);
        video.SceneObject.AddComponent<VideoAdsButton>();
        ServicesBoot.MakeButton(root.Transform, "Interstitial", "Show an interstitial", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(460f, 70f),
            new Color(0.24f, 0.28f, 0.34f), AdsManager.TryShowInterstitial);
        // AdsM is looked up at the click, not here, so the button does nothing while it is null.
        ServicesBoot.MakeButton(root.Transform, "Banner", "Banner on", new Vector2(0.5f, 0.5f), new Vector2(-120f, 90f), new Vector2(220f, 60f),
            new Color(0.24f, 0.28f, 0.34f), () => AdsManager.AdsM?.RequestBanner());
        ServicesBoot.MakeButton(root.Transform, "No Banner", "Banner off", new Vector2(0.5f, 0.5f), new Vector2(120f, 90f), new Vector2(220f, 60f),
            new Color(0.24f, 0.28f, 0.34f), () => AdsManager.AdsM?.DestroyBanner());
        check.status = ServicesBoot.Label(root.Transform, "Status", "", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1100f, 30f), 20f);
    }

    protected override void Update()
    {
        if (coins != null)
        {
            // Grouped by thousands: 1500 shows as "1,500", and zero still shows as "0".
            coins.Value = "Coins: " + Prefs.GetInt(StoreKeys.Coins, 1000).ToString("#,0", CultureInfo.InvariantCulture);
        }
        if (status != null)
        {
            var ads = AdsManager.AdsM;
            var wrapper = ads?.admobscript;
            // With a manager but no wrapper yet, both comparisons with true fail and each ad reads
            // "loading".
            status.Value = ads == null
                ? "Advertising is waiting for the promotion server's settings"
                : $"Video {(wrapper?.HasSRewardedVideo() == true ? "ready" : "loading")} - interstitial {(wrapper?.InterstitialLoaded() == true ? "ready" : "loading")}";
        }
    }

    public void CallBackCashReward()
    {
        // The 1000 matches the fallback Update reads Coins with; keep them equal.
        Economy.Wallet.Earn(StoreKeys.Coins, CashOnVideo, 1000);
        // a float key, as every reader of it takes it
        Prefs.SetFloat(StoreKeys.TotalCoins, Prefs.GetFloat(StoreKeys.TotalCoins, 1000f) + CashOnVideo);
        Log.Info($"ads bench: the video paid {CashOnVideo} coins");
    }

    /// <summary>
    /// Pays gems despite its name: 5 to the balance and 5 to the running total.
    /// </summary>
    public void CallBackCoinReward()
    {
        Economy.Wallet.Earn(StoreKeys.Gems, 5, 10);
        Economy.Wallet.Earn(StoreKeys.TotalGems, 5, 10);
    }
}
