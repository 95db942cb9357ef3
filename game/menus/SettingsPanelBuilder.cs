/*
 * Builds the settings card in code and keeps its text up to date. Build lays out the header, tabs
 * and four pages, stores the controls in SettingPanel's fields and hooks their events to its
 * methods, which store and apply each choice. The key remapping, window and accessibility controls
 * go to components of their own. Once built, SettingsReadout turns the slider positions into words
 * on every update, and StatsPage refills its figures whenever its page is enabled. The panel's
 * Start reads the fields filled here, so a control has to be assigned before then to show its
 * stored value.
 */
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Game.Menus;

/// <summary>
/// Builds the settings panel: a card with four tabs and their pages (the fourth, accessibility, is the
/// desktop's own). The template "settings panel" is
/// the same panel for a match's pause screen (not the main menu's).
/// </summary>
public static class SettingsPanelBuilder
{
    public const string TemplateName = Templates.Settings;
    /// <summary>
    /// Tabs, rows and buttons sit at fixed offsets chosen for this size; only the page rectangles
    /// stretch with the card. A narrower card would cut into the last tab, which ends at 32 + 3 *
    /// 250 + 236 = 1018.
    /// </summary>
    public static readonly Vector2 CardSize = new(1040f, 600f);

    /// <summary>The panel as a full-window layer; <paramref name="close"/> is what its close button does.</summary>
    public static SettingPanel Build(Transform parent, bool isMainMenu, Action? close)
    {
        var (layer, card) = MenuUi.PopUp(parent, "Setting Panel", CardSize);
        // The component sits on the layer, above the pages, so hiding a page never disables the
        // panel itself.
        var panel = layer.AddComponent<SettingPanel>();
        // SettingPanel.Start branches on this flag: in a match it only lights the stored control
        // kind, in the menu it goes through SetControl.
        panel.isMainMenu = isMainMenu;
        var c = card.Transform;
        MenuUi.Label(c, "Title", "SETTINGS", new Vector2(0f, 0f), new Vector2(32f, 22f), new Vector2(400f, 44f), 34f, TextAlignment.Left, MenuUi.Accent, bold: true);
        // Without a close action no button is made, so the caller must offer another way out.
        if (close != null)
        {
            MenuUi.Button(c, "Close", "CLOSE", new Vector2(1f, 0f), new Vector2(-24f, 22f), new Vector2(130f, 44f), close);
        }
        var tabs = new[] { ("Sound Display", "SOUND & DISPLAY"), ("Controls", "CONTROLS"), ("Stats", "STATS"), ("Access", "ACCESSIBILITY") };
        var tabButtons = new Button[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // No action is passed here; the listeners are added below. Tabs are 250 apart and 236
            // wide, which leaves a gap of 14.
            tabButtons[i] = MenuUi.Button(c, tabs[i].Item1 + " Tab", tabs[i].Item2, Vector2.Zero, new Vector2(32f + i * 250f, 84f), new Vector2(236f, 46f), color: MenuUi.DimmedTab, fontSize: 20f);
        }
        // The indices follow the order of the tabs array, so reordering its entries means changing
        // these assignments and the listeners too.
        panel.soundDisplay = tabButtons[0];
        panel.controlButton = tabButtons[1];
        panel.statesButton = tabButtons[2];
        tabButtons[0].OnClick.AddListener(panel.SoundDisplayyPanel);
        tabButtons[1].OnClick.AddListener(panel.ControlPanel);
        tabButtons[2].OnClick.AddListener(panel.StatesPanel);
        panel.accessButton = tabButtons[3];
        tabButtons[3].OnClick.AddListener(panel.AccessPanel);
        // Colours the tab directly, because calling SoundDisplayyPanel would also play the click.
        tabButtons[0].GetComponent<Image>()!.Color = MenuUi.ActiveTab;

        panel.soundDisplayPanel = SoundDisplayPage(c, panel);
        panel.control = ControlsPage(c, panel);
        panel.statesPanel = BuildStatsPage(c);
        panel.accessPanel = Page(c, "Access Page");
        AccessibilityOptions.Build(panel.accessPanel.Transform);
        // The first page stays active to match the lit tab. Hiding the stats page here also means
        // that opening its tab enables it and so reads fresh figures.
        panel.control.SetActive(false);
        panel.statesPanel.SetActive(false);
        panel.accessPanel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// An empty page stretched over the card from 150 down to its lower edge: full width, and 600 -
    /// 150 = 450 high. The tabs end at 84 + 46 = 130, so 20 stay free between them and the page.
    /// Rows are placed from the page's top left corner.
    /// </summary>
    private static SceneObject Page(Transform card, string name)
    {
        var page = new SceneObject(name, card);
        var rt = page.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(0f, 150f);
        rt.SizeDelta = new Vector2(0f, -150f);
        return page;
    }

    private static Text RowLabel(Transform page, string text, float x, float y, float width = 230f) =>
        MenuUi.Label(page, text + " Label", text, Vector2.Zero, new Vector2(x, y), new Vector2(width, 40f), 22f, TextAlignment.Left);

    /// <summary>
    /// Fills the panel's sound, quality and shadow fields, then adds the window options in a second
    /// column with their own DisplayOptions component.
    /// </summary>
    private static SceneObject SoundDisplayPage(Transform card, SettingPanel panel)
    {
        var page = Page(card, "Sound Display Page");
        var p = page.Transform;
        const float left = 40f;
        const float control = 290f;
        RowLabel(p, "Sound", left, 10f);
        // Sound takes true for off, so the ON button passes false.
        panel.soundON = MenuUi.Button(p, "Sound On", "ON", Vector2.Zero, new Vector2(control, 8f), new Vector2(110f, 44f), () => panel.Sound(false));
        panel.soundOFF = MenuUi.Button(p, "Sound Off", "OFF", Vector2.Zero, new Vector2(control + 124f, 8f), new Vector2(110f, 44f), () => panel.Sound(true));

        RowLabel(p, "Music", left, 72f);
        panel.music = MenuUi.Slider(p, "Music Slider", Vector2.Zero, new Vector2(control, 84f), new Vector2(240f, 16f));
        // Start loads the stored values through SetValueWithoutNotify, so that loading does not
        // run the slider listeners.
        panel.music.OnValueChanged.AddListener(_ => panel.MusicVolume());
        RowLabel(p, "Effects", left, 124f);
        panel.sound = MenuUi.Slider(p, "Sound Slider", Vector2.Zero, new Vector2(control, 136f), new Vector2(240f, 16f));
        panel.sound.OnValueChanged.AddListener(_ => panel.SoundVolume());

        RowLabel(p, "Quality", left, 176f);
        // Whole steps matter here: qualiySetting_ doubles the rounded value, so 0 is stored as 0
        // and 1 as 2, the two levels Qualitysetter_ acts on.
        panel.quality = MenuUi.Slider(p, "Quality Slider", Vector2.Zero, new Vector2(control, 188f), new Vector2(110f, 16f), wholeNumbers: true);
        panel.quality.OnValueChanged.AddListener(_ => panel.qualiySetting_());
        var qualityText = MenuUi.Label(p, "Quality Value", "", Vector2.Zero, new Vector2(control + 140f, 176f), new Vector2(300f, 40f), 20f, TextAlignment.Left, MenuUi.Muted);

        RowLabel(p, "Shadows", left, 228f);
        // Unlike quality, the shadow value is stored undoubled, as 0 or 1.
        panel.shadow = MenuUi.Slider(p, "Shadow Slider", Vector2.Zero, new Vector2(control, 240f), new Vector2(110f, 16f), wholeNumbers: true);
        panel.shadow.OnValueChanged.AddListener(_ => panel.ShadowSlider());
        var shadowText = MenuUi.Label(p, "Shadow Value", "", Vector2.Zero, new Vector2(control + 140f, 228f), new Vector2(300f, 40f), 20f, TextAlignment.Left, MenuUi.Muted);

        // the window: beyond the sliders of the phone version
        const float right = 560f;
        RowLabel(p, "Window", right, 10f, 160f);
        var display = page.AddComponent<DisplayOptions>();
        display.windowed = MenuUi.Button(p, "Windowed", "WINDOWED", Vector2.Zero, new Vector2(right + 160f, 8f), new Vector2(150f, 44f), () => display.SetBorderless(false), fontSize: 18f);
        display.borderless = MenuUi.Button(p, "Borderless", "FULL SCREEN", Vector2.Zero, new Vector2(right + 320f, 8f), new Vector2(150f, 44f), () => display.SetBorderless(true), fontSize: 18f);
        RowLabel(p, "Resolution", right, 72f, 160f);
        display.scale = MenuUi.Slider(p, "Resolution Slider", Vector2.Zero, new Vector2(right + 160f, 84f), new Vector2(200f, 16f), wholeNumbers: true);
        // One slider unit stands for StepPercent percent, so whole stops are whole steps and the
        // top is 100 percent. The range is set before the listener is added, so setting it cannot
        // call ScaleChanged.
        display.scale.MinValue = DisplayOptions.MinPercent / DisplayOptions.StepPercent;
        display.scale.MaxValue = 100f / DisplayOptions.StepPercent;
        display.scale.OnValueChanged.AddListener(_ => display.ScaleChanged());
        display.scaleText = MenuUi.Label(p, "Resolution Value", "", Vector2.Zero, new Vector2(right + 380f, 72f), new Vector2(100f, 40f), 20f, TextAlignment.Left, MenuUi.Muted);
        // the GL driver's own thread: the driver reads it as the window opens, so it counts from the next start
        RowLabel(p, "GL thread", right, 124f, 160f);
        display.driverOn = MenuUi.Button(p, "GL Thread On", "ON", Vector2.Zero, new Vector2(right + 160f, 122f), new Vector2(100f, 44f), () => display.SetDriverThread(true), fontSize: 18f);
        display.driverOff = MenuUi.Button(p, "GL Thread Off", "OFF", Vector2.Zero, new Vector2(right + 270f, 122f), new Vector2(100f, 44f), () => display.SetDriverThread(false), fontSize: 18f);
        MenuUi.Label(p, "GL Thread Note", "next start", Vector2.Zero, new Vector2(right + 380f, 124f), new Vector2(120f, 40f), 18f, TextAlignment.Left, MenuUi.Muted);
        var note = MenuUi.Label(p, "Menu Note", "", Vector2.Zero, new Vector2(left, 300f), new Vector2(940f, 40f), 18f, TextAlignment.Left, MenuUi.Muted);
        var readout = page.AddComponent<SettingsReadout>();
        readout.panel = panel;
        readout.qualityText = qualityText;
        readout.shadowText = shadowText;
        readout.note = note;
        return page;
    }

    private static SceneObject ControlsPage(Transform card, SettingPanel panel)
    {
        var page = Page(card, "Controls Page");
        var p = page.Transform;
        RowLabel(p, "Steering", 40f, 6f, 200f);
        // The strings are the stored values and must match the cases in
        // SettingPanel.ControlButton; another string would be stored but light no button.
        panel.buttonCtrl = MenuUi.Button(p, "Button Control", "BUTTONS", Vector2.Zero, new Vector2(250f, 4f), new Vector2(150f, 42f), () => panel.SetControl("Button"), fontSize: 18f);
        panel.tiltCtrl = MenuUi.Button(p, "Tilt Control", "TILT", Vector2.Zero, new Vector2(414f, 4f), new Vector2(150f, 42f), () => panel.SetControl("Tilt"), fontSize: 18f);
        panel.wheelCtrl = MenuUi.Button(p, "Wheel Control", "WHEEL", Vector2.Zero, new Vector2(578f, 4f), new Vector2(150f, 42f), () => panel.SetControl("Wheel"), fontSize: 18f);

        var remap = page.AddComponent<ControlsRemap>();
        var actions = DrivingBindings.Actions;
        // Rounds up so that the left column takes the odd one: 7 actions give 4 and 3. With no
        // actions the loop does not run, so the modulo below never divides by zero.
        int perColumn = (actions.Count + 1) / 2;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            float x = i < perColumn ? 40f : 530f;
            // With 7 actions, i = 5 lands at x 530, y 64 + 1 * 50 = 114. Six rows end at 354,
            // above the status line at 376; a seventh would run into it.
            float y = 64f + (i % perColumn) * 50f;
            var label = MenuUi.Label(p, a.Name + " Label", a.Label, Vector2.Zero, new Vector2(x, y), new Vector2(170f, 40f), 19f, TextAlignment.Left);
            var key = MenuUi.Button(p, a.Name + " Key", "", Vector2.Zero, new Vector2(x + 176f, y), new Vector2(120f, 40f), fontSize: 18f);
            var pad = MenuUi.Button(p, a.Name + " Pad", "", Vector2.Zero, new Vector2(x + 306f, y), new Vector2(140f, 40f), fontSize: 16f);
            var row = new ControlsRemap.Row(a, label, key, pad);
            // Row is declared inside the loop, so each pair of handlers keeps its own row.
            key.OnClick.AddListener(() => remap.Listen(row, pad: false));
            pad.OnClick.AddListener(() => remap.Listen(row, pad: true));
            remap.rows.Add(row);
        }
        remap.status = MenuUi.Label(p, "Remap Status", "", Vector2.Zero, new Vector2(40f, 376f), new Vector2(560f, 40f), 18f, TextAlignment.Left, MenuUi.Muted);
        // With the pivot on its right edge, the button ends 40 short of the page's right side.
        MenuUi.Button(p, "Reset Controls", "RESET TO DEFAULTS", new Vector2(1f, 0f), new Vector2(-40f, 372f), new Vector2(240f, 44f), remap.ResetDefaults, fontSize: 18f)
            .GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0f);
        return page;
    }

    private static SceneObject BuildStatsPage(Transform card)
    {
        var page = Page(card, "Stats Page");
        var stats = page.AddComponent<StatsPage>();
        for (int i = 0; i < StatsPage.Rows.Length; i++)
        {
            // Five rows to a column: i = 7 lands at x 530, y 10 + 2 * 52 = 114. The layout holds
            // ten entries; an eleventh would cover the sixth.
            float x = i < 5 ? 40f : 530f;
            float y = 10f + (i % 5) * 52f;
            MenuUi.Label(page.Transform, StatsPage.Rows[i].Label + " Label", StatsPage.Rows[i].Label, Vector2.Zero, new Vector2(x, y), new Vector2(280f, 40f), 22f, TextAlignment.Left);
            // Added in the order of Rows, because StatsPage.OnEnable pairs values and rows by
            // index.
            stats.values.Add(MenuUi.Label(page.Transform, StatsPage.Rows[i].Label + " Value", "", Vector2.Zero, new Vector2(x + 280f, y), new Vector2(160f, 40f), 22f, TextAlignment.Right, MenuUi.Accent, bold: true));
        }
        return page;
    }
}

