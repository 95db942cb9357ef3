/*
 * Keeps the player's accessibility choices in Prefs, copies some of them into the running engine
 * and builds the settings page that edits them. A click or slider move on the page writes Prefs
 * first, then calls Accessibility.Apply for text size, motion or subtitles, and ends in Show,
 * which reads the choices back and repaints the controls. The page holds controls but no copy of
 * the choices, so the store decides what is lit. Build creates the rows and leaves the painting to
 * Show, which must run afterwards to fill in the captions, percentage and swatch colours.
 */
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Arenas;
using Dentwork.Game.Common;
using Dentwork.Game.Damage;
using Dentwork.Game.Match;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Menus;

/// <summary>
/// The choices that let more players play, kept in the store like the other settings and put into the
/// engine when each scene starts and whenever one changes: the text size (StoreKeys.TextSize, a percentage,
/// 100 to 150), reduced motion (StoreKeys.ReduceMotion, 0 or 1) and subtitles (StoreKeys.Subtitles, 0 or 1). The
/// health palette and the hold-or-toggle pedals are read where they are used (<see cref="HealthPalette"/>,
/// <see cref="DrivingToggles"/>). Every default keeps the game's first look and feel.
/// </summary>
public static class Accessibility
{
    public const string TextSizeKey = StoreKeys.TextSize;
    public const string ReduceMotionKey = StoreKeys.ReduceMotion;
    public const string SubtitlesKey = StoreKeys.Subtitles;

    /// <summary>
    /// Doubles as the default when nothing is stored. Both limits must stay multiples of
    /// TextStepPercent, since the slider counts in whole steps.
    /// </summary>
    public const int MinTextPercent = 100;
    public const int MaxTextPercent = 150;
    public const int TextStepPercent = 10;

    /// <summary>
    /// Clamped on every read, so an out-of-range stored value does no harm: 90 reads as 100 and 170
    /// as 150. It is not snapped to a step: a stored 115 stays 115.
    /// </summary>
    public static int TextPercent => Math.Clamp(Prefs.GetInt(TextSizeKey, MinTextPercent), MinTextPercent, MaxTextPercent);

    /// <summary>
    /// Only a stored 1 turns it on; a missing key or any other number reads as off.
    /// </summary>
    public static bool ReduceMotion => Prefs.GetInt(ReduceMotionKey, 0) == 1;

    public static bool Subtitles => Prefs.GetInt(SubtitlesKey, 0) == 1;

    /// <summary>Puts the stored choices into the running engine (and the subtitle strip into the scene).</summary>
    public static void Apply()
    {
        // The float divisor matters: 130 / 100f gives 1.3, where whole-number division would give
        // 1.
        UiSystem.Current.TextScale = TextPercent / 100f;
        Motion.Reduced = ReduceMotion;
        var captions = Captions.For(Engine.RequireCurrent());
        // arenas loaded only to take their pictures are nobody's match: their countdowns say nothing
        captions.Enabled = Subtitles && !ArenaPictures.Current.Touring;
        // The strip is asked for only when captions are on. Turning them off clears Enabled and
        // leaves an existing strip in the scene.
        if (captions.Enabled)
        {
            CaptionStrip.Ensure();
        }
    }

    /// <summary>The choices in words, for the settings line a run starts with.</summary>
    public static string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"palette {HealthPalette.Current.Name}, text {TextPercent} %, pedals {Mode(DrivingToggles.ThrottleKey)}/{Mode(DrivingToggles.BrakeKey)}/{Mode(DrivingToggles.BoostKey)}, reduce motion {(ReduceMotion ? "on" : "off")}, subtitles {(Subtitles ? "on" : "off")}");

    private static string Mode(string key) => DrivingToggles.Stored(key) == PedalMode.Toggle ? "toggle" : "hold";
}

/// <summary>The settings page of the accessibility choices: each button stores its choice and applies it at once.</summary>
public class AccessibilityOptions : Component
{
    /// <summary>
    /// Empty until Build adds one entry per button; Show walks both lists, so a button left out of
    /// them would never be lit or captioned.
    /// </summary>
    public readonly List<(HealthPalette Palette, Button Button)> palettes = new();
    public readonly List<(string Key, string Label, Button Button)> pedals = new();
    /// <summary>
    /// Counts steps, not percent: 10 to 15 stands for 100 % to 150 %.
    /// </summary>
    public Slider? textSize;
    public Text? textSizeValue;
    public Button? motionOn;
    public Button? motionOff;
    public Button? subtitlesOn;
    public Button? subtitlesOff;
    /// <summary>
    /// Empty until Build fills them, with the same index as PreviewStates.
    /// </summary>
    public Image?[] outlineSwatches = [];
    public Image?[] barSwatches = [];

    /// <summary>The shares lost the preview swatches show, intact to gone.</summary>
    public static readonly float[] PreviewStates = [0f, 1f / 3f, 2f / 3f, 1f];

    /// <summary>
    /// Repaints each time the page is enabled, which picks up choices changed while it was hidden.
    /// </summary>
    protected override void OnEnable() => Show();

