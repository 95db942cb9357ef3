/*
 * Tests the achievements panel by writing progress into Prefs, opening the panel and working its
 * rows and skip question through their own methods. The rows shown depend on the stored tier
 * number, and collecting or skipping writes back to the same store, so most checks read Prefs as
 * well as the widgets. Goals are stored before the panel opens, because its first frame is what
 * the tests look at. The second class loads the main menu scene instead, to check how the back key
 * moves through the open layers.
 */
using Dentwork.Core;
using Dentwork.Game.Economy;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Career;

/// <summary>The achievements panel on a bare canvas: tiers, collecting, skipping and the gem pop-up.</summary>
public sealed class AchievementTests : IDisposable
{
    private readonly Engine _engine;

    public AchievementTests()
    {
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds the menu form of the panel and returns its manager, ready for use. Anything the
    /// opening should reflect must be in Prefs before this call.
    /// </summary>
    private AchievementManager Open()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var mgr = AchievementsPanel.Build(canvas.Transform, pausePanel: false);
        // The object to switch on is the panel's root, two levels above the manager.
        mgr.Transform.Parent!.Parent!.SceneObject.SetActive(true);
        // One frame lets the panel fill its rows; without it the titles and buttons could not be
        // relied on.
        _engine.Frame(1f / 60f);
        return mgr;
    }

    private static AchievementData Row(AchievementManager m, int i) => m.Row(i)!;

    [Fact]
    public void A_fresh_store_shows_the_first_tier_with_nothing_done()
    {
        var m = Open();
        Assert.Equal("Tier Set 1", m.missionNumber!.Value);
        Assert.Equal(new[] { "Total Score", "Like Tolvenar Page", "Share Game Link" }, Enumerable.Range(0, 3).Select(i => Row(m, i).Title!.Value));
        Assert.Equal(new[] { "0/5000", "0/1", "0/1" }, Enumerable.Range(0, 3).Select(i => Row(m, i).achievementDetail!.Value));
        // With nothing done, each row offers the skip and hides collect; the two buttons swap once
        // a goal is reached.
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(Row(m, i).skipBtn!.SceneObject.ActiveSelf));
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Row(m, i).collectBtn!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_row_pays_once_however_often_collect_is_asked()
    {
        Prefs.SetInt("Coins", 100);
        Prefs.SetInt("Gems", 50);
        Prefs.SetFloat("TotalScore", 5000f);
        var m = Open();
        var row = Row(m, 0);
        Assert.True(row.collectBtn!.SceneObject.ActiveSelf && row.collectBtn.Interactable);
        // a goal reached is collected, not skipped, however many gems there are
        Assert.False(row.skipBtn!.SceneObject.ActiveSelf);
        // Asks for the reward four times, twice through the button's method and twice by raising
        // the flag and running a frame. Only one reward of 2000 may arrive, so 100 coins become
        // 2100.
        row.collectbtn_();
        row.collectbtn_();
        row.achievementComplete = true;
        _engine.Frame(1f / 60f);
        row.achievementComplete = true;
        _engine.Frame(1f / 60f);
        Assert.Equal(2100, Prefs.GetInt("Coins", 0));
        Assert.Equal(3000f, Prefs.GetFloat("TotalCoins", 0f));
        Assert.Equal(1, Prefs.GetInt("Achievement0", 0));
        Assert.True(row.completeImage!.SceneObject.ActiveSelf);
        // a row short of its target pays nothing either
        Row(m, 1).collectbtn_();
        // Row 1 has no progress stored, so its collect call must leave the coins alone.
        Assert.Equal(2100, Prefs.GetInt("Coins", 0));
    }

    [Theory]
    [InlineData(2, false, 2)]
    [InlineData(3, true, 0)]
    [InlineData(7, true, 4)]
    public void Skipping_costs_three_gems_and_needs_them(int gems, bool allowed, int gemsAfter)
    {
        // Three gems is the exact price: 2 is refused and stays 2, 3 is allowed and leaves 0, 7
        // leaves 4.
        Prefs.SetInt("Gems", gems);
        var m = Open();
        m.SkipObject(1);
        m.SkipPopUP(true);
        Assert.Equal(allowed, m.skipConfirm!.Interactable);
        // Called even when the confirm button is disabled, so the method has to check the gems
        // itself and not lean on the button.
        m.skipButtonYes();
        Assert.Equal(gemsAfter, Prefs.GetInt("Gems", 0));
        Assert.Equal(allowed ? 1 : 0, Prefs.GetInt("Achievement1", 0));
        Assert.Equal(allowed ? 1 : 0, Prefs.GetInt("Skip", 0));
        // A skip marks the row as done but pays no coins.
        Assert.Equal(0, Prefs.GetInt("Coins", 0));
    }

