/*
 * Loads the main menu in a MenuRig and acts on it by method calls, button clicks and simulated
 * keys or pad input, then checks which panels are open and what was stored. Prefs is the state
 * shared between the menu, its settings and stats pages and later loads, so values meant to affect
 * the start must be written before the scene loads. A fresh store opens the rate panel over the
 * main panel; tests that need the layers beneath it close it first. The last classes cover pages
 * opened outside the game and when the rate prompt returns.
 */
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Menus;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// The callback runs after the rig is made and before the scene loads, the only point at which
    /// it can set stored values that the menu reads on starting. The caller owns the rig and must
    /// dispose it.
    /// </summary>
    private static (MenuRig Rig, MainMenu Menu, BackButtonInput Back) OpenMenu(Action? before = null)
    {
        var rig = new MenuRig();
        before?.Invoke();
        rig.Load(SceneList.MainMenu);
        return (rig, SceneObject.FindObjectOfType<MainMenu>()!, SceneObject.FindObjectOfType<BackButtonInput>()!);
    }

    [Fact]
    public void A_fresh_store_starts_with_500_coins_10_gems_and_the_rate_panel_open()
    {
        var (rig, menu, _) = OpenMenu();
        using (rig)
        {
            Assert.Equal("500", menu.coinsText!.Value);
            Assert.Equal("10", menu.cashText!.Value);
            Assert.Equal(1000f, Prefs.GetFloat("TotalCoins", 0f));
            Assert.True(menu.ratePlanel!.ActiveSelf);
        }
    }

    /// <summary>
    /// Zero gives an empty text, not "0"; other amounts are grouped by thousands.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(7, "7")]
    [InlineData(1234567, "1,234,567")]
    public void Amounts_show_with_thousands_separators(long value, string shown) =>
        Assert.Equal(shown, MainMenu.Amount(value));

    /// <summary>
    /// A stored "rate" of 1 means the question is still open. Now and never both set it to 0, and
    /// "RateGame" tells them apart: 1 only when the player went to rate. Later leaves the question
    /// open.
    /// </summary>
    [Theory]
    [InlineData("RateNow", 0, 1f, true)]
    [InlineData("RateNever", 0, 0f, false)]
    [InlineData("RateLater", 1, 0f, false)]
    public void The_rate_panel_remembers_the_answer(string answer, int rateAfter, float rateGame, bool opensPage)
    {
        var (rig, menu, _) = OpenMenu();
        using (rig)
        {
            // The list of opened pages may already hold entries, so only growth beyond this count
            // is taken as a page opened by the answer.
            int openedBefore = OutsideLinks.Opened.Count;
            // The method is found by name at run time, so renaming it in MainMenu compiles but
            // fails here. It has to stay public and without parameters.
            typeof(MainMenu).GetMethod(answer)!.Invoke(menu, null);
            Assert.False(menu.ratePlanel!.ActiveSelf);
            Assert.Equal(rateAfter, Prefs.GetInt("rate", 1));
            Assert.Equal(rateGame, Prefs.GetFloat("RateGame", 0f));
            Assert.Equal(opensPage, OutsideLinks.Opened.Count > openedBefore);
        }
    }

    [Fact]
    public void A_menu_started_silent_is_heard_again_at_the_stored_volume_after_the_toggle()
    {
        var (rig, menu, _) = OpenMenu(() =>
        {
            // Sound is stored as off while the volume keeps 0.6, so the test can tell a return to
            // the stored volume from a jump to full.
            Prefs.SetInt("Sound", 0);
            Prefs.SetFloat("SoundVolume", 0.6f);
        });
        using (rig)
        {
            var listener = SceneObject.FindWithTag("MainCamera")!.GetComponent<AudioListener>()!;
            Assert.Equal(0f, AudioListener.Volume);
            Assert.False(listener.Enabled);
            menu.Sound();
            // The default of 0 is the opposite of the expected value, so a key that was never
            // written cannot pass.
            Assert.Equal(1, Prefs.GetInt("Sound", 0));
            Assert.True(listener.Enabled);
            Assert.Equal(0.6f, AudioListener.Volume);
            menu.Sound();
            Assert.Equal(0f, AudioListener.Volume);
        }
    }

    [Fact]
    public void The_video_offers_toggle_and_pay_into_the_balances()
    {
        var (rig, menu, _) = OpenMenu();
        using (rig)
        {
            // The same call opens and closes the offer: the first shows the panel, the second
            // hides it.
            menu.VideoPopUp("Coins");
            Assert.True(menu.moreCoins!.ActiveSelf);
            menu.VideoPopUp("Coins");
            Assert.False(menu.moreCoins.ActiveSelf);
            Assert.False(menu.watchVideo!.Interactable);

            // The names cross over: the cash reward adds cashOnVideo to the "Coins" balance, and
            // the coin reward adds coinsOnVideo to "Gems". Keep the pairs as they are, or each
            // reward lands in the other balance.
            menu.CallBackCashReward();
            menu.CallBackCoinReward();
            Assert.Equal(500 + menu.cashOnVideo, Prefs.GetInt("Coins", 0));
            Assert.Equal(10 + menu.coinsOnVideo, Prefs.GetInt("Gems", 0));
            Assert.Equal(MainMenu.Amount(500 + menu.cashOnVideo), menu.coinsText!.Value);
        }
    }

    [Fact]
    public void Free_mode_goes_through_the_loading_screen_into_the_first_arena()
    {
        var (rig, menu, _) = OpenMenu();
        using (rig)
        {
            menu.FreeMode();
            Assert.Equal("Free", Prefs.GetString("Mode", ""));
            Assert.NotNull(SceneObject.FindObjectOfType<LoadingScreen>());
            // The loading screen needs frames to hand over to the arena. The loop ends on arrival,
            // or after 200 frames, when the assertion below reports the scene it was stuck in.
            for (int i = 0; i < 200 && rig.Engine.ActiveScene.BuildIndex != SceneList.Arena(0); i++)
            {
                rig.Frames(1);
            }
            Assert.Equal(SceneList.Arena(0), rig.Engine.ActiveScene.BuildIndex);
        }
    }

    // the layers open before one back press, and what is open after it
    public static TheoryData<string[], string[]> BackLayers => new()
    {
        { new[] { "main" }, new[] { "main", "quit" } },
        { new[] { "main", "quit" }, new[] { "main" } },
        { new[] { "main", "rate", "quit" }, new[] { "main", "quit" } },
        { new[] { "main", "gems", "coins" }, new[] { "main", "coins" } },
        { new[] { "mode" }, new[] { "main" } },
        { new[] { "settings" }, new[] { "main" } },
        { new[] { "garage" }, new[] { "main" } },
        { new[] { "garage", "popup" }, new[] { "garage" } },
        { new[] { "settings", "gems" }, new[] { "settings" } },
        { new[] { "achievements" }, new[] { "main" } },
    };

    /// <summary>
    /// The rows fix which layer yields first: the rate panel before the quit question, gems before
    /// coins, and a garage pop-up before the garage. A page with nothing above it closes and brings
    /// the main panel back, while the bare main panel opens the quit question.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackLayers))]
    public void One_back_press_closes_one_layer(string[] open, string[] after)
    {
        var (rig, menu, back) = OpenMenu();
        using (rig)
        {
            // The garage has no such pop-up open by itself, so one is made as its child and
            // registered with the back button, which closes only what it knows.
            var popup = new SceneObject("Unlock Pop Up", menu.carSelection!.Transform);
            back.popUps.Add(popup);
            var layers = new Dictionary<string, SceneObject>
            {
                ["main"] = menu.MainPanel!, ["quit"] = menu.quitPanel!, ["rate"] = menu.ratePlanel!,
                ["gems"] = menu.moreCoins!, ["coins"] = menu.moreCash!, ["mode"] = menu.modePanel!,
                ["settings"] = menu.SettingPanel!, ["garage"] = menu.carSelection!, ["achievements"] = menu.achivementPanel!,
                ["popup"] = popup,
            };
            // Sets the layers that are not listed as well, so the rate panel opened by the fresh
            // store does not take the press meant for another layer.
            foreach (var (name, o) in layers)
            {
                o.SetActive(open.Contains(name));
            }
            rig.Tap(Key.Escape);
            foreach (var (name, o) in layers)
            {
                // ActiveSelf reads a layer's own switch whatever its parent does, so the pop-up is
                // judged separately from the garage that holds it. Layers that should stay closed
                // are checked too.
                Assert.True(after.Contains(name) == o.ActiveSelf, $"After one back press '{name}' should be {(after.Contains(name) ? "open" : "closed")}.");
            }
            // The rows with a pop-up or the gems panel are left out, because there the press
            // closes only the upper layer and the page below may still want a back picture.
            Assert.True(back.ShowsQuit || open.Contains("popup") || open.Contains("gems"), "Back on a panel should leave the quit picture on the button.");
        }
    }

    [Fact]
    public void The_pads_B_is_the_back_key_and_no_longer_boosts()
    {
        var (rig, menu, _) = OpenMenu();
        using (rig)
        {
            // Otherwise the press would close the rate panel and the quit question would not
            // appear.
            menu.ratePlanel!.SetActive(false);
            rig.Tap(PadButton.East);
            Assert.True(menu.quitPanel!.ActiveSelf);
            // One pad button must not carry both meanings, so East is free of "Boost" and West
            // takes that action over.
            Assert.DoesNotContain(PadButton.East, InputSystem.Current.Buttons["Boost"].Pad);
            Assert.Contains(PadButton.West, InputSystem.Current.Buttons["Boost"].Pad);
        }
    }

    [Fact]
    public void The_top_bar_back_on_the_mode_panel_returns_to_the_main_panel_without_asking_to_quit()
    {
        var (rig, menu, back) = OpenMenu();
        using (rig)
        {
            menu.ratePlanel!.SetActive(false);
            menu.Play();
            menu.ModePanel();
            back.TopBarBack();
            // The mode panel is left in one step to the main panel. The quit check matters because
            // the same button asks to quit when the main panel itself is showing.
            Assert.True(menu.MainPanel!.ActiveSelf);
            Assert.False(menu.modePanel!.ActiveSelf);
            Assert.False(menu.quitPanel!.ActiveSelf);
        }
    }

    [Fact]
    public void Choosing_a_car_in_the_garage_gives_the_top_bar_back_its_quit_icon_and_centre()
    {
        var (rig, menu, back) = OpenMenu();
        using (rig)
        {
            menu.ratePlanel!.SetActive(false);
            // Clicks the real button in place of calling the menu's method, so that whatever else
            // is attached to the click, such as the change of the top bar's icon, runs too.
            var garageButton = menu.MainPanel!.Transform.Find("Garage")!.SceneObject.GetComponent<Button>()!;
            garageButton.OnClick.Invoke();
            Assert.False(back.ShowsQuit);
            // SELECT leaves the garage by another way than the back button, so the icon has to be
            // put right on this path as well.
            SceneObject.FindObjectOfType<Dentwork.Game.Garage.CarSelection>()!.selectbutton!.OnClick.Invoke();
            Assert.True(menu.MainPanel.ActiveSelf);
            Assert.True(back.ShowsQuit, "after SELECT the main panel shows, so the top-left button quits");
            Assert.True(back.centerBar == null || back.centerBar.ActiveSelf);
        }
    }

    [Fact]
    public void Nested_pop_ups_close_the_deepest_first_and_an_empty_list_closes_nothing()
    {
        // No scene is loaded; the rig only provides the engine in which the objects below live.
        using var rig = new MenuRig();
        var outer = new SceneObject("Outer");
        var middle = new SceneObject("Middle", outer.Transform);
        var inner = new SceneObject("Inner", middle.Transform);
        var other = new SceneObject("Other");
        // Three levels under "outer" and a flat second entry. The expected order is inner, middle,
        // outer, one for each press, and "other" stays open because the first entry's whole branch
        // comes before it.
        var list = new[]
        {
            new PopUps { name = "outer", popUp = outer, subChild = new[] { new PopUps { name = "middle", popUp = middle, subChild = new[] { new PopUps { name = "inner", popUp = inner } } } } },
            new PopUps { name = "other", popUp = other },
        };
        var b = new SceneObject("Back").AddComponent<BackButton>();
        Assert.True(b.BackButtonPress(list));
        Assert.False(inner.ActiveSelf);
        Assert.True(middle.ActiveSelf && outer.ActiveSelf && other.ActiveSelf);
        Assert.True(b.BackButtonPress(list));
        Assert.False(middle.ActiveSelf);
        Assert.True(b.BackButtonPress(list));
        Assert.False(outer.ActiveSelf);
        Assert.True(other.ActiveSelf);
        // The return value says whether something was closed, which lets a caller go on to another
        // action when it is false.
        Assert.False(b.BackButtonPress(Array.Empty<PopUps>()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Arrows_or_the_pad_move_the_focus_and_press_only_within_the_open_pop_up(bool pad)
    {
        var (rig, menu, _) = OpenMenu();
        using (rig)
        {
            var nav = SceneObject.FindObjectOfType<UiNavigator>()!;
            if (pad)
            {
                rig.Tap(PadButton.DPadDown);
            }
            else
            {
                rig.Tap(Key.DownArrow);
            }
            Assert.NotNull(nav.Focused);
            Assert.True(nav.Focused!.Transform.IsChildOf(menu.ratePlanel!.Transform), "With the rate panel open the focus should stay on it.");
            // The candidates are checked as well as the focus: a button of the covered main panel
            // in this list could be reached by a later arrow press.
            Assert.All(nav.Candidates, c => Assert.True(c.Transform.IsChildOf(menu.ratePlanel.Transform)));
            if (pad)
            {
                // the stick moves one step per push, like a key
                rig.Keys.SetAxis(PadAxis.LeftX, 0.9f);
                rig.Frames(1);
                // The stick must come back to the centre before another push can count, so the
                // axis is released and a frame is run.
                rig.Keys.SetAxis(PadAxis.LeftX, 0f);
                rig.Frames(1);
            }
            else
            {
                rig.Tap(Key.RightArrow);
            }
            // Keys and pad must reach the same button by the same two moves: one down to take up
            // the focus, one to the right.
            Assert.Equal("LATER", nav.Focused!.Name);
            if (pad)
            {
                rig.Tap(PadButton.South);
            }
            else
            {
                rig.Tap(Key.Enter);
            }
            Assert.False(menu.ratePlanel.ActiveSelf);
            // LATER closes the panel but leaves the question open, which shows that the press
            // reached that button and not a neighbour.
            Assert.Equal(1, Prefs.GetInt("rate", 1));

            // the ring moves on to the panel underneath, to its first button rather than the top bar's
            Assert.Equal("Play", nav.Focused!.Name);
            rig.Tap(Key.DownArrow);
            Assert.Equal("Garage", nav.Focused!.Name);
        }
    }
}

/// <summary>What the menu shows after the player acts: the layer that closes, the switch and the balance that follow.</summary>
public class MainMenuTruthTests
{
    /// <summary>
    /// Closes the rate panel that a fresh store opens, so the tests begin on the main panel. The
    /// caller disposes the rig.
    /// </summary>
    private static (MenuRig Rig, MainMenu Menu, BackButtonInput Back) OpenMenu()
    {
        var rig = new MenuRig();
        rig.Load(SceneList.MainMenu);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        menu.ratePlanel!.SetActive(false);
        return (rig, menu, SceneObject.FindObjectOfType<BackButtonInput>()!);
    }

    /// <summary>
    /// Goes to the arena menu by the two buttons a player would click, so the main panel and top
    /// bar change as they do in play. One frame runs after the menu opens, before its GameMode is
    /// handed to the test.
    /// </summary>
    private static Dentwork.Game.Arenas.GameMode OpenArenas(MenuRig rig, MainMenu menu)
    {
        menu.MainPanel!.Transform.Find("Play")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        menu.modePanel!.Transform.FindDeep("Arenas")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(menu.arenaMenu!.ActiveSelf);
        rig.Frames(1);
        return menu.arenaMenu.GetComponentInChildren<Dentwork.Game.Arenas.GameMode>()!;
    }

    [Fact]
    public void The_top_bar_back_closes_the_unlock_pop_up_before_the_arena_menu()
    {
        var (rig, menu, back) = OpenMenu();
        using (rig)
        {
            var mode = OpenArenas(rig, menu);
            mode.ActiveUnlockMapPopUP(1);
            Assert.True(mode.PopUpOpen);
            // Two presses for two layers: the first may close only the pop-up. Were the arena menu
            // to go with it, the second press would start from the main panel and ask to quit.
            back.TopBarBack();
            Assert.False(mode.PopUpOpen);
            Assert.True(menu.arenaMenu!.ActiveSelf, "the arena menu stays under the closed pop-up");
            Assert.False(menu.MainPanel!.ActiveSelf);
            back.TopBarBack();
            Assert.False(menu.arenaMenu.ActiveSelf);
            Assert.True(menu.MainPanel.ActiveSelf);
        }
    }

    [Fact]
    public void The_mode_cards_back_brings_the_top_bars_sound_switch_back()
    {
        var (rig, menu, back) = OpenMenu();
        using (rig)
        {
            menu.MainPanel!.Transform.Find("Play")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            // The centre of the bar, which holds the sound switch, is hidden while the mode panel
            // is open.
            Assert.False(back.centerBar!.ActiveSelf);
            // This is the panel's own Back button, not the one in the top bar, so it must restore
            // the bar by itself.
            menu.modePanel!.Transform.FindDeep("Back")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(menu.MainPanel.ActiveSelf);
            // ActiveInHierarchy also needs the parents to be active, so it shows that the switch
            // is really on screen and not just switched on under a hidden bar.
            Assert.True(back.centerBar.ActiveInHierarchy);
            Assert.True(menu.soundOFF!.SceneObject.ActiveInHierarchy, "SOUND: ON should be on screen again");
            Assert.True(back.ShowsQuit);
        }
    }

    [Fact]
    public void The_top_bars_sound_switch_and_the_settings_page_show_one_state()
    {
        var (rig, menu, _) = OpenMenu();
        using (rig)
        {
            menu.Setting();
            rig.Frames(1);
            var panel = menu.SettingPanel!.GetComponent<SettingPanel>()!;
            // Passing true switches the sound off: afterwards the top bar shows the control that
            // turns it on, and the toggle below stores 1.
            panel.Sound(true);
            // the top bar offers to switch the sound back on
            Assert.True(menu.soundON!.SceneObject.ActiveSelf);
            Assert.False(menu.soundOFF!.SceneObject.ActiveSelf);
            menu.CloseSettPanel();

            menu.Sound();
            Assert.Equal(1, Prefs.GetInt("Sound", 0));
            Assert.True(menu.soundOFF.SceneObject.ActiveSelf);
            // The page is reopened so that it has to take up the change made from the top bar
            // while it was closed.
            menu.Setting();
            rig.Frames(1);
            // the page lights the button of the present state: ON
            Assert.Equal(MenuUi.SelectedControl, panel.soundON!.GetComponent<Image>()!.Color);
            Assert.Equal(MenuUi.ButtonColor, panel.soundOFF!.GetComponent<Image>()!.Color);
        }
    }

    [Fact]
    public void Unlocking_an_arena_shows_the_balance_left_at_once()
    {
        var (rig, menu, _) = OpenMenu();
        using (rig)
        {
            var mode = OpenArenas(rig, menu);
            // Looks for a locked arena priced in coins that 500 can buy. A price above zero is
            // needed because a free arena would leave the balance as it was and prove nothing.
            int index = Array.FindIndex(mode.mapData, d => !d.mapState && d.playerPref == "Coins" && d.unlockValue <= 500 && d.unlockValue > 0);
            // Rejects -1, which means no match, and also the arena at index 0.
            Assert.True(index > 0, "some arena should unlock for the starting coins");
            mode.ActiveUnlockMapPopUP(index);
            mode.UnlockMap();
            int left = 500 - mode.mapData[index].unlockValue;
            Assert.Equal(left, Prefs.GetInt("Coins", 0));
            // The label is read without running a frame in between, so the unlock itself must
            // refresh it.
            Assert.Equal(MainMenu.Amount(left), menu.coinsText!.Value);
        }
    }

    [Fact]
    public void A_new_profiles_stats_show_nothing_earned_and_one_tab_lit()
    {
        var (rig, menu, _) = OpenMenu();
        using (rig)
        {
            menu.Setting();
            rig.Frames(1);
            var panel = menu.SettingPanel!.GetComponent<SettingPanel>()!;
            panel.StatesPanel();
            var stats = panel.statesPanel!.GetComponent<StatsPage>()!;
            // The first nine figures are measured from what a new profile is given, so starting
            // balances do not count as earned. The tenth starts at 1.
            Assert.All(stats.values.Take(9), v => Assert.Equal("0", v.Value));
            Assert.Equal("1", stats.values[9].Value);

            // a match's pay and a video's gems count from the given balance
            Prefs.SetFloat("TotalCoins", Prefs.GetFloat("TotalCoins", 0f) + 350f);
            Prefs.SetInt("TotalGems", 15);
            // Leaving the tab and coming back makes the page read the stored totals again.
            panel.SoundDisplayyPanel();
            panel.StatesPanel();
            Assert.Equal("350", stats.values[0].Value);
            Assert.Equal("5", stats.values[8].Value);

            var tabs = new[] { panel.soundDisplay!, panel.controlButton!, panel.statesButton! };
            // Pairs the method that opens a tab with the index of the tab it should light. The
            // methods are looked up by name, so a rename shows only when the test runs.
            foreach (var (open, lit) in new[] { ("SoundDisplayyPanel", 0), ("ControlPanel", 1), ("StatesPanel", 2) })
            {
                typeof(SettingPanel).GetMethod(open)!.Invoke(panel, null);
                for (int i = 0; i < 3; i++)
                {
                    // All three colours are checked after each change, so a tab left lit from the
                    // step before fails.
                    Assert.Equal(i == lit ? MenuUi.ActiveTab : MenuUi.DimmedTab, tabs[i].GetComponent<Image>()!.Color);
                }
            }
        }
    }
}

/// <summary>The menu's outside pages: a goal is paid for a page that opened, and the player hears of one that did not.</summary>
public class MenuLinkTests
{
    [Theory]
    [InlineData("https://dentwork.example.org/community", true)]
    [InlineData("not an address", false)]
    public void Community_counts_only_a_page_that_opened(string page, bool opens)
    {
        using var rig = new MenuRig();
        rig.Load(SceneList.MainMenu);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        // The address is changed after the menu has loaded, so it must be read when the button is
        // pressed and not kept from the start.
        MenuLinks.Current.socialPage = page;
        menu.Like();
        // The goal is credited only once the page has opened. A refused address leaves the stored
        // value at 0 and shows a notice instead.
        Assert.Equal(opens ? 1f : 0f, Prefs.GetFloat("Kelvor-Page", 0f));
        Assert.Equal(opens ? "" : MainMenu.PageNotOpened, menu.likeNotice!.Shown);
    }

    [Theory]
    [InlineData("https://dentwork.example.org/rate", true)]
    [InlineData("", false)]
    public void Rate_now_counts_only_a_store_page_that_opened(string page, bool opens)
    {
        using var rig = new MenuRig();
        rig.Load(SceneList.MainMenu);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        MenuLinks.Current.ratePage = page;
        menu.RateNow();
        Assert.Equal(opens ? 1f : 0f, Prefs.GetFloat("RateGame", 0f));
        // After a failure "rate" still reads 1, so the player can be asked again and has not lost
        // the chance.
        Assert.Equal(opens ? 0 : 1, Prefs.GetInt("rate", 1));
        // The panel stays open on failure because the message about it is written into the panel's
        // own text.
        Assert.Equal(!opens, menu.ratePlanel!.ActiveSelf);
        if (!opens)
        {
            Assert.Equal(MainMenu.RatePageNotOpened, menu.ratePlanel.Transform.FindDeep("Text")!.SceneObject.GetComponent<Text>()!.Value);
        }
    }
}

/// <summary>
/// Follows the rate prompt over several menu loads. The hold after LATER has to survive scene
/// changes, so the menu is looked up again after each load and not reused from the scene before.
/// </summary>
public class RatePromptTests
{
    [Fact]
    public void Later_keeps_the_prompt_away_for_the_next_few_menu_loads_then_it_asks_again()
    {
        using var rig = new MenuRig();
        rig.Load(SceneList.MainMenu);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        Assert.True(menu.ratePlanel!.ActiveSelf, "a fresh store asks");
        menu.RateLater();
        // LATER buys exactly RateLaterLoads quiet menu loads, counted from 1 here so that the
        // failure message names the load.
        for (int load = 1; load <= MainMenu.RateLaterLoads; load++)
        {
            // a match in between, as a player's evening goes
            rig.Load(SceneList.Arena(0));
            // Only loads of the menu may use up the hold. If the arena loads counted too, it would
            // run out about halfway through this loop.
            rig.Load(SceneList.MainMenu);
            Assert.False(SceneObject.FindObjectOfType<MainMenu>()!.ratePlanel!.ActiveSelf, $"load {load} after LATER should not ask");
        }
        // The first menu load past the hold, number RateLaterLoads + 1 since the answer.
        rig.Load(SceneList.MainMenu);
        Assert.True(SceneObject.FindObjectOfType<MainMenu>()!.ratePlanel!.ActiveSelf, "after the hold the prompt comes back");

        SceneObject.FindObjectOfType<MainMenu>()!.RateNever();
        // Runs RateLaterLoads + 2 loads, one more than it takes for the prompt to return after
        // LATER, so a NEVER that was treated as LATER would be caught.
        for (int load = 0; load < MainMenu.RateLaterLoads + 2; load++)
        {
            rig.Load(SceneList.MainMenu);
            Assert.False(SceneObject.FindObjectOfType<MainMenu>()!.ratePlanel!.ActiveSelf);
        }
    }
}
