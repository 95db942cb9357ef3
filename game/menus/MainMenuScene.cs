/*
 * Creates the main menu's objects in code and wires their buttons to one MainMenu and one
 * BackButtonInput. Build is the entry: it makes the backdrop, then the canvas and the "Main Menu"
 * object with those two components, and passes them to the panel builders. The builders attach
 * click handlers and store the panels they make in fields of the menu, the back handler or both,
 * so the two act on the same objects. Panels owned elsewhere come through FromTemplateOrStandIn,
 * while Card, Question and Offer build on one another to make the cards and pop-ups.
 */
using System.Numerics;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Arenas;
using Dentwork.Game.Common;
using Dentwork.Game.Garage;
using Dentwork.Game.Replays;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;
using Material = Dentwork.Graphics.Material;

namespace Dentwork.Game.Menus;

/// <summary>
/// Builds the main-menu scene step by step: the backdrop with its light and camera, then the canvas with
/// the "Main Menu" object (its first child the main panel), the sub-panels, the top bar and the pop-ups.
/// Panels of other parts of the game come from templates when they are registered (see the names
/// below); until then a plain stand-in panel holds their place.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Taken from the owner's constant, so the name looked up here stays equal to the one the
    /// garage declares.
    /// </summary>
    public const string GarageTemplate = GarageMenu.TemplateName;
    public const string ArenaMenuTemplate = ArenaMenu.TemplateName;
    public const string ShowroomName = "Showroom";

    /// <summary>
    /// An iterator: nothing is built until the caller steps through it, and each step runs up to
    /// the next yield. The yielded values rise from 0.3 to 1 as the stages finish. Enumerating it a
    /// second time would build a second set of objects.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        BuildBackdrop();
        yield return 0.3f;
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var nav = new SceneObject("Navigator").AddComponent<UiNavigator>();
        // A delegate, so the lock is read whenever the navigator asks and not just once while the
        // scene is built.
        nav.Suspended = () => MenuInputLock.Held;
        var menuObj = new SceneObject(SceneList.MainMenuName, canvasObj.Transform);
        menuObj.AddComponent<RectTransform>().Stretch();
        menuObj.AddComponent<AudioSource>();
        // The menu and the back handler must exist before any panel, because the builders below
        // bind buttons to their methods and fill in their fields.
        var menu = menuObj.AddComponent<MainMenu>();
        var back = menuObj.AddComponent<BackButtonInput>();
        menuObj.AddComponent<SoundManager>();
        var main = MainPanel(menuObj.Transform, menu, back);
        yield return 0.5f;
        SubPanels(menuObj.Transform, menu, back);
        yield return 0.7f;
        // The order of these calls is the order of the children under "Main Menu": main panel,
        // sub-panels, bar, pop-ups. The sub-panels are full-window layers that belong under the
        // bar, so the bar has to come after them.
        var bar = TopBar(menuObj.Transform, menu, back);
        // Turns down controls inside the top bar, so the first pick prefers one in a panel. It can
        // be set only once the bar exists, as the test compares against the bar's transform.
        nav.PreferredFirst = s => !s.Transform.IsChildOf(bar.Transform);
        PopUps(menuObj.Transform, menu, back);
        _ = main;
        yield return 1f;
    }

    private static void BuildBackdrop()
    {
        // Both name and tag are relied on: MenuBoot and MusicBox find the music source through the
        // name "Main Camera", and MenuSound finds the place for clicks through the tag
        // "MainCamera".
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        cam.AddComponent<AudioListener>();
        // Clip and volume are not set here. When the scene activates, MenuBoot.AskForMusic fills
        // an empty clip, with the menu theme if it finds no "VehicleSpawner", and MusicBox then
        // reads tune and volume from this source.
        var music = cam.AddComponent<AudioSource>();
        music.Loop = true;
        cam.AddComponent<RotateCamera>();
        cam.Transform.Position = new Vector3(0f, 2.4f, -8.5f);
        // Aims at x = 1.6, where the showroom and the plinth stand, and 0.8 above the floor.
        cam.Transform.LookAt(new Vector3(1.6f, 0.8f, 0f));

        // the sky is the engine's, not the scene's: an arena's colours would stay over the menu
        var sky = Sky.Settings;
        // A new SkySettings supplies the default values, which are written one by one into the
        // engine's existing object. A sky setting not listed here keeps whatever the previous
        // scene gave it.
        var plain = new SkySettings();
        sky.Top = plain.Top;
        sky.Horizon = plain.Horizon;
        sky.Ground = plain.Ground;
        sky.Ambient = plain.Ambient;
        sky.Visible = plain.Visible;

        var sun = new SceneObject("Directional light");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Shadows = LightShadows.Soft;
        // The angles are in radians: a yaw of 36 degrees and a pitch of 54 degrees.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.2f, MathF.PI * 0.3f, 0f);

        var settings = new SceneObject("Scene Settings");
        settings.AddComponent<AudioSource>();
        // MenuBoot.Attach looks for a ChangeShadows in the scene that starts and adds its own only
        // if there is none, so this one, flagged for the main menu, is what keeps a second from
        // being made.
        settings.AddComponent<ChangeShadows>().isMainMenu = true;

        Add("Floor", Primitives.Plane(60f, 6), new Color(0.32f, 0.33f, 0.34f), Vector3.Zero, 0.05f);
        var showroom = new SceneObject(ShowroomName);
        showroom.Transform.Position = new Vector3(1.6f, 0f, 0f);
        // stacks of tyres and crates round the pit: something to look at until the garage brings its car
        var rubber = new Color(0.09f, 0.09f, 0.1f);
        for (int i = 0; i < 5; i++)
        {
            // Boxes 0.4 high at steps of 0.44 leave a gap of 0.04 between tyres. Each is shifted
            // 0.2 sideways and turned 17 degrees more than the one below, so the fifth (i = 4) is
            // centred at height 1.98 and turned 68 degrees.
            var p = new Vector3(-6f + i * 0.2f, 0.22f + i * 0.44f, 5f);
            Add("Tyre " + i, Primitives.Box(new Vector3(1.1f, 0.4f, 1.1f)), rubber, p, 0.2f, i * 17f);
        }
        Add("Crate A", Primitives.Box(new Vector3(1.6f, 1.6f, 1.6f)), new Color(0.72f, 0.45f, 0.16f), new Vector3(6.5f, 0.8f, 4f), 0.1f, 25f);
        Add("Crate B", Primitives.Box(new Vector3(1.2f, 1.2f, 1.2f)), new Color(0.2f, 0.42f, 0.72f), new Vector3(5.2f, 0.6f, 5.6f), 0.1f, -10f);
        Add("Barrier", Primitives.Box(new Vector3(24f, 1.1f, 0.6f)), new Color(0.85f, 0.2f, 0.15f), new Vector3(0f, 0.55f, 9f), 0.3f);
        if (Resources.HasTemplate(ShowroomStage.TemplateName))
        {
            // the garage's plinth with the cars on it
            Resources.Instantiate(ShowroomStage.TemplateName, showroom.Transform);
        }
        else
        {
            Add("Plinth", Primitives.Box(new Vector3(5.2f, 0.2f, 5.2f)), new Color(0.5f, 0.5f, 0.52f), new Vector3(1.6f, 0.1f, 0f), 0.6f, 45f);
        }
    }

    /// <summary>
    /// Makes one coloured mesh at the root of the scene. The yaw is in degrees and turned into
    /// radians for the quaternion, so 45 becomes a quarter of pi.
    /// </summary>
    private static void Add(string name, Mesh mesh, Color color, Vector3 at, float shininess, float yaw = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, name) { Shininess = shininess };
    }

    private static readonly Vector2 TopLeft = Vector2.Zero;

    // a balance's pill: its caption and its figure side by side, neither box over the other, so a large
    // balance or a larger text size never writes the figure over the caption
    private const float BalanceWidth = 204f;
    /// <summary>
    /// Measured from the pill's left edge, the caption runs from 14 to 72, the figure from 74 to
    /// 150 and the "+" button from 158 to 198 of 204. Widening one of them means moving the others
    /// or widening the pill.
    /// </summary>
    private const float BalanceCaption = 58f;
    private const float BalanceValue = 76f;

    private static SceneObject MainPanel(Transform menu, MainMenu m, BackButtonInput back)
    {
        var panel = new SceneObject("Main Panel", menu);
        panel.AddComponent<RectTransform>().Stretch();
        var p = panel.Transform;
        MenuUi.Label(p, "Title", "DENTWORK", TopLeft, new Vector2(64f, 120f), new Vector2(600f, 90f), 76f, TextAlignment.Left, MenuUi.Accent, bold: true);
        MenuUi.Label(p, "Subtitle", "DEMOLITION DERBY", TopLeft, new Vector2(68f, 204f), new Vector2(600f, 36f), 26f, TextAlignment.Left, MenuUi.Light, bold: true);
        // Top of the button column, with y growing downwards. PLAY is 64 high and ends at 326,
        // GARAGE starts at 338, and the later buttons follow in steps of 64: 56 of height and a
        // gap of 8.
        float y = 262f;
        var play = MenuUi.Button(p, "Play", "PLAY", TopLeft, new Vector2(64f, y), new Vector2(320f, 64f), color: MenuUi.Accent, fontSize: 28f);
        // The button's fill is the accent colour, so its caption takes the panel colour to stand
        // out from it.
        MenuUi.Caption(play)!.Color = MenuUi.PanelColor;
        play.OnClick.AddListener(m.Play);
        play.OnClick.AddListener(m.ModePanel);
        // Registered after the menu's own handlers. The other buttons that open a panel from this
        // column add the same call, so that the back button is brought up to date with the panel
        // just opened.
        play.OnClick.AddListener(back.BackButtonImage);
        var garage = MenuUi.Button(p, "Garage", "GARAGE", TopLeft, new Vector2(64f, y + 76f), new Vector2(320f, 56f), m.Garage);
        garage.OnClick.AddListener(back.BackButtonImage);
        var ach = MenuUi.Button(p, "Achievements", "ACHIEVEMENTS", TopLeft, new Vector2(64f, y + 140f), new Vector2(320f, 56f), m.Achievementpanel);
        ach.OnClick.AddListener(back.BackButtonImage);
        var settings = MenuUi.Button(p, "Settings", "SETTINGS", TopLeft, new Vector2(64f, y + 204f), new Vector2(320f, 56f), m.Setting);
        settings.OnClick.AddListener(back.BackButtonImage);
        var replays = MenuUi.Button(p, "Replays", "REPLAYS", TopLeft, new Vector2(64f, y + 268f), new Vector2(320f, 56f), m.Replays);
        replays.OnClick.AddListener(back.BackButtonImage);
        MenuUi.Button(p, "Quit", "QUIT", TopLeft, new Vector2(64f, y + 332f), new Vector2(320f, 56f), m.QuitPanel);

        // the outside links along the foot of the screen
        var foot = new Vector2(0f, 1f);
        MenuUi.Button(p, "More Games", "MORE GAMES", foot, new Vector2(64f, -24f), new Vector2(180f, 44f), m.MoreGames, fontSize: 17f);
        m.likeNotice = Economy.ButtonNotice.Attach(MenuUi.Button(p, "Like", "COMMUNITY", foot, new Vector2(256f, -24f), new Vector2(180f, 44f), m.Like, fontSize: 17f));
        MenuUi.Button(p, "Privacy Policy", "PRIVACY", foot, new Vector2(448f, -24f), new Vector2(180f, 44f), m.PrivacyPolicy, fontSize: 17f);
        Economy.ShareGame.Attach(MenuUi.Button(p, "Share", "SHARE", foot, new Vector2(640f, -24f), new Vector2(180f, 44f), fontSize: 17f));
        // one of our other games, once the promotion client has a card for it
        Services.ServicesBoot.AddNativeSlot(p, "MainMenu", new Vector2(1f, 1f), new Vector2(-40f, -24f));
        return panel;
    }

    private static void SubPanels(Transform menu, MainMenu m, BackButtonInput back)
    {
        // the mode choice, a card over the backdrop
        var mode = Card(menu, "Mode Selection", "CHOOSE A MODE", new Vector2(720f, 420f));
        var mc = mode.Card.Transform;
        // Two columns about the card's middle: a centre at -170 with a width of 320 covers -330 to
        // -10, and the one at 170 covers 10 to 330. The split-screen button, 660 wide, spans both.
        var free = MenuUi.Button(mc, "Free Mode", "FREE MODE", new Vector2(0.5f, 0f), new Vector2(-170f, 110f), new Vector2(320f, 150f), m.FreeMode, MenuUi.Accent, 28f);
        MenuUi.Caption(free)!.Color = MenuUi.PanelColor;
        MenuUi.Label(free.Transform, "Hint", "a derby in the first arena", new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(300f, 24f), 16f, TextAlignment.Center, MenuUi.PanelColor).RectTransform.Pivot = MenuUi.Center;
        var career = MenuUi.Button(mc, "Career Mode", "CAREER", new Vector2(0.5f, 0f), new Vector2(170f, 110f), new Vector2(320f, 150f), m.CareerMode, fontSize: 28f);
        MenuUi.Label(career.Transform, "Hint", "ring levels, one by one", new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(300f, 24f), 16f, TextAlignment.Center, MenuUi.Muted).RectTransform.Pivot = MenuUi.Center;
        // With the pivot at the middle of the top edge, the offset given above places that point.
        // Leaving it out would shift the button against the others in the grid.
        free.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        career.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        var arenas = MenuUi.Button(mc, "Arenas", "ARENAS", new Vector2(0.5f, 0f), new Vector2(-170f, 290f), new Vector2(320f, 56f), m.ArenaMenu);
        arenas.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        // A second listener beside m.ArenaMenu puts the mode card away, so it does not stay open
        // along with the arena menu. The split-screen button does the same.
        arenas.OnClick.AddListener(() => mode.Layer.SetActive(false));
        var backBtn = MenuUi.Button(mc, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(170f, 290f), new Vector2(320f, 56f), m.Back);
        backBtn.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        // two to four players on one screen, each joining with their own keys or pad
        m.splitPanel = SplitJoin.Build(menu, m.CloseSplitScreen);
        var split = MenuUi.Button(mc, "Split Screen", "SPLIT SCREEN  (2 TO 4 PLAYERS)", new Vector2(0.5f, 0f), new Vector2(0f, 354f), new Vector2(660f, 52f), m.SplitScreenPanel, fontSize: 20f);
        split.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        split.OnClick.AddListener(() => mode.Layer.SetActive(false));
                m.modePanel = mode.Layer;
        // The menu and the back handler must hold the same object: one opens the panel, the other
        // has to know it to go back. A new panel needs both assignments, as with those below.
        back.modeSelection = mode.Layer;

        m.carSelection = FromTemplateOrStandIn(menu, GarageTemplate, "Garage", "GARAGE", "The garage opens here: cars to look at, buy and drive.", back);
        back.carSelection = m.carSelection;
        m.arenaMenu = FromTemplateOrStandIn(menu, ArenaMenuTemplate, "Arena Menu", "ARENAS", "The arena menu opens here: pick an arena and a difficulty.", back);
        back.arenaMenu = m.arenaMenu;
        m.achivementPanel = FromTemplateOrStandIn(menu, Economy.AchievementsPanel.TemplateName, "Achievement Panel", "ACHIEVEMENTS", "Achievements arrive with the career: tiers of three goals each.", back);
        back.achievementPanel = m.achivementPanel;

        m.replaysPanel = ReplaysPanel.Build(menu, back);
        var settings = SettingsPanelBuilder.Build(menu, isMainMenu: true, back.TopBarBack);
        // a full-window layer under the top bar: the card sits a little lower
        settings.SceneObject.Transform.Find("Card")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 36f);
        m.SettingPanel = settings.SceneObject;
        back.settingPanel = settings.SceneObject;
        // FromTemplateOrStandIn and Card do not hide what they return, so these layers are
        // switched off here, once their buttons and references are in place.
        foreach (var o in new[] { mode.Layer, m.carSelection, m.arenaMenu, m.achivementPanel, settings.SceneObject })
        {
            o.SetActive(false);
        }
    }

    /// <summary>
    /// Returns both objects because they serve different ends: the layer is what gets shown and
    /// hidden, the card is the parent for the contents.
    /// </summary>
    private static (SceneObject Layer, SceneObject Card) Card(Transform parent, string name, string title, Vector2 size)
    {
        var (layer, card) = MenuUi.PopUp(parent, name, size);
        // Close to half of the top bar's height of 76, so the card sits near the middle of the
        // space left below the bar. Question sets this back to zero.
        card.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 36f);
        MenuUi.Label(card.Transform, "Title", title, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(size.X - 40f, 48f), 34f, TextAlignment.Center, MenuUi.Accent, bold: true)
            .RectTransform.Pivot = new Vector2(0.5f, 0f);
        return (layer, card);
    }

    /// <summary>
    /// A panel another part of the game supplies as a template, placed under "Main Menu" with the given
    /// name; without the template, a stand-in card that says what will be there.
    /// </summary>
    private static SceneObject FromTemplateOrStandIn(Transform menu, string template, string name, string title, string text, BackButtonInput back)
    {
        if (Resources.HasTemplate(template))
        {
            var o = Resources.Instantiate(template, menu);
            o.Name = name;
            return o;
        }
        var (layer, card) = Card(menu, name, title, new Vector2(720f, 360f));
        MenuUi.Label(card.Transform, "Text", text, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(640f, 40f), 22f, TextAlignment.Center, MenuUi.Muted)
            .RectTransform.Pivot = new Vector2(0.5f, 0f);
        var b = MenuUi.Button(card.Transform, "Back", "BACK", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(240f, 56f), back.TopBarBack);
        b.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        return layer;
    }

    private static SceneObject TopBar(Transform menu, MainMenu m, BackButtonInput back)
    {
        var bar = new SceneObject("Top Bar", menu);
        var rt = bar.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        // The anchors span the parent's full width along its top edge, so the SizeDelta below adds
        // nothing to the width and sets the height to 76.
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, 76f);
        var shade = bar.AddComponent<Image>();
        shade.Color = new Color(0.03f, 0.04f, 0.06f, 0.7f);
        // Lets the bar itself take pointer hits, so a click between its buttons does not go
        // through to a panel beneath.
        shade.RaycastTarget = true;
        var b = bar.Transform;
        var backButton = MenuUi.Button(b, "Back Button", "QUIT", TopLeft, new Vector2(20f, 14f), new Vector2(120f, 48f), back.TopBarBack, fontSize: 20f);
        // The back handler gets the button's Image, which it needs to change the button's look as
        // panels open and close.
        back.backButtonImage = backButton.GetComponent<Image>();

        var center = new SceneObject("Center Bar", b);
        center.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(360f, 48f), new Vector2(0.5f, 0f));
        // Two buttons in the same place with the same action, both handed to the menu. Name and
        // caption are opposites: "Sound On" reads "SOUND: OFF" and is the one to press while the
        // sound is off, so keep the pairs as they are when renaming.
        var sOn = MenuUi.Button(center.Transform, "Sound On", "SOUND: OFF", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200f, 48f), m.Sound, fontSize: 18f);
        var sOff = MenuUi.Button(center.Transform, "Sound Off", "SOUND: ON", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200f, 48f), m.Sound, fontSize: 18f);
        sOn.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        sOff.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        m.soundON = sOn;
        m.soundOFF = sOff;
        back.centerBar = center;

        // balances: coins, then gems, each with its video offer behind a "+"
        var right = new Vector2(1f, 0f);
        var coins = MenuUi.Box(b, "Coins", right, new Vector2(-330f, 14f), new Vector2(BalanceWidth, 48f), MenuUi.ButtonColor, 24f);
        coins.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0f);
        MenuUi.Label(coins.Transform, "Icon", "COINS", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(BalanceCaption, 30f), 15f, TextAlignment.Left, MenuUi.Muted, bold: true).RectTransform.Pivot = new Vector2(0f, 0.5f);
        m.coinsText = MenuUi.Label(coins.Transform, "Value", "", new Vector2(1f, 0.5f), new Vector2(-54f, 0f), new Vector2(BalanceValue, 34f), 22f, TextAlignment.Right, MenuUi.Accent, bold: true);
        // The box stays 76 wide, so a long figure is written smaller and does not run out towards
        // the caption.
        m.coinsText.ShrinkToFit = true;
        m.coinsText.RectTransform.Pivot = new Vector2(1f, 0.5f);
        // Mind the keys: "Cash" stands for the offer that pays coins and "Coins" for the one that
        // pays gems. The string must match the one the offers pass in PopUps.
        var addCash = MenuUi.Button(coins.Transform, "More Cash", "+", new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(40f, 40f), () => m.VideoPopUp("Cash"), MenuUi.SelectedControl, 26f);
        addCash.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0.5f);
        m.moreCashButton = addCash;

        var gems = MenuUi.Box(b, "Gems", right, new Vector2(-24f, 14f), new Vector2(BalanceWidth, 48f), MenuUi.ButtonColor, 24f);
        gems.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0f);
        MenuUi.Label(gems.Transform, "Icon", "GEMS", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(BalanceCaption, 30f), 15f, TextAlignment.Left, MenuUi.Muted, bold: true).RectTransform.Pivot = new Vector2(0f, 0.5f);
        // The gems figure lives in cashText and the coins figure in coinsText, the other way round
        // from the offer keys.
        m.cashText = MenuUi.Label(gems.Transform, "Value", "", new Vector2(1f, 0.5f), new Vector2(-54f, 0f), new Vector2(BalanceValue, 34f), 22f, TextAlignment.Right, new Color(0.45f, 0.85f, 1f), bold: true);
        m.cashText.ShrinkToFit = true;
        m.cashText.RectTransform.Pivot = new Vector2(1f, 0.5f);
        var addGems = MenuUi.Button(gems.Transform, "More Coins", "+", new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(40f, 40f), () => m.VideoPopUp("Coins"), MenuUi.SelectedControl, 26f);
        addGems.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0.5f);
        m.moreCoinsButton = addGems;
        return bar;
    }

    private static void PopUps(Transform menu, MainMenu m, BackButtonInput back)
    {
        // The first answer gets the accent colour from Question, so the order of the answers
        // decides which one is highlighted.
        var quit = Question(menu, "Quit Panel", "LEAVE DENTWORK?", "Your progress is saved.",
            ("YES, QUIT", m.Applicationquit_), ("NO", m.QuitpanelOFF));
        m.quitPanel = quit;
        back.quitPanel = quit;

        var rate = Question(menu, "Rate Panel", "ENJOYING DENTWORK?", "A rating helps other drivers find the game.",
            ("RATE NOW", m.RateNow), ("LATER", m.RateLater), ("NEVER", m.RateNever));
        m.ratePlanel = rate;
        back.ratePopup = rate;

        // CLOSE makes the same VideoPopUp call as the "+" button in the top bar, so that one
        // method serves both opening and closing. The amount is written into the text now; a later
        // change of coinsOnVideo would not show.
        m.moreCoins = Offer(menu, "More Coins Pop Up", "FREE GEMS", $"Watch a short video for {m.coinsOnVideo} gems.", () => m.VideoReward("Coins"), () => m.VideoPopUp("Coins"), out var watchGems);
        m.moreCash = Offer(menu, "More Cash Pop Up", "FREE COINS", $"Watch a short video for {MainMenu.Amount(m.cashOnVideo)} coins.", () => m.VideoReward("Cash"), () => m.VideoPopUp("Cash"), out var watchCoins);
        m.watchVideo = watchGems;
        // the reward manager of this scene: it pays the offers' videos back into this menu
        menu.SceneObject.AddComponent<Services.AdRewardManager>();
        _ = watchCoins;
        back.moreCoinsPopUp = m.moreCoins;
        back.moreCashPopUp = m.moreCash;
        foreach (var o in new[] { quit, rate, m.moreCoins, m.moreCash })
        {
            o.SetActive(false);
        }
    }

    /// <summary>
    /// Builds a card with a text and a row of answers along its foot, and returns the layer, still
    /// active; the caller hides it. Each caption also becomes its button's object name, which Offer
    /// relies on, so captions within one question should differ.
    /// </summary>
    private static SceneObject Question(Transform parent, string name, string title, string text, params (string Caption, Action Do)[] answers)
    {
        var (layer, card) = Card(parent, name, title, new Vector2(640f, 300f));
        card.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
        MenuUi.Label(card.Transform, "Text", text, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(580f, 40f), 22f, TextAlignment.Center, MenuUi.Muted)
            .RectTransform.Pivot = new Vector2(0.5f, 0f);
        // Shares 580 units among the answers with gaps of 20: two answers get 280 each, three get
        // 180. With three, the buttons start at 30, 230 and 430, and the last ends at 610, leaving
        // 30 on both sides of the 640 card.
        float width = (580f - 20f * (answers.Length - 1)) / answers.Length;
        for (int i = 0; i < answers.Length; i++)
        {
            var b = MenuUi.Button(card.Transform, answers[i].Caption, answers[i].Caption, new Vector2(0f, 1f), new Vector2(30f + i * (width + 20f), -40f), new Vector2(width, 60f), answers[i].Do, i == 0 ? MenuUi.Accent : null, 20f);
            b.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
            if (i == 0)
            {
                MenuUi.Caption(b)!.Color = MenuUi.PanelColor;
            }
        }
        return layer;
    }

    private static SceneObject Offer(Transform parent, string name, string title, string text, Action watch, Action close, out Button watchButton)
    {
        var layer = Question(parent, name, title, text, ("WATCH VIDEO", watch), ("CLOSE", close));
        // Finds the button by the caption passed to Question just above. The two strings must stay
        // the same, or the search finds nothing and this line throws.
        watchButton = layer.Transform.FindDeep("WATCH VIDEO")!.SceneObject.GetComponent<Button>()!;
        // clickable exactly while a rewarded video is loaded
        watchButton.SceneObject.AddComponent<Services.VideoAdsButton>();
        return layer;
    }
}