    [Fact]
    public void The_confirmation_opens_enabled_again_once_gems_were_earned()
    {
        Prefs.SetInt("Gems", 1);
        var m = Open();
        m.SkipObject(2);
        m.SkipPopUP(true);
        Assert.False(m.skipConfirm!.Interactable);
        m.SkipPopUP(false);
        // The gems change while the question is closed. Opening it again has to work out the
        // button's state afresh rather than keep the refusal from the first time.
        Prefs.SetInt("Gems", 3);
        m.SkipPopUP(true);
        Assert.True(m.skipConfirm.Interactable);
    }

    [Fact]
    public void Collecting_the_third_row_moves_to_the_next_tier_and_offers_gems()
    {
        Prefs.SetFloat("TotalScore", 5000f);
        Prefs.SetFloat("Kelvor-Page", 1f);
        Prefs.SetFloat("ShareLink", 1f);
        Prefs.SetInt("Gems", 10);
        var m = Open();
        // The third call completes the set, which moves the tier on at once; the rows read
        // afterwards already belong to the new tier.
        for (int i = 0; i < 3; i++)
        {
            Row(m, i).collectbtn_();
        }
        // Three rows at 2000 coins each.
        Assert.Equal(6000, Prefs.GetInt("Coins", 0));
        // The stored tier counts from 0 while the title counts from 1, so 1 shows as Tier Set 2.
        Assert.Equal(1, Prefs.GetInt("TierNo", 0));
        Assert.Equal("Tier Set 2", m.missionNumber!.Value);
        Assert.Equal(new[] { "Total Score", "Total Money", "1st position" }, Enumerable.Range(0, 3).Select(i => Row(m, i).Title!.Value));
        // The done marks are stored by row and not by tier, so they must be cleared, or the new
        // tier would open as already collected.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0, Prefs.GetInt("Achievement" + i, 0)));
        Assert.True(m.gemPopUP!.ActiveSelf);
        // Pressing the pop-up's button closes it, and the 10 gems have become 13.
        m.GempPopUPBtn_();
        Assert.Equal(13, Prefs.GetInt("Gems", 0));
        Assert.False(m.gemPopUP.ActiveSelf);
    }

    [Fact]
    public void Skipping_the_last_row_of_a_tier_gives_no_gems_and_clears_the_skip()
    {
        Prefs.SetFloat("TotalScore", 5000f);
        Prefs.SetFloat("Kelvor-Page", 1f);
        // Just enough for one skip, so the final count of 0 shows both that the price was paid and
        // that no bonus followed.
        Prefs.SetInt("Gems", 3);
        var m = Open();
        Row(m, 0).collectbtn_();
        Row(m, 1).collectbtn_();
        // The third goal has no progress stored, so this row can only be finished by skipping.
        m.SkipObject(2);
        m.SkipPopUP(true);
        m.skipButtonYes();
        Assert.Equal(1, Prefs.GetInt("TierNo", 0));
        Assert.False(m.gemPopUP!.ActiveSelf);
        // The skip mark belongs to the tier just finished; left standing, it would carry over into
        // the next one.
        Assert.Equal(0, Prefs.GetInt("Skip", 0));
        Assert.Equal(0, Prefs.GetInt("Gems", 0));
    }

    [Fact]
    public void The_last_tier_stays_done_and_indices_past_the_table_get_the_five_star_entry()
    {
        // Tier 5 is the sixth and last. With all three rows marked done, opening the panel must
        // neither move past it nor offer gems again.
        Prefs.SetInt("TierNo", 5);
        for (int i = 0; i < 3; i++)
        {
            Prefs.SetInt("Achievement" + i, 1);
        }
        var m = Open();
        Assert.Equal(5, Prefs.GetInt("TierNo", 0));
        Assert.Equal("Tier Set 6", m.missionNumber!.Value);
        Assert.False(m.gemPopUP!.ActiveSelf);
        // Six tiers of three rows fill indices 0 to 17, so 18 is the first one past the end; -1
        // lies before the start and gets the same entry.
        Assert.Equal("Complete 30 (5 Star) Ride", AchievementManager.AchievementsData(18).statement_);
        Assert.Equal("5Star", AchievementManager.AchievementsData(-1).playerPref_);
    }

