/*
 * Builds one layout in two sizes, a wide one for the main menu and a narrow one for the pause
 * panel, and wires it to an AchievementManager. Build makes a panel that holds a card, and the
 * card holds the manager's object, so both entry points climb two parents from the returned
 * manager to reach the panel. Row fills in the AchievementData of each row, while BuildSkip and
 * BuildGems add the menu's two pop-ups and store them on the manager. AchievementPopUpsToBackKey
 * later takes them from there and registers them with the back key's handler.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.UI;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Economy;

/// <summary>
/// Builds the achievements panel: the tier caption, the balances, three rows under the "Achievement
/// Manager", the skip confirmation and the tier's gem pop-up. The pause panel's copy has the rows only,
/// read-only. The panel is built hidden; whoever owns it shows it.
/// </summary>
public static class AchievementsPanel
{
    /// <summary>The template the main menu builds its achievements layer from.</summary>
    public const string TemplateName = "achievements panel";

    /// <summary>
    /// Anchors are fractions of the parent with y counted from the top, so (0.5, 1) is the middle
    /// of the bottom edge. Offsets grow right and down, which is why items on the right or bottom
    /// edge use negative ones to move inwards.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Color Card = new(0.1f, 0.11f, 0.14f, 1f);
    private static readonly Color RowBack = new(1f, 1f, 1f, 0.06f);
    private static readonly Color Green = new(0.15f, 0.55f, 0.28f, 1f);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.85f, 1f);

    /// <summary>
    /// The main menu's panel as its template: a full-window layer that takes the pointer, the card below
    /// the menu's top bar, closed through the menu's back button, its pop-ups closed first by the back key.
    /// </summary>
    public static SceneObject BuildMenuLayer()
    {
        // With hideOnClose false the close button leaves the hiding to TopBarBack. The
        // BackButtonInput is looked up at each press, so it need not exist while the template is
        // being built.
        var mgr = Build(null, pausePanel: false, onClose: () => SceneObject.FindObjectOfType<Common.BackButtonInput>()?.TopBarBack(), hideOnClose: false);
        // Manager to card to panel: a further object put between them in Build would make this
        // pick the wrong one, here and in AddPauseCopy.
        var layer = mgr.Transform.Parent!.Parent!;
        layer.SceneObject.GetComponent<Image>()!.RaycastTarget = true;
        layer.Find("Card")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 40f);
        layer.SceneObject.AddComponent<AchievementPopUpsToBackKey>().manager = mgr;
        return layer.SceneObject;
    }

    /// <param name="onClose">Run after the close button (the menu shows its main page again); none in the pause copy.</param>
    public static AchievementManager Build(Transform? parent, bool pausePanel, Action? onClose = null, bool hideOnClose = true)
    {
        // Without a parent the name is "AchievementPanel" whatever pausePanel says; the pause name
        // applies only under a parent.
        var panel = parent != null ? new SceneObject(pausePanel ? "AchievementsView" : "AchievementPanel", parent) : new SceneObject("AchievementPanel");
        // Switched off before any component is added, so the manager's and rows' fields are filled
        // in while the panel is still hidden.
        panel.SetActive(false);
        var rect = panel.AddComponent<RectTransform>();
        Vector2 size = pausePanel ? new Vector2(380f, 420f) : new Vector2(960f, 600f);
        if (pausePanel)
        {
            rect.Place(Middle, Vector2.Zero, size);
        }
        else
        {
            // The menu's panel fills its parent and dims what lies behind, while the card keeps
            // the fixed size; the pause panel is just as large as its card and has no backdrop.
            rect.Stretch();
            panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        }
        var card = MatchWidgets.Box(panel.Transform, "Card", Middle, Vector2.Zero, size, Card, 18f).Transform;
        card.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);

        var mgrObj = new SceneObject(AchievementManager.ManagerName, card);
        // Fills the card, so the rows placed under the manager measure their Top offsets from the
        // card's own top edge.
        mgrObj.AddComponent<RectTransform>().Stretch();
        var mgr = mgrObj.AddComponent<AchievementManager>();
        mgr.pausePanel = pausePanel;
        // Rows start at top and repeat every rowH + 10. With three rows the menu's begin at 120,
        // 260 and 400 and end at 530 of 600; the pause copy's begin at 52, 174 and 296 and end at
        // 408 of 420. A taller row or another one needs a larger card.
        float top = pausePanel ? 52f : 120f;
        float rowH = pausePanel ? 112f : 130f;
        mgr.missionNumber = MatchWidgets.Label(card, "Tier", "Tier Set 1", Top, new Vector2(0f, pausePanel ? 10f : 22f), new Vector2(pausePanel ? 340f : 560f, 40f), pausePanel ? 24f : 38f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        if (!pausePanel)
        {
            MatchWidgets.Label(card, "CoinsCaption", "COINS", TopLeft, new Vector2(30f, 26f), new Vector2(90f, 30f), 18f, TextAlignment.Left, MatchWidgets.Accent, bold: true);
            mgr.coinsText = MatchWidgets.Label(card, "Coins", "", TopLeft, new Vector2(110f, 22f), new Vector2(160f, 36f), 26f, TextAlignment.Left, bold: true);
            MatchWidgets.Label(card, "GemsCaption", "GEMS", TopLeft, new Vector2(30f, 62f), new Vector2(90f, 30f), 18f, TextAlignment.Left, MatchWidgets.Accent, bold: true);
            mgr.gemText = MatchWidgets.Label(card, "Gems", "", TopLeft, new Vector2(110f, 58f), new Vector2(160f, 36f), 26f, TextAlignment.Left, bold: true);
            MatchWidgets.Button(card, "Close", "X", TopRight, new Vector2(-20f, 20f), new Vector2(56f, 56f), () =>
            {
                CareerLevels.Click();
                // Hiding comes before onClose, so the callback already finds the panel inactive
                // when hideOnClose is set.
                if (hideOnClose)
                {
                    panel.SetActive(false);
                }
                onClose?.Invoke();
            }, fontSize: 26f);
        }
        for (int i = 0; i < AchievementManager.RowsPerTier; i++)
        {
            Row(mgrObj.Transform, mgr, i, new Vector2(0f, top + i * (rowH + 10f)), new Vector2(size.X - 40f, rowH), pausePanel);
        }
        if (!pausePanel)
        {
            // The pop-ups hang on the panel and not on the card, so their stretched backdrops
            // cover the whole layer, card included.
            BuildSkip(panel.Transform, mgr);
            BuildGems(panel.Transform, mgr);
        }
        return mgr;
    }

    /// <summary>
    /// Puts the read-only rows to the right of a pause panel's card, which stays where it is; they load
    /// afresh each time the panel opens.
    /// </summary>
    public static AchievementManager AddPauseCopy(Transform pausePanel)
    {
        var view = Build(pausePanel, pausePanel: true);
        var root = view.Transform.Parent!.Parent!;
        // Measured from the middle of the parent: the view is 380 wide, so its left edge lies 440
        // - 190 = 250 right of centre, and a pause card reaching further than that would run under
        // it.
        root.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(440f, 0f);
        root.SceneObject.SetActive(true);
        return view;
    }

    /// <summary>
    /// Builds one row and hands its widgets to the row's AchievementData, which has no title,
    /// reward or detail text until something fills it. The object is named by its zero-based index,
    /// the same number the Skip button passes to the manager.
    /// </summary>
    private static void Row(Transform parent, AchievementManager mgr, int index, Vector2 at, Vector2 size, bool readOnly)
    {
        var o = MatchWidgets.Box(parent, index.ToString(System.Globalization.CultureInfo.InvariantCulture), Top, at, size, RowBack, 12f);
        o.SetActive(false);
        var row = o.AddComponent<AchievementData>();
        row.pausePanel = readOnly;
        var t = o.Transform;
        float big = readOnly ? 19f : 28f;
        // the pause copy is narrow: the reward goes under the title
        var rewardAt = readOnly ? new Vector2(16f, 36f) : new Vector2(size.X * 0.55f, 14f);
        row.Title = MatchWidgets.Label(t, "Title", "", TopLeft, new Vector2(readOnly ? 16f : 20f, readOnly ? 8f : 10f), new Vector2(readOnly ? size.X - 24f : size.X * 0.55f, 30f), big, TextAlignment.Left, bold: true);
        MatchWidgets.Label(t, "RewardCaption", "REWARD", TopLeft, rewardAt + new Vector2(0f, 4f), new Vector2(90f, 24f), readOnly ? 13f : 15f, TextAlignment.Left, MatchWidgets.Accent, bold: true);
        row.Reward = MatchWidgets.Label(t, "Reward", "", TopLeft, rewardAt + new Vector2(readOnly ? 66f : 80f, 0f), new Vector2(120f, 30f), big * 0.85f, TextAlignment.Left, MatchWidgets.Accent, bold: true);
        // The menu's bar takes 60% of the row, 552 of 920, so it ends at 572 and leaves the right
        // end to the 200-wide buttons, which begin at 700.
        float barW = readOnly ? size.X - 32f : size.X * 0.6f;
        float barY = readOnly ? 66f : 62f;
        MatchWidgets.Box(t, "BarBack", TopLeft, new Vector2(20f, barY), new Vector2(barW, 18f), new Color(1f, 1f, 1f, 0.12f), 8f);
        // Lies exactly over BarBack. Horizontal filling shows a share of its width, so progress
        // needs no resizing.
        var fill = MatchWidgets.Box(t, "BarFill", TopLeft, new Vector2(20f, barY), new Vector2(barW, 18f), new Color(0.3f, 0.8f, 0.4f), 8f).GetComponent<Image>()!;
        fill.FillMethod = FillMethod.Horizontal;
        row.fillImage = fill;
        row.achievementDetail = MatchWidgets.Label(t, "Detail", "", TopLeft, new Vector2(readOnly ? 16f : 20f, barY + 20f), new Vector2(barW, 26f), readOnly ? 16f : 18f, TextAlignment.Left);
        var doneSize = readOnly ? new Vector2(84f, 30f) : new Vector2(130f, 50f);
        var done = MatchWidgets.Box(t, "Done", readOnly ? TopRight : Right, readOnly ? new Vector2(-12f, 34f) : new Vector2(-20f, 0f), doneSize, Green, 10f);
        // The pivot is the point the offset moves. In the pause copy it is the badge's top right
        // corner, so the badge spans 34 to 64 and clears the bar at 66; in the menu it is the
        // middle of the right edge, which centres the badge in the row.
        done.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, readOnly ? 0f : 0.5f);
        MatchWidgets.Label(done.Transform, "Caption", "DONE", Middle, Vector2.Zero, doneSize, readOnly ? 16f : 22f, TextAlignment.Center, bold: true);
        row.completeImage = done.GetComponent<Image>();
        if (!readOnly)
        {
            row.collectBtn = MatchWidgets.Button(t, "Collect", "COLLECT", Right, new Vector2(-20f, -26f), new Vector2(200f, 48f), row.collectbtn_, Green, 20f);
            row.collectBtn.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0.5f);
            // The manager is told which row is meant before the question opens, because the pop-up
            // is shared by the rows and its Yes button passes no index. As index is a parameter,
            // each row's handler keeps its own value.
            row.skipBtn = MatchWidgets.Button(t, "Skip", "SKIP  3 GEMS", Right, new Vector2(-20f, 28f), new Vector2(200f, 48f), () =>
            {
                mgr.SkipObject(index);
                mgr.SkipPopUP(true);
            }, Blue, 18f);
            row.skipBtn.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0.5f);
        }
        // Only the row's own switch: it still stays out of sight until the panel itself is
        // activated.
        o.SetActive(true);
    }

    /// <summary>
    /// Builds the question hidden; the manager opens and closes it through SkipPopUP, and Yes goes
    /// to skipButtonYes.
    /// </summary>
    private static void BuildSkip(Transform panel, AchievementManager mgr)
    {
        var pop = new SceneObject("SkipPopUp", panel);
        pop.SetActive(false);
        pop.AddComponent<RectTransform>().Stretch();
        pop.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        var card = MatchWidgets.Box(pop.Transform, "Card", Middle, Vector2.Zero, new Vector2(560f, 260f), Card, 18f).Transform;
        card.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        MatchWidgets.Label(card, "Question", "SKIP THIS ACHIEVEMENT?", Top, new Vector2(0f, 30f), new Vector2(520f, 44f), 30f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        // The 3 is plain text, as it is on the row's Skip button, so a new price means changing
        // both captions.
        MatchWidgets.Label(card, "Price", "It costs 3 gems and pays no coins.", Top, new Vector2(0f, 84f), new Vector2(520f, 30f), 20f, TextAlignment.Center);
        mgr.skipConfirm = MatchWidgets.Button(card, "Yes", "SKIP", Bottom, new Vector2(-120f, -30f), new Vector2(200f, 60f), mgr.skipButtonYes, Blue);
        MatchWidgets.Button(card, "No", "CANCEL", Bottom, new Vector2(120f, -30f), new Vector2(200f, 60f), () => mgr.SkipPopUP(false));
        mgr.skipPopUP = pop;
    }

    /// <summary>
    /// Same build as the skip question, but with a single button: GempPopUPBtn_ on the manager
    /// answers it, and there is no cancel.
    /// </summary>
    private static void BuildGems(Transform panel, AchievementManager mgr)
    {
        var pop = new SceneObject("GemPopUp", panel);
        pop.SetActive(false);
        pop.AddComponent<RectTransform>().Stretch();
        pop.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        var card = MatchWidgets.Box(pop.Transform, "Card", Middle, Vector2.Zero, new Vector2(560f, 280f), Card, 18f).Transform;
        card.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        MatchWidgets.Label(card, "Title", "TIER COMPLETE!", Top, new Vector2(0f, 30f), new Vector2(520f, 50f), 38f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        MatchWidgets.Label(card, "Gift", "+3 GEMS", Top, new Vector2(0f, 100f), new Vector2(520f, 50f), 40f, TextAlignment.Center, new Color(0.45f, 0.8f, 1f), bold: true);
        MatchWidgets.Button(card, "Collect", "COLLECT", Bottom, new Vector2(0f, -30f), new Vector2(240f, 60f), mgr.GempPopUPBtn_, Green);
        mgr.gemPopUP = pop;
    }
}

/// <summary>Hands the panel's skip and gem pop-ups to the menu's back key, so it closes them before the panel.</summary>
public class AchievementPopUpsToBackKey : Component
{
    /// <summary>
    /// Must be set before Start runs, as BuildMenuLayer does right after adding the component;
    /// Start does nothing without it.
    /// </summary>
    public AchievementManager? manager;

    protected override void Start()
    {
        var back = SceneObject.FindObjectOfType<Common.BackButtonInput>();
        if (back == null || manager == null)
        {
            return;
        }
        // Either pop-up may be null, as in a manager built for the pause panel, and is then passed
        // over. The Contains check keeps one that is already listed from being added twice.
        foreach (var pop in new[] { manager.skipPopUP, manager.gemPopUP })
        {
            if (pop != null && !back.popUps.Contains(pop))
            {
                back.popUps.Add(pop);
            }
        }
    }
}
