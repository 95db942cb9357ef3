/*
 * Builds the canvas of a ring level in code and fills it from the level's state. Build makes the
 * whole object tree and keeps references to the parts that need a level; Attach, called
 * afterwards, hands those parts the LevelManager and gives the ghost its two text lines. From then
 * on the data takes three paths: RingHud reads the manager each frame, RingBanner is called by its
 * Completed event, and RingPopUp is filled when its panel is switched on and RingPanelShown gets
 * OnEnable. The banner sits inside the HUD, while the pause and end panels are the HUD's siblings.
 */
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Economy;
using Dentwork.UI;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Match;

/// <summary>
/// The display of a ring level: rings passed, the clock against par, the speed, the driving controls, a
/// pause card, and the "LevelComplete PopUp" whose child 0 is the end panel with its stars and buttons.
/// </summary>
public sealed class RingLevelUi
{
    /// <summary>
    /// Anchors as fractions of the parent, with y running downwards: 0 is the top edge and 1 the
    /// bottom, which is why the bottom buttons have negative y offsets.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Color StarOn = new(1f, 0.82f, 0.2f);
    public static readonly Color StarOff = new(1f, 1f, 1f, 0.18f);

    /// <summary>
    /// Set by Build and read by Attach, which passes over the ones still null.
    /// </summary>
    private RingHud? _hud;
    private RingBanner? _banner;
    private RingPopUp? _popUp;
    private PauseKeys? _pauseKeys;
    private Text? _ghostGap;
    private Text? _ghostLine;

    /// <summary>
    /// The order matters: the controls need the pause panel, and the keyboard, pause keys and
    /// screen effects need the controls' input. Nothing here knows the LevelManager yet, so the
    /// texts hold placeholders until Attach.
    /// </summary>
    public static RingLevelUi Build(CourseSpec course, int level)
    {
        var ui = new RingLevelUi();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var hudObj = new SceneObject("HUD", canvasObj.Transform);
        hudObj.AddComponent<RectTransform>().Stretch();
        var hud = hudObj.AddComponent<RingHud>();
        ui._hud = hud;
        var box = MatchWidgets.Box(hudObj.Transform, "RingCount", TopLeft, new Vector2(20f, 20f), new Vector2(300f, 110f), MatchWidgets.Panel, 12f).Transform;
        MatchWidgets.Label(box, "Level", "LEVEL " + level.ToString(CultureInfo.InvariantCulture) + "  " + course.Title.ToUpperInvariant(), TopLeft, new Vector2(14f, 8f), new Vector2(280f, 24f), 16f, TextAlignment.Left, MatchWidgets.Accent, bold: true);
        hud.rings = MatchWidgets.Label(box, "Rings", "RINGS 0 / 0", TopLeft, new Vector2(14f, 34f), new Vector2(280f, 40f), 30f, TextAlignment.Left, bold: true);
        hud.clock = MatchWidgets.Label(box, "Clock", "0.0 s", TopLeft, new Vector2(14f, 74f), new Vector2(280f, 28f), 20f, TextAlignment.Left);
        // the ghost's line under the ring count, and the gap to it at each ring under that
        ui._ghostLine = MatchWidgets.Label(hudObj.Transform, "Ghost", "", TopLeft, new Vector2(34f, 134f), new Vector2(300f, 22f), 16f, TextAlignment.Left, MatchWidgets.Light);
        // The line above ends at 134 + 22 = 156, so the gap starts at 158. Both use x = 34, the
        // box's 20 plus its labels' 14, to line up with the ring count.
        ui._ghostGap = MatchWidgets.Label(hudObj.Transform, "Ghost Gap", "", TopLeft, new Vector2(34f, 158f), new Vector2(300f, 44f), 34f, TextAlignment.Left, bold: true);
        // Hidden until RingGhost.Passed has a gap to show; its LateUpdate hides it again after
        // GapShown seconds.
        ui._ghostGap.SceneObject.SetActive(false);
        MatchScene.BuildSpeed(hudObj.Transform);
        // One picture serves all ten star images, five on the banner and five on the end panel;
        // only their colours differ.
        var star = StarPicture();
        ui._banner = BuildBanner(hudObj.Transform, star);

        var pause = BuildPause(canvasObj.Transform, hudObj);
        var input = MatchScene.BuildControls(hudObj.Transform, pause.SceneObject);
        var keys = new SceneObject("Keyboard").AddComponent<KeyboardDriving>();
        keys.mobileInput = input;
        ui._pauseKeys = keys.SceneObject.AddComponent<PauseKeys>();
        ui._pauseKeys.mobileInput = input;
        ui._pauseKeys.pausePanel = pause;
        ScreenEffects.AddToMatch(hudObj.Transform, input);

        // Parented to the canvas and not to the HUD, because RingPopUp.Show switches the HUD off
        // and would take a panel inside it along.
        ui._popUp = BuildPopUp(canvasObj.Transform, hudObj, level, star);
        return ui;
    }

