/*
 * Checks how a match is populated before and during the fight: health by difficulty, spawning,
 * names, the countdown, the opponent counter and the choice of targets. Each test builds a
 * MatchFixture and steps it by frames, because cars, names and targets are not all settled at
 * once. Slot numbers tie the parts together: AI car i belongs to spawn point i and, until a wreck,
 * to entry i of remainingVehicles. Wrecks shorten that list, so later indices no longer equal
 * slots.
 */
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

public class MatchSetupTests
{
    /// <summary>
    /// The number of full-strength cars is the difficulty capped at the car count: difficulty 7
    /// with three cars gives 3.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(3, 1, 1)]
    [InlineData(3, 3, 3)]
    [InlineData(3, 7, 3)]
    [InlineData(5, 2, 2)]
    public void The_first_cars_up_to_the_difficulty_match_the_player_and_the_rest_are_weaker(int aiCars, int difficulty, int asStrong)
    {
        using var m = new MatchFixture(aiCars, difficulty);
        m.RunToFight();
        var p = m.Player.GetComponent<VehicleHealth>()!.vehicle_Health;
        for (int i = 0; i < aiCars; i++)
        {
            var h = m.Ai(i).GetComponent<VehicleHealth>()!;
            // A weaker car has the player's value divided by 1.5, so a side of 90 on the player
            // would be 60 on that car. Slots below asStrong keep the full value.
            float k = i < asStrong ? 1f : 1f / 1.5f;
            Assert.True(h.isAI, $"AI car {i} should be marked as AI.");
            // Compared to four decimals, since the division leaves a rounding remainder in the
            // floats.
            Assert.Equal(p.frontSide * k, h.vehicle_Health.frontSide, 4);
            Assert.Equal(p.backSide * k, h.vehicle_Health.backSide, 4);
            Assert.Equal(p.leftSide * k, h.vehicle_Health.leftSide, 4);
            Assert.Equal(p.rightSide * k, h.vehicle_Health.rightSide, 4);
            Assert.Equal(p.body * k, h.vehicle_Health.body, 4);
        }
    }

