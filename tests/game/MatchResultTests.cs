/*
 * Checks what a finished match pays, records and shows, and what the pause panel does to the car
 * count, the display and time. The pay tests call DisplayPositions on the fixture's result screen
 * with a place counted from 0, and then compare the shown texts with what was written to Prefs.
 * The pause tests need no round and build a bare panel on an engine of their own.
 */
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Game.Match;
using Dentwork.Game.Services;

namespace Dentwork.Game.Tests;

public class MatchResultTests
{
    // place (0-based), hits, place text, place reward shown, total; the fixture's factors 1, 0.5, 0.25 over 200, 150, 100
    [Theory]
    [InlineData(0, 0, "1st Place", "200", 200)]
    [InlineData(1, 3, "2nd Place", "75", 90)]
    [InlineData(2, 7, "3rd Place", "25", 60)]
    [InlineData(3, 4, "4th Place", "", 20)]
    [InlineData(6, 0, "7th Place", "", 0)]
    public void The_pay_is_the_place_reward_plus_five_coins_a_hit(int place, int hits, string placeText, string placeCash, int total)
    {
        using var m = new MatchFixture(7);
        m.RunToFight();
        Prefs.SetInt("HitPoints", hits);
        m.Result.DisplayPositions("You", place);
        Assert.Equal(placeText, m.Result.playerPosition!.Value);
        Assert.Equal(placeCash, m.Result.poitionCash!.Value);
        Assert.Equal((hits * 5).ToString(System.Globalization.CultureInfo.InvariantCulture), m.Result.DamegePoints!.Value);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Result.Total!.Value);
        // No Coins value is stored here, so the pay is added to a starting balance of 1000. Second
        // place with 3 hits gives 75 + 3 * 5 = 90, and so 1090.
        Assert.Equal(1000 + total, Prefs.GetInt("Coins", 0));
        Assert.Equal(total, Prefs.GetFloat("TotalScore", -1f));
        Assert.Equal(1000 + total, Prefs.GetFloat("TotalCoins", -1f));
        Assert.Equal(place <= 2, m.Result.cupImage!.SceneObject.ActiveSelf);
        // The counters for the first three places are keyed "1 Position" to "3 Position"; from
        // fourth place down the match adds to "GameLosed" instead.
        string counter = place <= 2 ? (place + 1) + " Position" : "GameLosed";
        Assert.Equal(1f, Prefs.GetFloat(counter, 0f));
    }

    [Fact]
    public void A_factor_of_one_and_a_half_on_seventy_five_pays_one_hundred_and_twelve()
    {
        using var m = new MatchFixture(3);
        m.Result.decreaseAmount = new[] { 1.5f };
        m.Result.initRewardValues = new[] { new InitRewardValues { diffReward = new[] { 10 } }, new InitRewardValues { diffReward = new[] { 75 } } };
        // Level 1 picks the second reward table. 75 * 1.5 = 112.5 is paid as 112, and 40 + 112 =
        // 152.
        Prefs.SetInt("Currentlevel", 1);
        Prefs.SetInt("Coins", 40);
        m.Result.DisplayPositions("You", 0);
        Assert.Equal(112, m.Result.PositionReward);
        Assert.Equal(152, Prefs.GetInt("Coins", 0));
    }

    [Fact]
    public void An_arena_without_a_reward_table_pays_the_hits_only_and_says_so()
    {
        // The log is captured before the fixture is built, so nothing written during the test is
        // missed.
        using var log = Log.Capture();
        using var m = new MatchFixture(3);
        // The fixture has a table for level 0 alone. Without one the place pays nothing, and the
        // two hits still bring 2 * 5 = 10.
        Prefs.SetInt("Currentlevel", 9);
        Prefs.SetInt("HitPoints", 2);
        m.Result.DisplayPositions("You", 0);
        Assert.Equal(10, m.Result.TotalCash);
        Assert.True(log.Contains("no reward is set"));
    }

    [Fact]
    public void The_shown_screen_hides_the_display_shows_the_time_and_one_row_per_car()
    {
        using var m = new MatchFixture(3);
        m.RunToFight();
        m.Frames(30);
        // The player is the first of four cars to go down and so comes fourth, which is why the
        // last of the four visible rows names him. This fixture has no wreck moment, so the screen
        // is not held back.
        m.Manager.VehicleDown(m.Player);
        m.Frames(1);
        Assert.False(m.Hud.ActiveSelf);
        Assert.Equal(m.Manager.timer.timeString, m.Result.completeTime!.Value);
        var rows = m.Result.positionsHolder!.Transform;
        Assert.Equal(new[] { true, true, true, true, false }, Enumerable.Range(0, 5).Select(i => rows.GetChild(i).SceneObject.ActiveSelf));
        Assert.Equal("Position 4 : You", rows.GetChild(3).SceneObject.GetComponent<Dentwork.UI.Text>()!.Value);
    }

    [Fact]
    public void The_pop_up_buttons_set_the_time_running_and_leave_without_failing()
    {
        using var m = new MatchFixture(1);
        var popUp = new SceneObject("Pop-up").AddComponent<WinPopUp>();
        foreach (var press in new Action[] { popUp.LevelScreen, popUp.Restart, popUp.Home })
        {
            // Time is stopped again before each press, so every button has to start it by itself.
            // No ads manager exists, and the buttons must cope with that.
            Time.Scale = 0f;
            press();
            Assert.Equal(1f, Time.Scale);
        }
        Assert.Null(AdsManager.AdsM);
    }
}

