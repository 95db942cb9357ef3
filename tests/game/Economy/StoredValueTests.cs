/*
 * Feeds out-of-range stored numbers and amounts to the code that uses them and checks that the
 * outcome is held to a bound. The match tests start from a stored rival count, through the fixture
 * or a real arena load, and read back the count the round manager settled on. The balance tests
 * cover the bare saturating add, the result card's payout and the wallet's earn and pay. An engine
 * or match fixture is always built before Prefs is touched.
 */
using Dentwork.Game.Economy;
using Dentwork.Game.Match;
using Dentwork.IO;

namespace Dentwork.Game.Tests;

/// <summary>The store is outside input: what sizes a match or a balance is held to sane bounds where it is used.</summary>
public class StoredValueTests
{
    [Theory]
    [InlineData(1_000_000, GameManager.MaxField)]
    [InlineData(int.MaxValue, GameManager.MaxField)]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    public void A_stored_rival_count_is_held_to_what_the_arena_takes_and_the_match_begins(int stored, int rivals)
    {
        using var m = new MatchFixture(stored);
        Assert.Equal(rivals, m.Manager.totalVehicle);
        m.RunToFight(limit: 1200);
        // The player counts as active too, hence one more than the rivals: a stored -5 gives one
        // rival and two active cars.
        Assert.Equal(rivals + 1, m.Manager.activeVehicle);
    }

    [Fact]
    public void An_arena_holds_as_many_rivals_as_it_has_spawn_points()
    {
        using var engine = new Dentwork.Core.Engine(new Dentwork.Core.EngineOptions { Seed = 1 });
        GameBoot.Wire(engine);
        // Stored before the scene loads, so the arena's round manager finds it. The check needs an
        // arena with no more than 40 spawn points.
        Prefs.SetInt("TotalVehicles", 40);
        var arena = Content.ContentRegistry.Arenas[0];
        SceneLoader.For(engine).Load(SceneCatalog.Find(arena.BuildIndex)!, arena.Name);
        var gm = Dentwork.Core.SceneObject.FindObjectOfType<GameManager>()!;
        Assert.Equal(arena.SpawnPoints.Count, gm.totalVehicle);
    }

    [Theory]
    [InlineData(int.MaxValue - 10, 500, int.MaxValue)]
    [InlineData(1000, 500, 1500)]
    [InlineData(int.MinValue + 3, -10, int.MinValue)]
    public void Balances_saturate_instead_of_wrapping(int balance, int amount, int after)
    {
        // In the first row the plain sum is 490 above int.MaxValue and would wrap to a negative
        // balance.
        Assert.Equal(after, Balance.Add(balance, amount));
    }

    [Fact]
    public void A_rich_players_coins_stay_at_the_top_after_a_match()
    {
        using var m = new MatchFixture(3);
        m.RunToFight();
        // Only 5 below the top, so a payout of more than 5 has to saturate.
        Prefs.SetInt("Coins", int.MaxValue - 5);
        Prefs.SetInt("HitPoints", int.MaxValue / 2);
        m.Result.DisplayPositions("You", 0);
        Assert.Equal(int.MaxValue, Prefs.GetInt("Coins", 0));
        Assert.True(m.Result.TotalCash >= 0);
    }

    [Fact]
    public void A_negative_reward_table_entry_pays_nothing_rather_than_taking_coins()
    {
        using var m = new MatchFixture(3);
        m.Result.decreaseAmount = new[] { -2f };
        m.Result.initRewardValues = new[] { new InitRewardValues { diffReward = new[] { 300 } } };
        Prefs.SetInt("Coins", 100);
        Prefs.SetInt("HitPoints", 0);
        m.Result.DisplayPositions("You", 0);
        Assert.Equal(0, m.Result.TotalCash);
        Assert.Equal(100, Prefs.GetInt("Coins", 0));
    }
    [Theory]
    [InlineData(null, "earn", 500L, 1000, 1500)] // a fresh store earns onto the screen's own opening balance
    [InlineData(int.MaxValue - 10, "earn", 500L, 0, int.MaxValue)]
    [InlineData(100, "earn", long.MaxValue, 0, int.MaxValue)]
    [InlineData(100, "earn", -50L, 0, 100)] // an amount below nothing pays nothing
    [InlineData(null, "pay", 200L, 300, 100)]
    [InlineData(int.MinValue + 3, "pay", 10L, 0, int.MinValue)]
    [InlineData(100, "pay", long.MaxValue, 0, int.MinValue)]
    [InlineData(100, "pay", -50L, 0, 100)] // a price below nothing charges nothing and gives nothing
    public void The_wallet_saturates_every_earning_and_payment(int? stored, string op, long amount, int unsetAs, int after)
    {
        using var engine = new Dentwork.Core.Engine(new Dentwork.Core.EngineOptions { Seed = 1 });
        engine.MakeCurrent();
        // A null leaves the key unset, and only then does unsetAs count: earning 500 on an opening
        // 1000 gives 1500.
        if (stored is int balance)
        {
            Prefs.SetInt(Common.StoreKeys.Gems, balance);
        }
        int returned = op == "earn"
            ? Wallet.Earn(Common.StoreKeys.Gems, amount, unsetAs)
            : Wallet.Pay(Common.StoreKeys.Gems, amount, unsetAs);
        Assert.Equal(after, returned);
        // The fallback 12345 matches no expected result, so a balance that was returned but not
        // stored fails here.
        Assert.Equal(after, Prefs.GetInt("Gems", 12345));
    }
}