    [Fact]
    public void Ai_cars_stand_free_at_their_spawn_points_tagged_inert_until_the_countdown_ends()
    {
        using var m = new MatchFixture(3);
        m.Frames(1);
        // The loop waits on the last slot, because the cars do not all exist after the first
        // frame. The limit of 200 frames ends the wait if that car never comes.
        for (int i = 0; i < 200 && m.Start.activeVehicle[2] == null; i++)
        {
            m.Frames(1);
        }
        // Guards the checks below: had the wait run on into the fight, the ignitions would rightly
        // be on and the test would prove nothing about the countdown.
        Assert.False(m.Start.FightStarted);
        for (int i = 0; i < 3; i++)
        {
            var car = m.Ai(i);
            Assert.Equal("AiCar", car.Tag);
            Assert.Null(car.Transform.Parent);
            Assert.Equal(m.Start.spawnPos!.Transform.GetChild(i).Position, car.Transform.Position);
            Assert.False(car.GetComponent<Motor>()!.ignition);
            Assert.False(car.GetComponent<Dentwork.Cameras.ChaseCameraSettings>()!.Enabled);
        }
        Assert.False(m.Player.GetComponent<Motor>()!.ignition);
        m.RunToFight();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(m.Ai(i).GetComponent<Motor>()!.ignition);
            Assert.True(m.Ai(i).GetComponent<AiFollower>()!.Enabled);
        }
        Assert.True(m.Player.GetComponent<Motor>()!.ignition);
        Assert.Equal(3, m.Start.remainingVehicles.Count);
    }

    [Fact]
    public void A_countdown_item_whose_text_stays_on_holds_the_fight()
    {
        using var m = new MatchFixture(1);
        var item = m.Start.startCountDown!.Transform.GetChild(1).SceneObject;
        // With its clip not started on waking, nothing switches this item's text off, and the
        // countdown cannot move past it.
        item.GetComponent<Dentwork.UI.ClipAnimation>()!.PlayOnAwake = false;
        m.Frames(300);
        Assert.False(m.Start.FightStarted);
        Assert.False(m.Ai(0).GetComponent<Motor>()!.ignition);
        // Switching the text off by hand stands in for the end of the clip, the signal the
        // countdown waits for.
        item.GetComponent<Dentwork.UI.Text>()!.Enabled = false;
        m.RunToFight();
        Assert.False(m.Start.startCountDown.ActiveSelf);
    }

    /// <summary>
    /// Expected targets by slot: "P" is the player, a digit that AI slot, "*" any AI car but
    /// itself. The first aiCars / 2 cars hunt the player, so five cars give two hunters. A lone car
    /// gives 1 / 2 = 0 hunters but still gets the player, having no other rival.
    /// </summary>
    [Theory]
    [InlineData(1, "P")]
    [InlineData(2, "P,0")]
    [InlineData(5, "P,P,*,*,*")]
    public void Each_pass_sends_the_first_half_at_the_player_and_the_rest_at_each_other(int aiCars, string expected)
    {
        using var m = new MatchFixture(aiCars);
        m.RunToFight();
        // The wait grows with the number of cars so that a whole pass over the list can finish
        // before targets are read.
        m.Frames(aiCars + 2);
        var want = expected.Split(',');
        for (int i = 0; i < aiCars; i++)
        {
            var target = m.Start.remainingVehicles[i].target;
            Assert.NotNull(target);
            if (want[i] == "P")
            {
                Assert.Same(m.Player.Transform, target);
            }
            else if (want[i] == "*")
            {
                Assert.NotSame(m.Player.Transform, target);
                Assert.NotSame(m.Ai(i).Transform, target);
                Assert.Equal("AiCar", target!.SceneObject.Tag);
            }
            else
            {
                Assert.Same(m.Ai(int.Parse(want[i], System.Globalization.CultureInfo.InvariantCulture)).Transform, target);
            }
        }
    }

    [Fact]
    public void After_a_wreck_the_last_ai_car_hunts_the_player_and_the_share_of_hunters_grows()
    {
        using var two = new MatchFixture(2);
        two.RunToFight();
        two.Frames(4);
        // Car 1 was chasing car 0, so this wreck takes its target away and leaves it as the only
        // entry.
        two.Manager.VehicleDown(two.Ai(0));
        two.Frames(3);
        Assert.Single(two.Start.remainingVehicles);
        Assert.Same(two.Player.Transform, two.Start.remainingVehicles[0].target);

        using var five = new MatchFixture(5);
        five.RunToFight();
        five.Frames(7);
        // Both hunters are wrecked. If the list did not close up behind them, nobody would be
        // after the player; because it does, two of the three survivors hunt where two of five did
        // before.
        five.Manager.VehicleDown(five.Ai(0));
        five.Manager.VehicleDown(five.Ai(1));
        five.Frames(5);
        // entries 0 and 1 are now the old cars 2 and 3: the threshold stays at 5 / 2 = 2
        Assert.Same(five.Player.Transform, five.Start.remainingVehicles[0].target);
        Assert.Same(five.Player.Transform, five.Start.remainingVehicles[1].target);
        Assert.NotSame(five.Player.Transform, five.Start.remainingVehicles[2].target);
    }

    [Fact]
    public void Once_the_player_loses_its_health_component_the_hunters_pick_ai_cars()
    {
        using var m = new MatchFixture(3);
        m.RunToFight();
        // Only the component goes. The player object and its Transform remain, so the target can
        // still be compared with them afterwards.
        SceneObject.Destroy(m.Player.GetComponent<VehicleHealth>());
        // Starts the choice of targets again, so the result does not hang on when the next pass
        // would have begun.
        m.Start.InitCarTargets();
        m.Frames(5);
        Assert.NotSame(m.Player.Transform, m.Start.remainingVehicles[0].target);
    }

    [Fact]
    public void Every_car_gets_a_different_name_from_the_pool_and_the_player_is_you()
    {
        // Six names for five cars leave one over, so distinct names come from the pool and not
        // from a fallback.
        using var m = new MatchFixture(5, names: new[] { "Ada", "Bo", "Cy", "Dee", "Eli", "Fay" });
        m.RunToFight();
        var names = Enumerable.Range(0, 5).Select(i => m.Ai(i).Name).ToArray();
        Assert.Equal(5, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, new[] { "Ada", "Bo", "Cy", "Dee", "Eli", "Fay" }));
        Assert.Equal("You", m.Player.Name);
        // A drawn name is replaced by "Used" in the manager's own array, which is what keeps it
        // from being given out twice.
        Assert.Equal(5, m.Manager.names.Count(n => n == "Used"));
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(names[i], m.Manager.vehicleProfile[i].playerName);
            // vehicleTag is the index the name had in the pool. It is looked up in a fresh array
            // because the manager's copy now reads "Used" at that index.
            Assert.Equal(names[i], new[] { "Ada", "Bo", "Cy", "Dee", "Eli", "Fay" }[m.Manager.vehicleProfile[i].vehicleTag]);
        }
    }

    [Fact]
    public void A_used_entry_costs_a_frame_and_is_drawn_again()
    {
        // Only index 3 can be accepted, so the draw may have to be repeated several times, and the
        // match must not reach the fight with the car unnamed.
        using var m = new MatchFixture(1, names: new[] { "Used", "Used", "Used", "Zed" });
        m.RunToFight();
        Assert.Equal("Zed", m.Ai(0).Name);
        Assert.Equal("You", m.Player.Name);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(5, 2)]
    public void When_the_names_run_out_the_rest_get_a_fallback_and_the_player_is_still_you(int aiCars, int names)
    {
        // Capturing starts before the fixture exists, so a message logged during set-up is not
        // lost.
        using var log = Log.Capture();
        using var m = new MatchFixture(aiCars, names: new[] { "Ada", "Bo" }.Take(names).ToArray());
        m.RunToFight();
        Assert.Equal("You", m.Player.Name);
        // Fallback names must differ from one another too: five cars with two names leave three to
        // be made up.
        Assert.Equal(aiCars, Enumerable.Range(0, aiCars).Select(i => m.Ai(i).Name).Distinct().Count());
        Assert.True(log.Contains("the driver names ran out"), "Running out of names should be logged.");
        // Payment depends on the manager knowing which car is the player's, so this checks that
        // the shortage of names did not disturb that.
        m.Manager.VehicleDown(m.Player);
        Assert.True(m.Result.PlayerPaid, "The player must still be recognised and paid.");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_car_count_counts_the_opponents_left_from_the_start_to_the_end(int aiCars)
    {
        using var m = new MatchFixture(aiCars);
        m.Frames(1);
        // The counter is right before the fight begins and leaves the player out: four AI cars
        // show "4", not "5".
        Assert.Equal(aiCars.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Start.activeCar!.Value);
        m.RunToFight();
        m.Manager.VehicleDown(m.Ai(0));
        Assert.Equal((aiCars - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), m.Start.activeCar.Value);
        // the player's own wreck takes no opponent away
        m.Manager.VehicleDown(m.Player);
        Assert.Equal((aiCars - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), m.Start.activeCar.Value);
    }

    [Fact]
    public void No_ai_car_is_made_until_the_player_registers()
    {
        using var m = new MatchFixture(2, addPlayer: false);
        m.Frames(120);
        Assert.All(m.Start.activeVehicle, Assert.Null);
        // The player object exists but is inactive until now; activating it is what lets it
        // register and sets off the spawning.
        m.Player.SetActive(true);
        m.Frames(12);
        Assert.Same(m.Player, m.Manager.playerVehicle);
        Assert.NotNull(m.Start.activeVehicle[1]);
        // the countdown ended long ago: cars made after it stay inert
        Assert.False(m.Ai(1).GetComponent<Motor>()!.ignition);
    }
}
