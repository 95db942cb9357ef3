using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Services.Brenx_Vantor;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Services;
using Dentwork.UI;

namespace Dentwork.Game.Services;

/// <summary>The launch objects of one engine: built once, kept through every scene load.</summary>
public sealed class ServicesLaunch
{
    public SceneObject? BrenxManager { get; internal set; }

    public SceneObject? AdsManagerObject { get; internal set; }

    public Brenx_Settings? Promotion { get; internal set; }

    public Brenx_Ads? PromotionAds { get; internal set; }

    public InitFireBase? Events { get; internal set; }

    public ConscentPopup? Popup { get; internal set; }

    public static ServicesLaunch? Of(Engine engine) => engine.TryService<ServicesLaunch>();
}

/// <summary>
/// Wires the monetisation and services layer: the settings asset, the persistent manager objects and the
/// consent pop-up that gates them.
/// </summary>
public static class ServicesBoot
{
    public static void Register()
    {
        Resources.Register(Brenx_Settings.AssetName, Brenx_Settings_Data.ForServer(new ServicesSettingsFile().gameName, new ServicesSettingsFile().server));
    }

    /// <summary>
    /// Reads the services' settings from the data folder and builds the manager objects, inactive: the
    /// consent pop-up wakes the cross-promotion manager, which wakes the ads manager. A run that starts in
    /// a later scene (a developer's --scene) with consent already given wakes it when that scene opens.
    /// </summary>
    public static ServicesLaunch Start(Engine engine, string dataFolder)
    {
        ServicesConfig.Load(engine, dataFolder);
        var launch = ServicesLaunch.Of(engine);
        if (launch != null)
        {
            return launch;
        }
        launch = new ServicesLaunch();
        engine.SetService(launch);

        var analytics = new SceneObject("Analytics");
        analytics.DontDestroyOnLoad();
        analytics.AddComponent<AnalyticsManager>();
        launch.Events = analytics.AddComponent<InitFireBase>();

        var adsObject = new SceneObject("Ads Manager");
        adsObject.SetActive(false);
        adsObject.DontDestroyOnLoad();
        var wrapper = adsObject.AddComponent<GoogleMobileAdsMediationScript>();
        var facade = adsObject.AddComponent<AdsManager>();
        facade.admobscript = wrapper;

        var brenxObject = new SceneObject("Brenx Manager");
        brenxObject.SetActive(false);
        brenxObject.DontDestroyOnLoad();
        var promotion = brenxObject.AddComponent<Brenx_Settings>();
        var promotionAds = brenxObject.AddComponent<Brenx_Ads>();
        promotionAds.Brenx_Settings_instance = promotion;
        promotionAds.adsManager = adsObject;
        facade.brenx_Ads = promotionAds;

        launch.BrenxManager = brenxObject;
        launch.AdsManagerObject = adsObject;
        launch.Promotion = promotion;
        launch.PromotionAds = promotionAds;

        // the advertisements show our own promotion creatives while the cache has any
        AdClient.For(engine).CardSource = () =>
        {
            var creative = promotion.GetIconGameAd();
            return creative == null ? null : new AdCard { Title = creative.label, Link = creative.appURL, Picture = creative.texture };
        };

        engine.SceneActivated += scene =>
        {
            if (scene.BuildIndex > 0 && !brenxObject.ActiveSelf && engine.Service<Store>().GetInt(ConscentPopup.ConsentKey, 0) == 1)
            {
                brenxObject.SetActive(true);
            }
        };
        return launch;
    }

