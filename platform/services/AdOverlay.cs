using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Services;

/// <summary>
/// How the local client's advertisements look in the window: a banner strip at the bottom, and a
/// full-screen card (interstitial, or rewarded video with its countdown) with a close button. Built from
/// the platform's own widgets on a canvas above every other, so the window host draws it like any menu.
/// </summary>
internal sealed class AdOverlay
{
    private const int SortOrder = 10_000;
    private static readonly Color Dim = new(0.02f, 0.02f, 0.03f, 0.9f);
    private static readonly Color CardBack = new(0.11f, 0.12f, 0.15f, 1f);
    private static readonly Color Accent = new(0.98f, 0.72f, 0.12f);
    private static readonly Color Light = new(0.95f, 0.95f, 0.93f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static readonly string[] HouseTitles =
    {
        "Dentwork: every dent tells a story",
        "Dentwork: last car running wins",
        "Dentwork: new arenas to wreck",
    };

    private readonly AdClient _client;
    private readonly ServiceHost _host;
    private SceneObject? _root;
    private SceneObject? _full;
    private SceneObject? _bannerStrip;
    private Text? _countdown;
    private Button? _close;
    private float _rewardLeft;

    public AdOverlay(AdClient client, ServiceHost host)
    {
        _client = client;
        _host = host;
    }

    public Ad? FullScreen { get; private set; }

    /// <summary>The frame the last full-screen ad closed (its closing key press belongs to the ad).</summary>
    public int ClosedFrame { get; private set; } = -1;

    public BannerView? Banner { get; private set; }

    public bool ShowFullScreen(Ad ad, float rewardSeconds)
    {
        if (FullScreen != null)
        {
            return false;
        }
        FullScreen = ad;
        _rewardLeft = rewardSeconds;
        BuildFullScreen(ad, rewardSeconds > 0f);
        HoldTime();
        _client.OpenedFullScreen(ad);
        return true;
    }

    public void ShowBanner(BannerView banner)
    {
        HideBanner();
        Banner = banner;
        var card = banner.Card ?? HouseCard(0);
        var root = Root();
        _bannerStrip = Box(root.Transform, "Banner", banner.Position == AdPosition.Top ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f),
            new Vector2(0f, banner.Position == AdPosition.Top ? 50f : -50f), new Vector2(728f, 90f), CardBack);
        if (card.Picture != null)
        {
            Picture(_bannerStrip.Transform, card.Picture, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(76f, 76f));
        }
        Label(_bannerStrip.Transform, "Title", card.Title, new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(560f, 60f), 24f);
        Label(_bannerStrip.Transform, "Ad", "Ad", new Vector2(1f, 0f), new Vector2(-20f, 14f), new Vector2(40f, 20f), 14f, Accent);
    }

    public void Hide(Ad ad)
    {
        if (ReferenceEquals(ad, FullScreen))
        {
            DropFullScreen();
        }
        if (ReferenceEquals(ad, Banner))
        {
            HideBanner();
        }
    }

    /// <summary>The player's close button: the ad leaves the screen and reports its close.</summary>
    public bool Close()
    {
        var ad = FullScreen;
        if (ad == null)
        {
            return false;
        }
        DropFullScreen();
        ClosedFrame = Time.FrameCount;
        ad.Closed();
        return true;
    }

    /// <summary>A tap on the card: its link opens (http and https only) and the ad reports leaving the game.</summary>
    public bool Tap()
    {
        var ad = FullScreen;
        if (ad?.Card == null || ad.Card.Link.Length == 0)
        {
            return false;
        }
        if (OutsideLinks.Open(ad.Card.Link))
        {
            ad.RaiseLeaving();
            return true;
        }
        return false;
    }

    public void Tick(float dt)
    {
        if (FullScreen != null && _heldScale != null && Time.Scale != 0f)
        {
            // a button under the ad set time going again (a restart loads the next match at scale 1):
            // that scale is the one to give back, and the game still stands while the ad is up
            _heldScale = Time.Scale;
            Time.Scale = 0f;
        }
        if (FullScreen is RewardedAd video && !video.Earned && _rewardLeft > 0f)
        {
            _rewardLeft -= dt;
            if (_rewardLeft <= 0f)
            {
                video.Finished();
            }
            UpdateCountdown(video);
        }
        if (FullScreen != null && (Input.GetButtonDown("Cancel") || Input.GetKeyDown(Key.Backspace)))
        {
            // the back key (Escape, the pad's B) closes it, as a phone's back button does
            Close();
        }
    }

    private void UpdateCountdown(RewardedAd video)
    {
        if (_countdown == null)
        {
            return;
        }
        _countdown.Value = video.Earned
            ? "Reward earned - close to collect"
            : string.Create(CultureInfo.InvariantCulture, $"Reward in {MathF.Ceiling(MathF.Max(0f, _rewardLeft)):0} s");
    }

