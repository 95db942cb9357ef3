using Dentwork.Core;
using Dentwork.Game.Economy;
using Dentwork.IO;
using Dentwork.Platform.Tests.IO;

namespace Dentwork.Game.Tests.Economy;

/// <summary>
/// Progress that cannot be written is never shown as kept: while the store's writes fail the garage, the
/// arena fee and the arena unlock take nothing, a banner says so over every scene, and all of it comes
/// back once a write works. A write that cannot be made is forced the way a full disk would: a folder
/// stands where the store's temp file goes (root can write a read-only folder, not replace a folder by a file).
/// </summary>
public sealed class ProgressTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Blocker => _dir.File(Store.DefaultFileName + ".tmp");

    private Store FailingStore(int coins, int gems = 0)
    {
        var store = Store.Open(_dir.Path);
        store.Attach(Engine.RequireCurrent());
        store.SetInt("Coins", coins);
        store.SetInt("Gems", gems);
        Assert.True(store.Save());
        Directory.CreateDirectory(Path.Combine(Blocker, "inside"));
        store.SetInt("Touch", 1);
        Assert.False(store.Save());
        Assert.True(store.SaveFailing);
        return store;
    }

    [Fact]
    public void A_car_is_not_bought_while_nothing_can_be_written_and_is_once_it_can()
    {
        Store? store = null;
        var cars = new[] { GarageRig.Coin(0), GarageRig.Coin(500) };
        using var rig = new GarageRig(cars, () => store = FailingStore(2000));
        rig.Garage.SelectCarButton(1);
        rig.Garage.BuyButtonPressed();
        Assert.Equal(2000, Prefs.GetInt("Coins", -1));
        Assert.Equal(0, Prefs.GetInt("Car1", 0));
        Assert.Equal(new[] { 0 }, rig.Broadcasts);

        Directory.Delete(Blocker, recursive: true);
        rig.Garage.BuyButtonPressed();
        Assert.Equal(1500, Prefs.GetInt("Coins", -1));
        rig.Engine.NotePresenting();
        // on disk before the frame that shows it is presented
        var disk = Store.Open(_dir.Path);
        Assert.Equal(1, disk.GetInt("Car1", 0));
        Assert.Equal(1500, disk.GetInt("Coins", -1));
        Assert.False(store!.SaveFailing);
    }

    [Fact]
    public void No_fee_is_taken_while_nothing_can_be_written()
    {
        using var rig = new ArenaRig(beforeStart: () =>
        {
            FailingStore(5000);
            Prefs.SetInt("Map1", 1);
        });
        IO.SceneCatalog.Register(3, "Concrete", _ => { });
        var started = new List<int>();
        rig.Detail.Started += started.Add;
        rig.Tiles[1].MapPanelButton();
        rig.Detail.LoadLevel();
        Assert.Equal(5000, Prefs.GetInt("Coins", -1));
        Assert.Empty(started);
        Assert.Contains(rig.Log, l => l.Contains("refused: progress cannot be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void The_banner_stays_while_writes_fail_and_goes_once_one_works()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var store = FailingStore(10);
        var warning = SaveWarning.Attach();
        engine.Frame(1f / 60f);
        Assert.True(warning.banner!.ActiveSelf);
        // many frames later, with retries failing, still up
        for (int i = 0; i < 120; i++)
        {
            store.SetInt("Coins", 11 + i);
            engine.Frame(1f / 60f);
        }
        Assert.True(warning.banner.ActiveSelf);
        Directory.Delete(Blocker, recursive: true);
        Assert.True(store.CanKeepProgress());
        engine.Frame(1f / 60f);
        Assert.False(warning.banner.ActiveSelf);
        Assert.Equal(130, Store.Open(_dir.Path).GetInt("Coins", -1));
    }
}