    /// <summary>
    /// The consent pop-up for the first scene, built on its own canvas above the splash. The splash
    /// component given is enabled once consent is stored (none: nothing else to start).
    /// </summary>
    public static ConscentPopup BuildConsent(Common.Splash? splash)
    {
        var engine = Engine.RequireCurrent();
        var launch = ServicesLaunch.Of(engine);
        var root = new SceneObject("Consent Popup");
        // built asleep: the pop-up decides at its first enable, once everything it points at is set
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        // above the splash, below the keyboard's focus ring
        canvas.SortOrder = 300;
        var popup = root.AddComponent<ConscentPopup>();
        popup.splash = splash;
        popup.brenxManager = launch?.BrenxManager;

        Widget(root.Transform, "Dim", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.05f, 0.88f), 0f, raycast: true);
        var panel = Widget(root.Transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 420f), new Color(0.11f, 0.12f, 0.15f, 1f), 18f);
        Label(panel.Transform, "Title", "BEFORE YOU PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(640f, 48f), 34f, bold: true, color: new Color(0.98f, 0.72f, 0.12f));
        var body = Label(panel.Transform, "Body",
            "Dentwork shows advertisements and counts how its levels are played, to keep the game free and to make it better. "
            + "Your answer reaches our advertising partners, and no name, age or gender is ever sent. "
            + "Read how we handle your data in the privacy policy.",
            new Vector2(0.5f, 0f), new Vector2(0f, 128f), new Vector2(620f, 130f), 21f);
        body.Wrap = true;
        body.Alignment = TextAlignment.TopLeft;
        MakeButton(panel.Transform, "Privacy Policy", "Privacy policy", new Vector2(0.5f, 1f), new Vector2(-160f, -56f), new Vector2(260f, 60f),
            new Color(0.2f, 0.22f, 0.27f, 1f), () => popup.PrivacyPolicy());
        var accept = MakeButton(panel.Transform, "Accept", "Accept", new Vector2(0.5f, 1f), new Vector2(160f, -56f), new Vector2(260f, 60f),
            new Color(0.98f, 0.72f, 0.12f, 1f), () => popup.ConscentAccept(), dark: true);
        popup.acceptButton = accept.SceneObject;
        if (launch != null)
        {
            launch.Popup = popup;
        }
        root.SetActive(true);
        return popup;
    }

    /// <summary>
    /// A native promotion slot in a corner of a screen: another of the maker's games (icon and name) with
    /// a tap to its store page, shown only while it holds a creative.
    /// </summary>
    public static SetNativeAd AddNativeSlot(Transform parent, string screenName, Vector2 anchor, Vector2 position)
    {
        var slotObject = new SceneObject("Native Ad", parent);
        // built asleep: the slot looks for the facade when it wakes, with its widgets set
        slotObject.SetActive(false);
        slotObject.AddComponent<RectTransform>().Place(anchor, position, new Vector2(360f, 96f));
        var slot = slotObject.AddComponent<SetNativeAd>();
        slot.screenName = screenName;
        var holder = Widget(slotObject.Transform, "Ad Holder", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.09f, 0.11f, 0.15f, 0.96f), 12f, raycast: true);
        holder.AddComponent<Button>().OnClick.AddListener(slot.OpenLink);
        var icon = new SceneObject("Icon", holder.Transform);
        icon.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(144f, 72f));
        slot.productIcon = icon.AddComponent<Image>();
        slot.productIcon.PreserveAspect = true;
        slot.productIcon.RaycastTarget = false;
        slot.productName = Label(holder.Transform, "Name", "", new Vector2(1f, 0.5f), new Vector2(-12f, 8f), new Vector2(184f, 36f), 20f, bold: true);
        slot.productName.RaycastTarget = false;
        var tag = Label(holder.Transform, "Tag", "TRY OUR GAME", new Vector2(1f, 0.5f), new Vector2(-12f, -22f), new Vector2(184f, 22f), 14f, color: new Color(0.98f, 0.72f, 0.12f));
        tag.RaycastTarget = false;
        slot.adHolder = holder.Transform;
        slotObject.SetActive(true);
        return slot;
    }

    private static SceneObject Widget(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner, bool raycast = false)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        if (size == Vector2.Zero)
        {
            rect.Stretch();
        }
        else
        {
            rect.Place(anchor, position, size);
        }
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = corner;
        img.RaycastTarget = raycast;
        return o;
    }

    /// <summary>The consent pop-up's and the ads bench's look in the one widget kit.</summary>
    private static readonly WidgetTheme Theme = new() { ButtonCorner = 12f, CaptionSize = 24f };

    internal static Text Label(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, bool bold = false, Color? color = null) =>
        WidgetBuild.Label(parent, name, value, anchor, position, size, fontSize, TextAlignment.Center, color, bold);

    internal static Button MakeButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick, bool dark = false) =>
        WidgetBuild.Button(Theme, parent, name, caption, anchor, position, size, onClick, color, captionColor: dark ? new Color(0.08f, 0.08f, 0.1f) : null);
}