    private void BuildFullScreen(Ad ad, bool rewarded)
    {
        var card = ad.Card ?? HouseCard(0);
        var root = Root();
        _full = new SceneObject("Full-screen ad", root.Transform);
        _full.AddComponent<RectTransform>().Stretch();
        var dim = _full.AddComponent<Image>();
        dim.Color = Dim;
        // catches every click under it: the game does not get the pointer while an ad covers it
        dim.RaycastTarget = true;

        var panel = Box(_full.Transform, "Card", Centre, Vector2.Zero, new Vector2(760f, 500f), CardBack, 18f);
        var tap = panel.AddComponent<Button>();
        tap.OnClick.AddListener(() => Tap());
        if (card.Picture != null)
        {
            Picture(panel.Transform, card.Picture, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(700f, 300f));
        }
        else
        {
            Box(panel.Transform, "No picture", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(700f, 300f), new Color(0.2f, 0.22f, 0.27f), 12f);
        }
        Label(panel.Transform, "Title", card.Title, new Vector2(0.5f, 1f), new Vector2(0f, -78f), new Vector2(700f, 44f), 30f, Light, bold: true);
        Label(panel.Transform, "Kind", rewarded ? "Rewarded video" : "Advertisement", new Vector2(0f, 0f), new Vector2(30f, 18f), new Vector2(200f, 24f), 16f, Accent, align: TextAlignment.TopLeft);
        if (card.Link.Length > 0)
        {
            Label(panel.Transform, "Hint", "Click the card to see it in the store", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(700f, 28f), 18f, new Color(0.7f, 0.72f, 0.76f));
        }
        if (rewarded)
        {
            _countdown = Label(_full.Transform, "Countdown", "", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(700f, 40f), 26f, Accent, bold: true);
            UpdateCountdown((RewardedAd)ad);
        }
        _close = Button(_full.Transform, "Close", "X", new Vector2(1f, 0f), new Vector2(-48f, 48f), new Vector2(64f, 64f), () => Close());
    }

    // On a phone a full-screen ad sends the game to the background and it stops; here the game's time
    // stands still under the ad instead (when the app asked for that), so nobody wrecks a car that
    // cannot be seen. The scale the game had is given back, or the one the game set while the ad was up.
    private float? _heldScale;

    private void HoldTime()
    {
        if (!_client.PauseAppWhileFullScreen)
        {
            return;
        }
        _heldScale = Time.Scale;
        Time.Scale = 0f;
    }

    private void ReleaseTime()
    {
        if (_heldScale is float scale && Time.Scale == 0f)
        {
            Time.Scale = scale;
        }
        _heldScale = null;
    }

    private void DropFullScreen()
    {
        ReleaseTime();
        var ad = FullScreen;
        FullScreen = null;
        _countdown = null;
        _close = null;
        SceneObject.Destroy(_full);
        _full = null;
        if (ad != null)
        {
            _client.ClosedFullScreen(ad);
        }
    }

    private void HideBanner()
    {
        Banner = null;
        SceneObject.Destroy(_bannerStrip);
        _bannerStrip = null;
    }

    private SceneObject Root()
    {
        if (_root == null || _root.IsDestroyed)
        {
            var host = _host.EnsureObject();
            _root = new SceneObject("Ad overlay", host.Transform);
            _root.AddComponent<Canvas>().SortOrder = SortOrder;
        }
        return _root;
    }

    /// <summary>Our own card for when no promotion creative is cached: a striped picture and a line.</summary>
    public static AdCard HouseCard(int turn)
    {
        var picture = new Texture(128, 64, "house card");
        var a = turn % 2 == 0 ? new Color(0.85f, 0.32f, 0.12f) : new Color(0.14f, 0.45f, 0.8f);
        var b = new Color(0.12f, 0.12f, 0.14f);
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                picture.SetPixel(x, y, ((x + y) / 12) % 2 == 0 ? a : b);
            }
        }
        picture.MarkChanged();
        return new AdCard { Title = HouseTitles[Math.Abs(turn) % HouseTitles.Length], Picture = picture };
    }

    // ---- widget builders ----

    // light round buttons with dark captions, over the advertiser's picture
    private static readonly WidgetTheme Theme = new() { Button = new Color(0.9f, 0.9f, 0.9f, 0.95f), RoundButtons = true, CaptionSize = 28f, CaptionColor = new Color(0.1f, 0.1f, 0.12f) };

    private static SceneObject Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner = 10f) =>
        WidgetBuild.Box(Theme, parent, name, anchor, position, size, color, corner);

    private static void Picture(Transform parent, Texture texture, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject("Picture", parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Sprite = texture;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
    }

    private static Text Label(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color? color = null, bool bold = false, TextAlignment align = TextAlignment.Center) =>
        WidgetBuild.Label(parent, name, value, anchor, position, size, fontSize, align, color, bold);

    private static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick) =>
        WidgetBuild.Button(Theme, parent, name, caption, anchor, position, size, onClick);
}
