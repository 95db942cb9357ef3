/*
 * Checks the damage log from both ends: a blow charged through VehicleHealth must arrive in the
 * engine's DamageReport service, and a report filled directly must keep, order and print its
 * entries properly.
 */
using System.Numerics;
using Dentwork.Game.Damage;

namespace Dentwork.Game.Tests;

public class DamageReportTests
{
    [Fact]
    public void A_blow_to_the_player_is_logged_with_the_car_that_landed_it_and_the_side_it_cost()
    {
        using var rig = new DamageRig();
        rig.Health.ChassisDamage(rig.LocalContact(new Vector3(0.5f, 0.3f, 1.9f)), 1f);
        var report = rig.Engine.Service<DamageReport>();
        // The blow costs front, right flank and body, yet it makes one entry, named after the
        // front.
        Assert.Single(report.Hits);
        var hit = report.Hits[0];
        Assert.Equal("front", hit.Side);
        Assert.InRange(hit.Lost, 0.0001f, 1f);
        Assert.Equal("wall", hit.By);
        Assert.True(report.SideLost[0] > 0f, "the front shows what it lost");
        Assert.All(report.SideLost, s => Assert.InRange(s, 0f, 1f));
    }

    [Fact]
    public void The_log_keeps_the_hardest_blows_when_full_and_lists_them_hardest_first()
    {
        var report = new DamageReport();
        for (int i = 0; i < DamageReport.MaxHits + 50; i++)
        {
            // Losses climb from 0.01 at i = 0 to 0.97 at i = 96 and then start over, so the
            // hardest blows are neither the first nor the last recorded.
            report.Record(new HitRecord(i, "Rival", "left", (i % 97 + 1) / 100f));
        }
        // NaN compares false with everything, so an entry like this among the top three would fail
        // the ordering check below.
        report.Record(new HitRecord(1f, "Rival", "left", float.NaN));
        Assert.Equal(DamageReport.MaxHits, report.Hits.Count);
        var top = report.Hardest(3);
        Assert.Equal(0.97f, top[0].Lost, 4);
        Assert.True(top[0].Lost >= top[1].Lost && top[1].Lost >= top[2].Lost);
        Assert.Equal("0:01.0   Rival   left   -97%", DamageReport.Line(new HitRecord(1f, "Rival", "left", 0.97f)));
    }
}
