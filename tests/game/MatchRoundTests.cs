/*
 * Drives whole rounds through a MatchFixture and checks what the round manager, the result card,
 * the stored preferences and the clock hold afterwards. A typical test builds a fixture, calls
 * RunToFight to get past the countdown, then reports wrecks through VehicleDown or gives up
 * through EndRound. Places are counted from zero in PlayerPlace and the profiles, but from one in
 * the row text and log lines. Two tests stand apart: one builds a bare engine with no stored car
 * count, the other advances a Timer value without a match.
 */
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Game.Match;

namespace Dentwork.Game.Tests;

public class MatchRoundTests
{
    // order: the cars in the order they go down, "P" for the player, digits for AI slots
    [Theory]
    [InlineData(1, "0", 0, true, "Position 1 : You")]
    [InlineData(1, "P", 1, true, "Position 2 : You")]
    [InlineData(3, "0,1,2", 0, true, "Position 1 : You")]
    [InlineData(3, "P", 3, true, "Position 4 : You")]
    [InlineData(3, "0,P", 2, true, "Position 3 : You")]
    [InlineData(5, "P", 5, true, "Position 6 : You")]
    [InlineData(5, "0,P", 4, true, "Position 5 : You")]
    [InlineData(5, "4,3,2,1,0", 0, true, "Position 1 : You")]
    public void The_player_gets_the_place_the_car_count_gives_and_the_round_ends(int aiCars, string order, int place, bool over, string playerRow)
    {
        // A place equals the number of opponents still running when the player goes down. With
        // five AI cars and "0,P", one is out and four run, so the place is 4 and the row reads
        // "Position 5 : You". When the order has no "P", all rivals are down, none is left ahead
        // and the place is 0.
        using var m = new MatchFixture(aiCars);
        m.RunToFight();
        foreach (var who in order.Split(','))
        {
            m.Manager.VehicleDown(who == "P" ? m.Player : m.Ai(int.Parse(who, System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal(over, m.Manager.isLevelComplete);
        Assert.True(m.Result.SceneObject.ActiveSelf, "The result screen should be shown once the round is over.");
        Assert.Equal(place, m.Result.PlayerPlace);
        Assert.Equal(playerRow, m.Result.Rows[place]);
    }

    [Fact]
    public void The_round_manager_moves_the_match_through_each_phase_once_in_order()
    {
        using var m = new MatchFixture(2);
        var seen = new List<(MatchPhase Phase, bool Motors)>();
        // The handler samples FightStarted at the moment of the event, so the expected pairs also
        // fix the order inside a transition: the flag is still false when Countdown is announced
        // and already true when Fight is.
        m.Manager.PhaseChanged += p => seen.Add((p, m.Start.FightStarted));
        // SetUp is read from the property because the expected event list starts at Countdown.
        Assert.Equal(MatchPhase.SetUp, m.Manager.Phase);
        m.RunToFight();
        m.Manager.VehicleDown(m.Ai(0));
        m.Manager.VehicleDown(m.Player);
        // a late wreck behind the card, and the give-up control, do not enter the result again
        m.Manager.VehicleDown(m.Ai(1));
        m.Manager.EndRound();
        // Exact equality of the list catches a repeated phase as well as a missing one. The extra
        // wreck and the EndRound above would show up here as a second Result.
        Assert.Equal(new[] { (MatchPhase.Countdown, false), (MatchPhase.Fight, true), (MatchPhase.Result, true) }, seen);
        Assert.True(m.Manager.isLevelComplete);
    }

    [Fact]
    public void Wrecks_after_the_player_still_fill_the_standings_down_to_the_winner()
    {
        using var m = new MatchFixture(3);
        m.RunToFight();
        m.Manager.VehicleDown(m.Player);
        // Three rivals are running when the player falls, so the place is settled at 3 before any
        // of them is wrecked.
        Assert.Equal(3, m.Result.PlayerPlace);
        string first = m.Ai(0).Name;
        m.Manager.VehicleDown(m.Ai(2));
        m.Manager.VehicleDown(m.Ai(1));
        // Two wrecks are enough to fill three rows: once cars 2 and 1 are down, car 0 is the only
        // one left and takes Position 1 without being reported itself. The later wrecks must not
        // move the player, which the next assertion checks.
        Assert.Equal(new[] { "Position 1 : " + first, "Position 2 : " + m.Ai(1).Name, "Position 3 : " + m.Ai(2).Name, "Position 4 : You" }, m.Result.Rows);
        Assert.Equal(3, m.Result.PlayerPlace);
    }

    [Fact]
    public void A_player_out_early_sees_the_cars_still_running_fill_in_as_they_fall_with_one_wreck_line_a_car()
    {
        using var log = Log.Capture();
        using var m = new MatchFixture(3);
        // The component has to be on the manager before the first wreck. With it the result card
        // is not expected at once, hence the frame loop below in place of an immediate check.
        m.Manager.SceneObject.AddComponent<WreckMoment>();
        m.RunToFight();
        string[] ai = { m.Ai(0).Name, m.Ai(1).Name, m.Ai(2).Name };
        m.Manager.VehicleDown(m.Player);
        // The same car is reported twice on purpose. The log check at the end expects three wreck
        // lines, so a repeat that got through would add a fourth.
        m.Manager.VehicleDown(m.Player);
        // The wait stops as soon as the card is shown and gives up after 300 frames, so a card
        // that never comes fails the row check below and doesn't hang the run.
        for (int i = 0; i < 300 && !m.Result.SceneObject.ActiveSelf; i++)
        {
            m.Frames(1);
        }
        m.Frames(1);
        Assert.Equal(new[] { "Position 1 : still running", "Position 2 : still running", "Position 3 : still running", "Position 4 : You" }, Labels(m, 4));

        m.Manager.VehicleDown(m.Ai(2));
        m.Frames(1);
        Assert.Equal(new[] { "Position 1 : still running", "Position 2 : still running", "Position 3 : " + ai[2], "Position 4 : You" }, Labels(m, 4));
        // the rows still waiting are dimmed; a filled row has its colour back
        var row = (int i) => m.Result.positionsHolder!.Transform.GetChild(i).SceneObject.GetComponent<Dentwork.UI.Text>()!.Color.A;
        // Only the alpha channel is compared: row 1 still waits and must be below 0.8, while rows
        // 2 and 3 have names and must be fully opaque.
        Assert.True(row(1) < 0.8f && row(2) == 1f && row(3) == 1f, $"Rows' opacity: {row(1)}, {row(2)}, {row(3)}.");

        // the last rival down decides the round behind the card: no second slow wreck moment
        m.Manager.VehicleDown(m.Ai(1));
        // Thirty frames give a slow-motion effect time to begin, so the time scale of 1 below is
        // read while one would be visible.
        m.Frames(30);
        Assert.Equal(new[] { "Position 1 : " + ai[0], "Position 2 : " + ai[1], "Position 3 : " + ai[2], "Position 4 : You" }, Labels(m, 4));
        Assert.Equal(1f, Time.Scale);

        var wrecks = log.Lines.Select(l => l.Message).Where(l => l.Contains("is wrecked", StringComparison.Ordinal)).ToArray();
        // The name is the text between the first two apostrophes of the line, so a driver name
        // that itself held an apostrophe would be cut short here. The winner, car 0, has no line.
        Assert.Equal(new[] { "You", ai[2], ai[1] }, wrecks.Select(l => l.Split('\'')[1]));
        Assert.Contains("place 4 of 4", wrecks[0], StringComparison.Ordinal);
        Assert.Contains("place 2 of 4", wrecks[2], StringComparison.Ordinal);
    }

    /// <summary>
    /// Relies on the card's layout: child i of the holder is the row for place i and carries a Text
    /// component. A missing child or component throws here and does not give a null label.
    /// </summary>
    private static string?[] Labels(MatchFixture m, int count) =>
        Enumerable.Range(0, count).Select(i => m.Result.positionsHolder!.Transform.GetChild(i).SceneObject.GetComponent<Dentwork.UI.Text>()!.Value).ToArray();

    [Fact]
    public void A_round_with_no_stored_count_has_one_ai_car_and_two_profiles()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        // One frame has to run before the manager's counts are read.
        engine.Frame(MatchFixture.Step);
        // totalVehicle counts opponents only, while activeVehicle and the profiles include the
        // player: 1 + 1 = 2.
        Assert.Equal(1, gm.totalVehicle);
        Assert.Equal(2, gm.activeVehicle);
        Assert.Equal(2, gm.vehicleProfile.Length);
    }

    [Fact]
    public void Giving_up_after_a_wreck_or_after_the_round_pays_once_and_keeps_the_standings()
    {
        using var m = new MatchFixture(3);
        m.RunToFight();
        Prefs.SetInt("HitPoints", 2);
        m.Manager.VehicleDown(m.Ai(0));
        m.Manager.VehicleDown(m.Player);
        // The balance is taken after the player's wreck has been paid, so any difference later can
        // only come from a second payment. The default of -1 keeps a missing key apart from a
        // balance of zero.
        int coins = Prefs.GetInt("Coins", -1);
        int active = m.Manager.activeVehicle;
        m.Manager.EndRound();
        m.Manager.VehicleDown(m.Player);
        Assert.Equal(coins, Prefs.GetInt("Coins", -1));
        Assert.Equal(active, m.Manager.activeVehicle);
        Assert.Equal(2, m.Result.PlayerPlace);
        // The number in the key counts from one: place 2 is the third position. The stored value
        // is a tally, so entering the result twice would leave 2 here.
        Assert.Equal(1f, Prefs.GetFloat("3 Position", 0f));

        // The same rule after a win: here the round ended because the last rival fell, and giving
        // up must not turn place 0 into a loss.
        using var won = new MatchFixture(1);
        won.RunToFight();
        won.Manager.VehicleDown(won.Ai(0));
        int paid = Prefs.GetInt("Coins", -1);
        won.Manager.EndRound();
        Assert.Equal(paid, Prefs.GetInt("Coins", -1));
        Assert.Equal(1, won.Manager.activeVehicle);
        Assert.Equal(0, won.Result.PlayerPlace);
    }

    [Fact]
    public void Giving_up_before_the_player_registered_does_nothing()
    {
        using var m = new MatchFixture(2, addPlayer: false);
        m.Frames(5);
        m.Manager.EndRound();
        // The count is two AI cars plus the player, whose place is reserved even though no player
        // has registered.
        Assert.Equal(3, m.Manager.activeVehicle);
        Assert.False(m.Manager.isLevelComplete);
    }

    [Fact]
    public void Giving_up_reports_the_player_down()
    {
        using var m = new MatchFixture(3);
        m.RunToFight();
        m.Manager.EndRound();
        Assert.True(m.Manager.isLevelComplete);
        // Giving up with three rivals running yields the same place as a wreck at that moment
        // would.
        Assert.Equal(3, m.Result.PlayerPlace);
    }

    [Fact]
    public void A_downed_ai_car_leaves_its_profile_as_player_down_with_its_place()
    {
        using var m = new MatchFixture(3);
        m.RunToFight();
        string name = m.Ai(1).Name;
        // The record must be found before the wreck, because the wreck overwrites the very name
        // the search uses.
        int record = Array.FindIndex(m.Manager.vehicleProfile, p => p.playerName == name);
        m.Manager.VehicleDown(m.Ai(1));
        Assert.Equal(GameManager.PlayerDownName, m.Manager.vehicleProfile[record].playerName);
        // The position counts from zero: the first of four cars to fall gets 3, the last place.
        Assert.Equal(3, m.Manager.vehicleProfile[record].position);
    }

    /// <summary>
    /// Fractions are cut off, not rounded, so 59.99 stays at 59 seconds. The hours wrap after a
    /// day: 86461 seconds leave 61, shown as 0:01:01.
    /// </summary>
    [Theory]
    [InlineData(75.4f, "0:01:15")]
    [InlineData(59.99f, "0:00:59")]
    [InlineData(3661.5f, "1:01:01")]
    [InlineData(0f, "0:00:00")]
    [InlineData(86400f + 61f, "0:01:01")]
    public void The_clock_reads_hours_minutes_and_seconds(float seconds, string text)
    {
        var t = default(Dentwork.Game.Match.Timer);
        t.Advance(seconds);
        Assert.Equal(text, t.timeString);
    }

    [Fact]
    public void The_clock_stands_still_while_paused_and_once_the_round_is_over()
    {
        using var m = new MatchFixture(1);
        // Sixty frames come to about one second. The clock is already running here, before
        // RunToFight has been called.
        m.Frames(60);
        float before = m.Manager.timer.timeValue;
        Assert.InRange(before, 0.95f, 1.05f);
        Time.Scale = 0f;
        m.Frames(120);
        // Exact equality is intended: a clock that stands still adds nothing at all, so no
        // tolerance is needed.
        Assert.Equal(before, m.Manager.timer.timeValue);
        Time.Scale = 1f;
        m.RunToFight();
        // The only rival falls, which ends the round and should stop the clock at the value read
        // next.
        m.Manager.VehicleDown(m.Ai(0));
        string frozen = m.Manager.timer.timeString;
        float at = m.Manager.timer.timeValue;
        m.Frames(120);
        Assert.Equal(at, m.Manager.timer.timeValue);
        Assert.Equal(frozen, m.Result.completeTime!.Value);
    }
}