    /// <summary>
    /// Call this before the ghost's Start runs: Start writes the ghost line once, and a text handed
    /// over later would stay empty. The ghost's own levelManager is not set here.
    /// </summary>
    public void Attach(LevelManager lm, RingGhost? ghost = null)
    {
        if (ghost != null)
        {
            ghost.gapText = _ghostGap;
            ghost.ghostText = _ghostLine;
        }
        if (_hud != null)
        {
            _hud.levelManager = lm;
        }
        if (_banner != null)
        {
            // The banner's object is inactive at this point, yet the event still reaches it, being
            // a plain delegate call that does not wait for Update. Each call of Attach adds
            // another subscription.
            lm.Completed += _banner.Show;
        }
        if (_popUp != null)
        {
            _popUp.levelManager = lm;
        }
        if (_pauseKeys != null)
        {
            _pauseKeys.levelManager = lm;
        }
    }

    private static PausePanel BuildPause(Transform canvas, SceneObject hud)
    {
        var panelObj = new SceneObject("PausePanel", canvas);
        panelObj.SetActive(false);
        panelObj.AddComponent<RectTransform>().Stretch();
        panelObj.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        var panel = panelObj.AddComponent<PausePanel>();
        panel.HUD = hud;
        var card = MatchWidgets.Box(panelObj.Transform, "Card", Middle, Vector2.Zero, new Vector2(440f, 380f), new Color(0.1f, 0.11f, 0.14f, 0.95f), 18f).Transform;
        // With the pivot at its centre, the card's middle sits on the middle anchor at zero
        // offset.
        card.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        MatchWidgets.Label(card, "Title", "PAUSED", Top, new Vector2(0f, 20f), new Vector2(400f, 50f), 40f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        // The four buttons step by 70 and are 58 high, leaving 12 between them. The last ends at
        // 300 + 58 = 358 of the card's 380, so a fifth needs a taller card.
        MatchWidgets.Button(card, "Resume", "RESUME", Top, new Vector2(0f, 90f), new Vector2(300f, 58f), panel.Resume, new Color(0.15f, 0.5f, 0.25f, 1f));
        // the level asks for its own advertisement when it loads again: the restart asks for none
        MatchWidgets.Button(card, "Restart", "RESTART", Top, new Vector2(0f, 160f), new Vector2(300f, 58f), () =>
        {
            // Time.Scale is static and not part of this scene, so it is put back to normal before
            // another one loads.
            Time.Scale = 1f;
            CareerLevels.LoadScene(Engine.RequireCurrent().ActiveScene.BuildIndex);
        });
        MatchWidgets.Button(card, "Levels", "LEVELS", Top, new Vector2(0f, 230f), new Vector2(300f, 58f), () =>
        {
            Time.Scale = 1f;
            IO.Scenes.Load(CareerLevels.LevelSelectionName);
        });
        MatchWidgets.Button(card, "Home", "MAIN MENU", Top, new Vector2(0f, 300f), new Vector2(300f, 58f), panel.Home);
        AchievementsPanel.AddPauseCopy(panelObj.Transform);
        return panel;
    }

    // over the course, clear of the car below it: the time and the stars the moment the line is crossed
    private static RingBanner BuildBanner(Transform hud, Graphics.Texture star)
    {
        var box = MatchWidgets.Box(hud, "FinishBanner", Top, new Vector2(0f, 120f), new Vector2(560f, 180f), new Color(0.05f, 0.06f, 0.08f, 0.82f), 18f);
        // Starts hidden; RingBanner.Show switches it on.
        box.SetActive(false);
        var banner = box.AddComponent<RingBanner>();
        MatchWidgets.Label(box.Transform, "Title", "FINISH", Top, new Vector2(0f, 10f), new Vector2(520f, 54f), 46f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        banner.stars = Stars(box.Transform, star, 68f, 52f, 60f);
        banner.time = MatchWidgets.Label(box.Transform, "Time", "", Top, new Vector2(0f, 128f), new Vector2(520f, 40f), 30f, TextAlignment.Center, bold: true);
        return banner;
    }

    /// <summary>
    /// Returns the stars from left to right, the order FillStars lights them in.
    /// </summary>
    private static Image[] Stars(Transform parent, Graphics.Texture star, float y, float size, float spacing)
    {
        var stars = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            // Centred on the third star: a spacing of 84 gives x offsets of -168, -84, 0, 84 and
            // 168.
            var img = MatchWidgets.Box(parent, "Star " + (i + 1).ToString(CultureInfo.InvariantCulture), Top, new Vector2((i - 2) * spacing, y), new Vector2(size, size), StarOff, 0f).GetComponent<Image>()!;
            img.Sprite = star;
            img.PreserveAspect = true;
            stars[i] = img;
        }
        return stars;
    }

    /// <summary>Lights the first <paramref name="count"/> stars.</summary>
    public static void FillStars(Image[] stars, int count)
    {
        // A count of 3 lights indexes 0, 1 and 2. Zero or less lights none, and a count above the
        // length lights them all. The unlit ones are written too, so a second call leaves nothing
        // from the first.
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].Color = i < count ? StarOn : StarOff;
        }
    }

    /// <summary>
    /// Shared by the banner and the end panel, so both show the time in the same form, with a
    /// decimal point in any culture.
    /// </summary>
    public static string TimeText(LevelManager lm) => "TIME " + lm.elapsed.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    private static RingPopUp BuildPopUp(Transform canvas, SceneObject hud, int level, Graphics.Texture star)
    {
        // The holder stays active under the name LevelManager holds; only the panel inside it is
        // hidden and shown.
        var holder = new SceneObject(LevelManager.PopUpName, canvas);
        holder.AddComponent<RectTransform>().Stretch();
        var popUp = holder.AddComponent<RingPopUp>();
        popUp.HUD = hud;
        // Made first, so that it is the holder's child 0. Anything parented to the holder before
        // it would take that place.
        var panel = new SceneObject("Panel", holder.Transform);
        panel.SetActive(false);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.05f, 0.75f);
        var win = panel.AddComponent<WinPopUp>();
        // Same rule as the pause card's restart: the level asks for its own advertisement as it
        // loads.
        win.restartAsksAd = false;
        panel.AddComponent<RingPanelShown>().popUp = popUp;
        var card = MatchWidgets.Box(panel.Transform, "Card", Middle, Vector2.Zero, new Vector2(760f, 470f), new Color(0.1f, 0.11f, 0.14f, 0.96f), 20f).Transform;
        card.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        MatchWidgets.Label(card, "Title", "LEVEL " + level.ToString(CultureInfo.InvariantCulture) + " COMPLETE", Top, new Vector2(0f, 22f), new Vector2(700f, 56f), 44f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        popUp.stars = Stars(card, star, 96f, 70f, 84f);
        popUp.time = MatchWidgets.Label(card, "Time", "", Top, new Vector2(0f, 186f), new Vector2(700f, 36f), 26f, TextAlignment.Center, bold: true);
        popUp.par = MatchWidgets.Label(card, "Par", "", Top, new Vector2(0f, 226f), new Vector2(700f, 28f), 20f, TextAlignment.Center);
        // Written once here, as RingPopUp.Show does not touch it. The format groups thousands,
        // 2500 as "2,500", and would print a zero as no digits.
        popUp.reward = MatchWidgets.Label(card, "Reward", "+" + LevelManager.Reward.ToString("#,#", CultureInfo.InvariantCulture) + " COINS", Top, new Vector2(0f, 270f), new Vector2(700f, 50f), 38f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        MatchWidgets.Button(card, "LevelScreen", "LEVELS", Bottom, new Vector2(-270f, -26f), new Vector2(160f, 60f), win.LevelScreen);
        MatchWidgets.Button(card, "Restart", "RESTART", Bottom, new Vector2(-90f, -26f), new Vector2(160f, 60f), win.Restart);
        popUp.next = MatchWidgets.Button(card, "Next", "NEXT", Bottom, new Vector2(90f, -26f), new Vector2(160f, 60f), () =>
        {
            Time.Scale = 1f;
            CareerLevels.LoadScene(CareerLevels.SceneOf(level + 1));
        }, new Color(0.15f, 0.5f, 0.25f, 1f));
        // On the last level there is no level + 1 to load, so the button is hidden.
        popUp.next.SceneObject.SetActive(level < CareerLevels.Count);
        MatchWidgets.Button(card, "Home", "MAIN MENU", Bottom, new Vector2(270f, -26f), new Vector2(160f, 60f), win.Home);
        return popUp;
    }

    // a five-pointed star drawn into a small picture
    private static Graphics.Texture StarPicture()
    {
        const int n = 64;
        var tex = new Graphics.Texture(n, n, "star");
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Pixel centres mapped to -1..1: x = 0 gives -0.984 and x = 63 gives 0.984, so the
                // star is symmetric. dy is flipped to make row 0 the top.
                float dx = (x + 0.5f) / n * 2f - 1f;
                float dy = 1f - (y + 0.5f) / n * 2f;
                // With dx first, the angle is 0 straight up and grows clockwise, which puts one
                // point of the star at the top.
                float a = MathF.Atan2(dx, dy);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // the star's edge: between the outer points (0.95) and the inner corners (0.4)
                float k = MathF.Abs(((a / (MathF.PI * 2f / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f;
                // k is 1 at a point and 0 midway between two. At 0° the edge is 0.95, at 36° it is
                // 0.4, and at 18° k is 0.5, giving 0.4 + 0.55 * 0.25 = 0.54. Squaring k pulls the
                // sides inwards and sharpens the points.
                float edge = 0.4f + (0.95f - 0.4f) * k * k;
                tex.SetPixel(x, y, r <= edge ? Color.White : new Color(1f, 1f, 1f, 0f));
            }
        }
        tex.MarkChanged();
        return tex;
    }
}

/// <summary>Rings passed and the clock, every frame.</summary>
public class RingHud : Component
{
    public LevelManager? levelManager;
    public Text? rings;
    public Text? clock;

    protected override void Update()
    {
        var lm = levelManager;
        if (lm == null)
        {
            return;
        }
        if (rings != null)
        {
            // the first ring is the start line: count the ones after it
            int passed = Math.Max(0, lm.collectedRings - 1);
            // The total leaves out the start line as well: a course of 12 rings reads "0 / 11"
            // both before and just after the start, and "11 / 11" at the end.
            rings.Value = "RINGS " + passed.ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(0, lm.RingCount - 1).ToString(CultureInfo.InvariantCulture);
        }
        if (clock != null)
        {
            // Par is rounded for display only: 42.4 shows as 42 beside a clock with tenths.
            clock.Value = lm.elapsed.ToString("0.0", CultureInfo.InvariantCulture) + " s   PAR " + lm.parTime.ToString("0", CultureInfo.InvariantCulture) + " s";
        }
    }
}

/// <summary>The finish banner: shown the moment the course is done, with the time and the stars it earned.</summary>
public class RingBanner : Component
{
    public Image[] stars = Array.Empty<Image>();
    public Text? time;

    public void Show(LevelManager lm)
    {
        RingLevelUi.FillStars(stars, lm.stars);
        if (time != null)
        {
            time.Value = RingLevelUi.TimeText(lm) + "   PAR " + lm.parTime.ToString("0", CultureInfo.InvariantCulture) + " s";
        }
        // Switched on last, so the banner appears with its stars and time already filled in.
        SceneObject.SetActive(true);
    }
}

/// <summary>The end panel's contents: filled in when the panel shows.</summary>
public class RingPopUp : Component
{
    public LevelManager? levelManager;
    public SceneObject? HUD;
    public Image[] stars = Array.Empty<Image>();
    public Text? time;
    public Text? par;
    public Text? reward;
    public Button? next;

    public void Show()
    {
        // Comes before the null check, so the HUD goes even without a level. The finish banner is
        // a child of the HUD and disappears with it, clearing the view for the end panel.
        HUD?.SetActive(false);
        var lm = levelManager;
        if (lm == null)
        {
            return;
        }
        RingLevelUi.FillStars(stars, lm.stars);
        if (time != null)
        {
            time.Value = RingLevelUi.TimeText(lm);
        }
        if (par != null)
        {
            // Decided by the stars and not by comparing times again, so the words always agree
            // with the stars lit above them.
            par.Value = lm.stars == 5
                ? "UNDER PAR (" + lm.parTime.ToString("0", CultureInfo.InvariantCulture) + " s): A FIVE-STAR RIDE"
                : "PAR " + lm.parTime.ToString("0", CultureInfo.InvariantCulture) + " s: BEAT IT FOR FIVE STARS";
        }
    }
}

/// <summary>On the end panel: fills it in each time it is shown.</summary>
public class RingPanelShown : Component
{
    public RingPopUp? popUp;

    /// <summary>
    /// Switching the panel on is all a caller has to do; the filling in follows from here.
    /// </summary>
    protected override void OnEnable() => popUp?.Show();
}
