/*
 * Checks how one contact handed to ChassisDamage is shared among a car's front, back, flanks and
 * body, and what follows from it: the hit point count and its stored preference, the displays and
 * the wreck. Each test builds a DamageRig, whose constructor runs one frame, so the car has
 * already started when the test makes its contacts. The contacts are made by hand and passed
 * straight in, and the results are read back from the health component, Prefs and the recording
 * manager, display and bar. The rig presets a drive-in speed of 5 m/s, so a player's front hit
 * counts unless a test changes that speed.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.IO;

namespace Dentwork.Game.Tests;

public class DamageHealthTests
{
    // expected losses: front, back, left, right, body; and hit points counted
    public static TheoryData<string, float, float, float, float, float, float, float, int> PlayerCases => new()
    {
        { "front right", 0.5f, 1f, 1f, 0f, 0f, 1f, 1f, 1 },
        { "front left", -0.5f, 1f, 1f, 0f, 1f, 0f, 1f, 1 },
        { "back right", 0.5f, -1f, 0f, 1f, 0f, 1f, 0f, 0 },
        { "back left", -0.5f, -1f, 0f, 1f, 1f, 0f, 0f, 0 },
        { "flank in the middle", 0.9f, 0.01f, 0f, 0f, 0f, 1f, 0f, 0 },
        { "x exactly 0 is the left", 0f, 1f, 1f, 0f, 1f, 0f, 1f, 1 },
    };

    /// <summary>
    /// The sign of x picks the flank and z picks front, back or neither. Only a front hit also
    /// costs the body and adds a hit point: x 0.5, z 1 takes 1 each from front, right and body,
    /// while x 0.5, z -1 takes 1 each from back and right.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayerCases))]
    public void A_player_contact_costs_the_struck_side_and_one_flank(string what, float x, float z, float front, float back, float left, float right, float body, int hits)
    {
        using var rig = new DamageRig();
        rig.Health.ChassisDamage(rig.LocalContact(new Vector3(x, 0.3f, z)), 1f);

        var h = rig.Health.vehicle_Health;
        var lost = new[] { 50f - h.frontSide, 50f - h.backSide, 50f - h.leftSide, 50f - h.rightSide, 50f - h.body };
        // The comparison is exact, which works because 50 - 1 has no rounding in a float. The
        // message carries the case name and the five losses, since a bare true or false would not
        // show which side was wrong.
        Assert.True(lost.SequenceEqual(new[] { front, back, left, right, body }), $"{what}: lost {string.Join(", ", lost)}");
        Assert.Equal(hits, rig.Health.hitsPoints);
        // The fallback of -1 tells a missing key from a stored 0, so the cases with no hits also
        // prove that the zero written at start is there.
        Assert.Equal(hits, Prefs.GetInt(VehicleHealth.HitPointsKey, -1));
        Assert.Equal(h.Sum, rig.Health.currentHealth);
    }

    // the player's own speed into the other body, as the intake measured it
    [Theory]
    [InlineData("parked", 0f, false)]
    [InlineData("creeping in", 1.5f, false)]
    [InlineData("driving in", 6f, true)]
    [InlineData("backing away as it is struck", -6f, false)]
    public void A_front_hit_counts_only_when_the_players_car_drove_into_the_other_body(string what, float droveIn, bool counted)
    {
        using var rig = new DamageRig();
        // Replaces the rig's 5 m/s after the first frame and before the contact, because the speed
        // is read when the blow is charged.
        rig.Damage.droveInSpeed = droveIn;
        rig.Health.ChassisDamage(rig.LocalContact(new Vector3(0.5f, 0.3f, 1.5f)), 4f);

        Assert.True(rig.Health.vehicle_Health.frontSide < 50f, $"{what}: a blow on the nose costs the front either way.");
        // The count and the stored preference must agree: 6 m/s gives 1 in both, while 0, 1.5 and
        // -6 leave both at 0 although the front has lost health.
        Assert.Equal(counted ? 1 : 0, rig.Health.hitsPoints);
        Assert.Equal(counted ? 1 : 0, Prefs.GetInt(VehicleHealth.HitPointsKey, -1));
    }

    /// <summary>
    /// The limit belongs to the flank: z must be strictly greater than it in size, at either end,
    /// before the front or back is charged. A side of 0 stands for the case that sits exactly on
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, true)]
    [InlineData(0f, false)]
    public void The_length_limit_itself_counts_as_a_flank_hit(float side, bool justPast)
    {
        using var rig = new DamageRig();
        // the body box reaches z = 2: the limit is 2 / 70
        float limit = (rig.Health.bounds.Center.Z + rig.Health.bounds.Extents.Z) / 70f;
        Assert.Equal(2f / 70f, limit, 5);
        // BitIncrement gives the next float above the limit, the smallest step that can cross it.
        // Multiplying by -1 mirrors that step to the back. The car is not moved or turned here, so
        // the trip through world space keeps the value.
        float z = justPast ? MathF.BitIncrement(limit) * side : limit;
        rig.Health.ChassisDamage(rig.LocalContact(new Vector3(0.5f, 0.3f, z)), 1f);

        var h = rig.Health.vehicle_Health;
        bool frontOrBack = h.frontSide < 50f || h.backSide < 50f;
        Assert.Equal(justPast, frontOrBack);
        // The flank pays in all three cases, 50 - 1 = 49, whether or not an end of the car is
        // charged as well.
        Assert.Equal(49f, h.rightSide);
    }

    [Fact]
    public void The_side_is_named_in_the_cars_own_frame_whichever_way_it_faces()
    {
        using var rig = new DamageRig();
        // facing +X: its nose is at world +X, its right side towards world -Z
        rig.Car.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        // With the nose towards +X, this world point lies 1.9 m ahead and 0.5 m to the left in the
        // car's frame, so front, left and body lose 1 each. Read in world axes it would wrongly
        // cost the right side.
        rig.Health.ChassisDamage(rig.Contact(new Vector3(1.9f, 0.3f, 0.5f)), 1f);
        var h = rig.Health.vehicle_Health;
        Assert.Equal((49f, 50f, 49f, 49f), (h.frontSide, h.backSide, h.leftSide, h.body));

        // World z of -0.9 is 0.9 m to the car's right with almost no forward offset, so this is a
        // plain flank hit and the count stays at 1.
        rig.Health.ChassisDamage(rig.Contact(new Vector3(0f, 0.3f, -0.9f)), 1f);
        Assert.Equal(49f, rig.Health.vehicle_Health.rightSide);
        Assert.Equal(1, rig.Health.hitsPoints);
    }

    [Fact]
    public void The_players_front_is_held_within_0_and_50_and_the_rest_may_go_negative()
    {
        // The first value is the front. Starting it at 80 puts it above the ceiling: 80 - 1 = 79
        // is cut to 50 by the first hit.
        using var rig = new DamageRig(health: new Vehicle_Health(80f, 50f, 50f, 50f, 50f));
        rig.Health.ChassisDamage(rig.LocalContact(new Vector3(0.5f, 0.3f, 1f)), 1f);
        Assert.Equal(50f, rig.Health.vehicle_Health.frontSide);

        // The front goes from 50 to -20 and is raised to 0. Body and right side have no floor: 50
        // - 1 - 70 = -21 each. The sum is still 58, so the car is not down and both hits count.
        rig.Health.ChassisDamage(rig.LocalContact(new Vector3(0.5f, 0.3f, 1f)), 70f);
        var h = rig.Health.vehicle_Health;
        Assert.Equal(0f, h.frontSide);
        Assert.Equal(50f - 71f, h.body);
        Assert.Equal(50f - 71f, h.rightSide);
        Assert.Equal(2, Prefs.GetInt(VehicleHealth.HitPointsKey));
    }

    [Fact]
    public void The_player_display_shows_the_fraction_lost_by_segment()
    {
        using var rig = new DamageRig();
        rig.Health.ChassisDamage(rig.LocalContact(new Vector3(0.5f, 0.3f, 1f)), 5f);
        rig.Health.ChassisDamage(rig.LocalContact(new Vector3(-0.5f, 0.3f, -1f)), 10f);
        // The list is compared in order, so it also fixes the sequence of reports within a hit.
        // Display segments run front 0, back 1, right 2, left 3, body 4, and only the sides struck
        // are reported: 5 / 50 = 0.1 for the first hit, 10 / 50 = 0.2 for the second.
        Assert.Equal(new[] { (0, 0.1f), (4, 0.1f), (2, 0.1f), (1, 0.2f), (3, 0.2f) }, rig.Display.Shown.Select(s => (s.Index, MathF.Round(s.Lost, 5))));
        Assert.Empty(rig.Bar.Shown);
    }

    [Theory]
    // a tap on the nose once wiped nine tenths of it whatever its strength: the loss follows the hit
    [InlineData(0.01f, 39.999f)]
    [InlineData(2f, 39.8f)]
    [InlineData(50f, 35f)]
    public void An_ai_nose_takes_a_tenth_of_a_hit_and_counts_nothing(float d, float frontAfter)
    {
        using var rig = new DamageRig(ai: true, health: new Vehicle_Health(40f, 50f, 50f, 50f, 50f));
        // Set after the rig's first frame, which has already written 0. Finding 7 afterwards shows
        // that a hit on an AI car leaves the player's stored count alone.
        Prefs.SetInt(VehicleHealth.HitPointsKey, 7);
        rig.Health.ChassisDamage(rig.LocalContact(new Vector3(0.5f, 0.3f, 1f)), d);

        var h = rig.Health.vehicle_Health;
        Assert.Equal(frontAfter, h.frontSide, 3);
        // Only the nose is spared. A hit of 50 takes 5 from the front, 40 to 35, but the full 50
        // from both body and right side, leaving them at 0.
        Assert.Equal((50f, 50f - d, 50f - d, 50f), (h.backSide, h.body, h.rightSide, h.leftSide));
        Assert.Equal(0, rig.Health.hitsPoints);
        Assert.Equal(7, Prefs.GetInt(VehicleHealth.HitPointsKey));
        Assert.Empty(rig.Display.Shown);
        // The bar gets one value per hit, the share lost of the whole starting sum, here 40 + 4 *
        // 50 = 240. After a hit of 50 the sum is 135, so it shows 1 - 135 / 240 = 0.4375.
        Assert.Equal(1f - h.Sum / 240f, Assert.Single(rig.Bar.Shown), 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_car_that_starts_writes_zero_hit_points_and_shows_its_bar_only_for_ai(bool ai)
    {
        // The 9 is stored before the first frame, so a 0 found later can only come from the car's
        // start.
        using var rig = new DamageRig(ai: ai, before: r => Prefs.SetInt(VehicleHealth.HitPointsKey, 9));
        Assert.Equal(0, Prefs.GetInt(VehicleHealth.HitPointsKey, -1));
        Assert.Equal(ai, rig.Bar.SceneObject.ActiveSelf);
        Assert.Equal(ai ? null : rig.Car, rig.Manager.playerVehicle);
    }

    [Fact]
    public void A_car_goes_down_exactly_once_when_its_sum_reaches_zero()
    {
        // Only the left side holds health, so two flank hits of 1 take the sum from 2 to 1 to 0,
        // and the car goes down at exactly 0, not below it.
        using var rig = new DamageRig(health: new Vehicle_Health(0f, 0f, 2f, 0f, 0f));
        var flank = rig.LocalContact(new Vector3(-0.5f, 0.3f, 0f));
        rig.Health.ChassisDamage(flank, 1f);
        Assert.Empty(rig.Manager.Down);

        rig.Health.ChassisDamage(flank, 1f);
        Assert.Equal(0f, rig.Health.currentHealth);
        Assert.Same(rig.Car, Assert.Single(rig.Manager.Down));
        Assert.True(rig.Health.isVehicleDown);

        // A hit on a wreck still costs health, taking the left side to -1, but it must not report
        // the car, add a wreck or raise the summary count again. The extra frame lets anything
        // left for the next update show itself.
        rig.Health.ChassisDamage(flank, 1f);
        rig.Frame();
        Assert.Single(rig.Manager.Down);
        Assert.Equal(-1f, rig.Health.vehicle_Health.leftSide);
        Assert.Equal(1, rig.Car.Transform.Children.Count(c => c.SceneObject.Name == VehicleHealth.WreckTemplate));
        Assert.Equal(1, Summary.Current.Get("wrecks"));
    }

    [Fact]
    public void A_downed_ai_car_stops_driving_and_its_wreck_sits_at_its_origin()
    {
        // The follower and the position are set before the first frame. Away from the world
        // origin, a wreck left at zero would not pass the position check below.
        using var rig = new DamageRig(ai: true, health: new Vehicle_Health(0f, 0f, 1f, 0f, 0f), before: r =>
        {
            r.Car.AddComponent<Dentwork.Vehicles.AiFollower>();
            r.Car.Transform.Position = new Vector3(3f, 0f, -4f);
        });
        rig.Health.ChassisDamage(rig.LocalContact(new Vector3(-0.5f, 0.3f, 0f)), 1f);
        Assert.False(rig.Car.GetComponent<Dentwork.Vehicles.AiFollower>()!.Enabled);
        var wreck = rig.Car.Transform.Find(VehicleHealth.WreckTemplate)!;
        Assert.Equal(rig.Car.Transform.Position, wreck.Position);
        // All of the starting sum of 1 is gone, so the fraction lost is 1 - 0 / 1 = 1, reported
        // once.
        Assert.Equal(1f, Assert.Single(rig.Bar.Shown));
    }
}