    /// <summary>
    /// Stores the palette by name. Accessibility.Apply is not called because it does not touch the
    /// palette.
    /// </summary>
    public void SetPalette(HealthPalette palette)
    {
        MenuSounds.PlayClick();
        Prefs.SetString(HealthPalette.StoreKey, palette.Name);
        HealthPalette.ShowAgain();
        Show();
    }

    public void TextSizeChanged()
    {
        if (textSize == null)
        {
            return;
        }
        // Rounds to a whole step before multiplying, so the page stores only multiples of ten: 13
        // gives 130, and 12.5 rounds to the even 12 and gives 120.
        Prefs.SetInt(Accessibility.TextSizeKey, (int)MathF.Round(textSize.Value) * Accessibility.TextStepPercent);
        Accessibility.Apply();
        Show();
    }

    public void FlipPedal(string key)
    {
        MenuSounds.PlayClick();
        // Writes the opposite of the stored mode: 0 when it is Toggle, otherwise 1.
        Prefs.SetInt(key, DrivingToggles.Stored(key) == PedalMode.Toggle ? 0 : 1);
        Show();
    }

    public void SetReduceMotion(bool on)
    {
        MenuSounds.PlayClick();
        Prefs.SetInt(Accessibility.ReduceMotionKey, on ? 1 : 0);
        Accessibility.Apply();
        Show();
    }

    public void SetSubtitles(bool on)
    {
        MenuSounds.PlayClick();
        Prefs.SetInt(Accessibility.SubtitlesKey, on ? 1 : 0);
        Accessibility.Apply();
        // Comes after Apply, which sets Captions.Enabled from the new choice; said earlier, the
        // line would meet captions still switched off.
        if (on)
        {
            Captions.Say("Subtitles are on");
        }
        Show();
    }

    /// <summary>Paints the page from the store: the chosen button of each row lit, the preview in the chosen palette.</summary>
    public void Show()
    {
        var current = HealthPalette.Current;
        foreach (var (palette, button) in palettes)
        {
            Mark(button, palette == current);
        }
        // Set without notifying, because the slider's listener is TextSizeChanged, which stores,
        // applies and calls Show again. Painting therefore never writes to the store. A stored 130
        // puts the slider at 13.
        textSize?.SetValueWithoutNotify(Accessibility.TextPercent / (float)Accessibility.TextStepPercent);
        if (textSizeValue != null)
        {
            textSizeValue.Value = Accessibility.TextPercent.ToString(CultureInfo.InvariantCulture) + " %";
        }
        foreach (var (key, label, button) in pedals)
        {
            bool toggle = DrivingToggles.Stored(key) == PedalMode.Toggle;
            if (MenuUi.Caption(button) is { } caption)
            {
                caption.Value = label + (toggle ? ": TOGGLE" : ": HOLD");
            }
            Mark(button, toggle);
        }
        Mark(motionOn, Accessibility.ReduceMotion);
        Mark(motionOff, !Accessibility.ReduceMotion);
        Mark(subtitlesOn, Accessibility.Subtitles);
        Mark(subtitlesOff, !Accessibility.Subtitles);
        for (int i = 0; i < PreviewStates.Length; i++)
        {
            // The length check covers a Show that runs before Build has filled the arrays, the
            // pattern a box without an Image.
            if (i < outlineSwatches.Length && outlineSwatches[i] is { } o)
            {
                o.Color = current.Outline(PreviewStates[i]);
            }
            if (i < barSwatches.Length && barSwatches[i] is { } b)
            {
                b.Color = current.Bar(PreviewStates[i]);
            }
        }
    }

    // the chosen one lit as the control kinds are, the others plain
    private static void Mark(Button? b, bool chosen)
    {
        if (b?.GetComponent<Image>() is { } img)
        {
            img.Color = chosen ? MenuUi.SelectedControl : MenuUi.ButtonColor;
        }
        if (b != null && MenuUi.Caption(b) is { } caption)
        {
            // The same colour whether chosen or not: only the button's fill tells them apart.
            caption.Color = MenuUi.Light;
        }
    }