    [Fact]
    public void The_reset_switch_wipes_the_store_only_in_a_developer_build()
    {
        Prefs.SetInt("Coins", 1234);
        var canvas = new SceneObject("Canvas");
        var mgr = AchievementsPanel.Build(canvas.Transform, pausePanel: false);
        // Set while the panel is still to be switched on, so the switch is already raised when the
        // first frame runs.
        mgr.Ppref_ReSetter = true;
        mgr.Transform.Parent!.Parent!.SceneObject.SetActive(true);
        _engine.Frame(1f / 60f);
        // Holds in either kind of build: the coins must survive exactly when DeveloperBuild is
        // false.
        Assert.Equal(!AchievementManager.DeveloperBuild, Prefs.HasKey("Coins"));
    }

    [Fact]
    public void The_pause_copy_shows_progress_and_offers_no_buttons()
    {
        Prefs.SetFloat("TotalScore", 6000f);
        Prefs.SetInt("Coins", 50);
        var canvas = new SceneObject("Canvas");
        var mgr = AchievementsPanel.Build(canvas.Transform, pausePanel: true);
        mgr.Transform.Parent!.Parent!.SceneObject.SetActive(true);
        _engine.Frame(1f / 60f);
        var row = mgr.Row(0)!;
        // The score of 6000 is past the target of 5000, so the row shows as complete though
        // nothing was collected.
        Assert.True(row.completeImage!.SceneObject.ActiveSelf);
        Assert.Null(row.collectBtn);
        // The pause copy has no collect button, so the method must cope with that and pay nothing,
        // even for a goal that is reached.
        row.collectbtn_();
        Assert.Equal(50, Prefs.GetInt("Coins", 0));
        Assert.Equal("0/1", mgr.Row(1)!.achievementDetail!.Value);
    }

    [Fact]
    public void Sharing_copies_the_link_and_raises_the_counter()
    {
        var canvas = new SceneObject("Canvas");
        var button = new SceneObject("Share", canvas.Transform).AddComponent<Button>();
        var share = ShareGame.Attach(button);
        button.Press();
        Assert.Equal(share.link, Clipboard.LastText);
        Assert.StartsWith("https://", share.link);
        Assert.Equal(1f, Prefs.GetFloat("ShareLink", 0f));
        Assert.Equal(ShareGame.CopiedText, share.notice!.Shown);
        // 200 frames are about 3.3 seconds, by which time the notice must have cleared itself.
        for (int i = 0; i < 200; i++)
        {
            _engine.Frame(1f / 60f);
        }
        Assert.Equal("", share.notice.Shown);

        // a clipboard that does not take the text: no counter, and the player is told
        Prefs.SetFloat("ShareLink", 0f);
        // What is read back now differs from the link, so the copy counts as failed. The counter
        // was set back to 0 first, so the earlier success cannot hide a wrong increase.
        Engine.RequireCurrent().Service<ClipboardService>().Reader = () => "";
        button.Press();
        Assert.Equal(0f, Prefs.GetFloat("ShareLink", 0f));
        Assert.Equal(ShareGame.FailedText, share.notice.Shown);
    }
}

/// <summary>The achievements panel inside the real main menu.</summary>
public sealed class AchievementMenuTests : IDisposable
{
    private readonly Engine _engine;

    public AchievementMenuTests()
    {
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        // The menu scene is loaded by name below, so the game's content has to be registered
        // first.
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_back_key_closes_the_skip_question_before_the_panel()
    {
        Prefs.SetInt("rate", 0);
        Assert.True(Scenes.Load(Dentwork.Game.Common.SceneList.MainMenuName));
        _engine.Frame(1f / 60f);
        var menu = SceneObject.FindObjectOfType<Dentwork.Game.Menus.MainMenu>()!;
        menu.Achievementpanel();
        _engine.Frame(1f / 60f);
        var mgr = SceneObject.FindObjectOfType<AchievementManager>()!;
        // Confirms that the manager found is the one inside the menu's own panel, before the back
        // key is tried on it.
        Assert.Equal("Achievement Panel", mgr.Transform.Parent!.Parent!.SceneObject.Name);
        mgr.SkipObject(0);
        mgr.SkipPopUP(true);
        var back = SceneObject.FindObjectOfType<Dentwork.Game.Common.BackButtonInput>()!;
        // Each press closes only the topmost layer: the first takes the skip question and leaves
        // the panel open, the second takes the panel.
        back.Press();
        Assert.False(mgr.skipPopUP!.ActiveSelf);
        Assert.True(menu.achivementPanel!.ActiveSelf);
        back.Press();
        Assert.False(menu.achivementPanel.ActiveSelf);
    }
}