/// <summary>
/// Calls the pause panel's own methods, without key presses.
/// </summary>
public class MatchPauseTests
{
    [Fact]
    public void The_count_starts_at_one_and_stays_within_the_spawn_points()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var spawns = new SceneObject("Spawns");
        for (int i = 0; i < 5; i++)
        {
            _ = new SceneObject("P" + i, spawns.Transform);
        }
        var panelObj = new SceneObject("Pause");
        panelObj.SetActive(false);
        var panel = panelObj.AddComponent<PausePanel>();
        panel.spawnPosition = spawns;
        panel.NumberOfCars = new SceneObject("Count").AddComponent<Dentwork.UI.Text>();
        // With nothing stored, a step down gives 1, the lowest count.
        panel.ManageVehicles(-1);
        Assert.Equal("1", panel.NumberOfCars.Value);
        var shown = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            panel.ManageVehicles(+1);
            shown.Add(panel.NumberOfCars.Value);
        }
        Assert.Equal(new[] { "2", "3", "4", "5", "5", "5" }, shown);
        Assert.Equal(5, Prefs.GetInt("TotalVehicles", 0));
        // The presses beyond 5 were not saved up: one step down gives 4 at once.
        panel.ManageVehicles(-1);
        Assert.Equal(4, Prefs.GetInt("TotalVehicles", 0));
    }

    [Fact]
    public void Pausing_freezes_time_hides_the_display_and_resume_restores_both()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var hud = new SceneObject("HUD");
        var panelObj = new SceneObject("Pause");
        panelObj.SetActive(false);
        var panel = panelObj.AddComponent<PausePanel>();
        panel.HUD = hud;
        var input = new SceneObject("Controls").AddComponent<MobileInput>();
        input.pausePanel = panelObj;
        input.Pause();
        Assert.Equal(0f, Time.Scale);
        Assert.False(hud.ActiveSelf);
        panel.Resume();
        Assert.Equal(1f, Time.Scale);
        Assert.True(hud.ActiveSelf);
        Assert.False(panelObj.ActiveSelf);
        // Leaving by Restart or Home must start time again just as Resume does, or the next scene
        // would begin frozen.
        foreach (var press in new Action[] { panel.Restart, panel.Home })
        {
            Time.Scale = 0f;
            press();
            Assert.Equal(1f, Time.Scale);
        }
    }
}