/// <summary>Shows in words what the quality and shadow sliders are set to.</summary>
public class SettingsReadout : Component
{
    public SettingPanel? panel;
    public Text? qualityText;
    public Text? shadowText;
    public Text? note;

    /// <summary>
    /// Reads the sliders rather than the store, so the words follow a drag at once. A missing
    /// slider counts as 1, and the halfway threshold is the one ApplyShadowSlider uses.
    /// </summary>
    protected override void Update()
    {
        if (panel == null)
        {
            return;
        }
        if (qualityText != null)
        {
            qualityText.Value = (panel.quality?.Value ?? 1f) >= 0.5f ? "High (reflections)" : "Low (no reflections)";
        }
        if (shadowText != null)
        {
            shadowText.Value = (panel.shadow?.Value ?? 1f) >= 0.5f ? "On" : "Off";
        }
        if (note != null)
        {
            note.Value = panel.isMainMenu ? "Quality and shadows take effect in the arenas; the menu keeps its full look." : "";
        }
    }
}

/// <summary>The lifetime figures of the player, read from the store each time the page opens.</summary>
public class StatsPage : Component
{
    // the lifetime totals start from the balance every profile is given (1,000 coins, 10 gems), which
    // nobody earned: the page counts from there
    public static readonly (string Label, string Key, bool IsInt, float Given)[] Rows =
    {
        ("Coins earned", "TotalCoins", false, 1000f),
        ("Total score", "TotalScore", false, 0f),
        ("Wins", "1 Position", false, 0f),
        ("Second places", "2 Position", false, 0f),
        ("Third places", "3 Position", false, 0f),
        ("Matches lost", "GameLosed", false, 0f),
        ("Repairs and flips", "CarRepaired", false, 0f),
        ("Cars bought", "NewCar", false, 0f),
        ("Gems earned", "TotalGems", true, 10f),
        ("Career level", "LevelComplete", true, 0f),
    };

    /// <summary>
    /// Parallel to Rows: entry i shows the figure of row i.
    /// </summary>
    public List<Text> values = new();

    protected override void OnEnable()
    {
        // The second bound lets the component be enabled before its labels exist; it then writes
        // nothing.
        for (int i = 0; i < Rows.Length && i < values.Count; i++)
        {
            var r = Rows[i];
            // IsInt must match the type the key is stored with. A missing key falls back to the
            // given balance and so shows 0, except LevelComplete, which falls back to 1 with
            // nothing given and shows 1.
            double v = r.IsInt ? Prefs.GetInt(r.Key, r.Key == "LevelComplete" ? 1 : (int)r.Given) : Prefs.GetFloat(r.Key, r.Given);
            // Stored coins of 3500 less the given 1000 show as "2,500". A total below the given
            // balance shows 0, never a negative figure, and the invariant culture keeps the comma
            // on every system.
            values[i].Value = Math.Max(0d, v - r.Given).ToString("#,0", CultureInfo.InvariantCulture);
        }
    }
}