    /// <summary>Builds the page's rows into a settings page.</summary>
    public static AccessibilityOptions Build(Transform p)
    {
        // Added before the rows because the button and slider callbacks below capture it.
        var page = p.SceneObject.AddComponent<AccessibilityOptions>();
        const float left = 40f;
        const float control = 290f;
        Row(p, "Health colours", left, 8f);
        for (int i = 0; i < HealthPalette.All.Count; i++)
        {
            // Declared inside the loop so that each button's callback keeps its own palette.
            var palette = HealthPalette.All[i];
            var b = MenuUi.Button(p, "Palette " + palette.Name, palette.Label, Vector2.Zero, new Vector2(control + i * 200f, 6f), new Vector2(186f, 44f), () => page.SetPalette(palette), fontSize: 17f);
            page.palettes.Add((palette, b));
        }
        // the outline's and the bar's states side by side, intact to gone, in the palette chosen
        MenuUi.Label(p, "Preview Label", "intact to lost:", Vector2.Zero, new Vector2(control, 60f), new Vector2(150f, 30f), 16f, TextAlignment.Left, MenuUi.Muted);
        // Four swatches 56 apart run from x 450 to 666, which leaves a gap before the bar's set at
        // 710.
        page.outlineSwatches = Swatches(p, "Outline Swatch", control + 160f, 62f);
        page.barSwatches = Swatches(p, "Bar Swatch", control + 420f, 62f);

        Row(p, "Text size", left, 106f);
        page.textSize = MenuUi.Slider(p, "Text Size Slider", Vector2.Zero, new Vector2(control, 118f), new Vector2(240f, 16f), wholeNumbers: true);
        // Whole-number division, exact here: 100 / 10 = 10 and 150 / 10 = 15, six positions in
        // all.
        page.textSize.MinValue = Accessibility.MinTextPercent / Accessibility.TextStepPercent;
        page.textSize.MaxValue = Accessibility.MaxTextPercent / Accessibility.TextStepPercent;
        // Hooked up after the range is set, so a value change caused by setting the limits cannot
        // overwrite the stored size.
        page.textSize.OnValueChanged.AddListener(_ => page.TextSizeChanged());
        page.textSizeValue = MenuUi.Label(p, "Text Size Value", "", Vector2.Zero, new Vector2(control + 270f, 106f), new Vector2(100f, 40f), 20f, TextAlignment.Left, MenuUi.Muted);

        Row(p, "Press to toggle", left, 160f);
        (string Key, string Name, string Label)[] pedals =
        [
            (DrivingToggles.ThrottleKey, "Throttle Mode", "THROTTLE"),
            (DrivingToggles.BrakeKey, "Brake Mode", "BRAKE"),
            (DrivingToggles.BoostKey, "Boost Mode", "BOOST"),
        ];
        for (int i = 0; i < pedals.Length; i++)
        {
            // Copied out of the loop because the callback runs later: capturing i itself would
            // give 3 by then, past the end of the array.
            var key = pedals[i].Key;
            var b = MenuUi.Button(p, pedals[i].Name, "", Vector2.Zero, new Vector2(control + i * 230f, 158f), new Vector2(216f, 44f), () => page.FlipPedal(key), fontSize: 17f);
            page.pedals.Add((key, pedals[i].Label, b));
        }

        Row(p, "Reduce motion", left, 214f);
        page.motionOn = MenuUi.Button(p, "Reduce Motion On", "ON", Vector2.Zero, new Vector2(control, 212f), new Vector2(110f, 44f), () => page.SetReduceMotion(true));
        page.motionOff = MenuUi.Button(p, "Reduce Motion Off", "OFF", Vector2.Zero, new Vector2(control + 124f, 212f), new Vector2(110f, 44f), () => page.SetReduceMotion(false));
        MenuUi.Label(p, "Motion Note", "no boost blur, no light flashes", Vector2.Zero, new Vector2(control + 250f, 214f), new Vector2(420f, 40f), 17f, TextAlignment.Left, MenuUi.Muted);

        // The store key is also the visible text of this row, so renaming the key would change the
        // words on the page.
        Row(p, StoreKeys.Subtitles, left, 268f);
        page.subtitlesOn = MenuUi.Button(p, "Subtitles On", "ON", Vector2.Zero, new Vector2(control, 266f), new Vector2(110f, 44f), () => page.SetSubtitles(true));
        page.subtitlesOff = MenuUi.Button(p, "Subtitles Off", "OFF", Vector2.Zero, new Vector2(control + 124f, 266f), new Vector2(110f, 44f), () => page.SetSubtitles(false));
        MenuUi.Label(p, "Subtitles Note", "the countdown, wrecks nearby, unlocks", Vector2.Zero, new Vector2(control + 250f, 268f), new Vector2(420f, 40f), 17f, TextAlignment.Left, MenuUi.Muted);

        MenuUi.Label(p, "Access Note", "Every driving action has its key and pad button on the CONTROLS page.", Vector2.Zero, new Vector2(left, 330f), new Vector2(940f, 40f), 18f, TextAlignment.Left, MenuUi.Muted);
        return page;
    }

    private static void Row(Transform p, string text, float x, float y) =>
        MenuUi.Label(p, text + " Label", text, Vector2.Zero, new Vector2(x, y), new Vector2(230f, 40f), 22f, TextAlignment.Left);

    private static Image?[] Swatches(Transform p, string name, float x, float y)
    {
        // Sized from PreviewStates, so adding a state adds a swatch to both sets; five would need
        // 272 units and run into the bar's set. The boxes stay white until Show colours them.
        var swatches = new Image?[PreviewStates.Length];
        for (int i = 0; i < swatches.Length; i++)
        {
            var o = MenuUi.Box(p, name + " " + i.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(x + i * 56f, y), new Vector2(48f, 26f), Color.White, 5f);
            swatches[i] = o.GetComponent<Image>();
        }
        return swatches;
    }
}
