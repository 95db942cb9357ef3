/*
 * Plays the garage through its button handlers and checks what it pays, stores and shows.
 * GarageRig builds CarSelection over bare widgets and a short car list; a test seeds Prefs in
 * beforeStart, moves, buys or selects, then reads Prefs, the widgets, the recorded Purchased
 * events and the BalanceSpy. SelectCarButton takes a step and not an index, so the car shown
 * depends on the calls before it. The last tests compare the real car list with its showroom
 * records and check how amounts print.
 */
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Economy;
using Dentwork.Game.Garage;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Economy;

/// <summary>Stands in for the main menu's balance display: counts the "UpdateCoins" it hears.</summary>
public class BalanceSpy : Component
{
    public int Heard;

    /// <summary>
    /// The garage reaches this by the message's name, so the method has to keep it for Heard to
    /// rise.
    /// </summary>
    public void UpdateCoins() => Heard++;
}

/// <summary>A garage with bare widgets over a short car list: car 0 free, then coin and gem cars.</summary>
internal sealed class GarageRig : IDisposable
{
    public readonly Engine Engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });
    public readonly CarSelection Garage;
    public readonly SceneObject MainPanel;
    /// <summary>
    /// One entry for each Purchased event, 1 for a sale and 0 for a refusal, so a test can check
    /// both the outcome and that it was announced once.
    /// </summary>
    public readonly List<int> Broadcasts = new();
    public readonly BalanceSpy Balances;

    public GarageRig(Vehicle[] cars, Action? beforeStart = null)
    {
        // Runs once the engine exists but before the garage does, because the garage reads the
        // stored car and balances as it opens.
        beforeStart?.Invoke();
        // as in the main menu: the display and the garage panel side by side under one canvas
        var canvas = new SceneObject("Canvas");
        var menu = new SceneObject("Main Menu", canvas.Transform);
        Balances = menu.AddComponent<BalanceSpy>();
        MainPanel = new SceneObject("MainPanel", menu.Transform);
        var panel = new SceneObject("Garage", menu.Transform);
        // The panel is already active here, so the fields are filled after the component is added
        // and the first Frame below opens the garage with them.
        Garage = panel.AddComponent<CarSelection>();
        Garage.carselectm = panel;
        Garage.mainmenu = menu;
        Garage.buy_Btn = Widget<Button>("Buy");
        Garage.selectbutton = Widget<Button>("Select");
        Garage.Leftbtn = Widget<Button>("Left");
        Garage.Rightbtn = Widget<Button>("Right");
        Garage.lockScreen = Widget<Image>("Lock");
        Garage.speedBar = Widget<Image>("Speed");
        Garage.gripBar = Widget<Image>("Grip");
        Garage.weightBar = Widget<Image>("Weight");
        Garage.turboBar = Widget<Image>("Turbo");
        Garage.priceBG = new SceneObject("Price");
        Garage.pricetext = new SceneObject("PriceText", Garage.priceBG.Transform).AddComponent<Text>();
        Garage.cash = Widget<Image>("Cash");
        // Two separate textures, so a test can tell by reference which currency's picture is
        // shown.
        Garage.coinImage = new Graphics.Texture(1, 1, "coin");
        Garage.gemImage = new Graphics.Texture(1, 1, "gem");
        foreach (var c in cars)
        {
            // Gives a car a model of its own unless the caller supplied one. All are switched off,
            // so a model found on later was turned on by the garage.
            c.vehicle ??= new SceneObject("Model");
            c.vehicle.SetActive(false);
        }
        Garage.vehicleModel = cars;
        // Subscribed before the first frame, so an event raised by merely opening the garage would
        // show up as an extra entry.
        Garage.Purchased += ok => Broadcasts.Add(ok ? 1 : 0);
        Engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Each widget sits on an object of its own, so hiding one cannot hide another.
    /// </summary>
    private static T Widget<T>(string name)
        where T : Component, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>
    /// Looks at the widget's own switch only, not at its parents, and takes a missing widget as not
    /// shown.
    /// </summary>
    public bool Shown(Component? c) => c != null && c.SceneObject.ActiveSelf;

    public void Dispose() => Engine.Dispose();

    /// <summary>
    /// A gem price above 0 is a second way to pay for a coin car; 0 means there is none.
    /// </summary>
    public static Vehicle Coin(int price, int gem = 0, string cls = "Coupe") => new() { vehiclePrice = price, gem = gem, type = Vehicle.CoinType, vehicleClass = cls };

    public static Vehicle Gem(int gem, string cls = "Truck") => new() { gem = gem, type = Vehicle.GemType, vehicleClass = cls };
}

public class GarageTests
{
    /// <summary>
    /// Car 0 is free, car 1 costs 300 coins or 4 gems, and car 2 costs 6 gems. The records are made
    /// anew each time, because a rig attaches models to them.
    /// </summary>
    private static Vehicle[] ThreeCars() => new[] { GarageRig.Coin(0), GarageRig.Coin(300, gem: 4), GarageRig.Gem(6) };

    [Fact]
    public void A_fresh_store_opens_on_car_0_owned_with_select_shown_and_no_way_left()
    {
        using var rig = new GarageRig(ThreeCars());
        var g = rig.Garage;
        // Opening the garage is what records the first car as owned; nothing was stored before.
        Assert.Equal(1, Prefs.GetInt("Car0", 0));
        Assert.Equal(0, g.count);
        Assert.True(rig.Shown(g.selectbutton), "An owned car offers select.");
        Assert.False(rig.Shown(g.buy_Btn), "An owned car offers no buy.");
        Assert.False(g.priceBG!.ActiveSelf);
        Assert.False(g.Leftbtn!.Interactable);
        Assert.True(g.Rightbtn!.Interactable);
        Assert.True(g.vehicleModel[0].vehicle!.ActiveSelf, "The shown car's model is on.");
    }

    [Fact]
    public void With_one_car_both_arrows_are_off()
    {
        using var rig = new GarageRig(new[] { GarageRig.Coin(0) });
        Assert.False(rig.Garage.Leftbtn!.Interactable);
        Assert.False(rig.Garage.Rightbtn!.Interactable);
    }

    [Theory]
    // car, coins, gems -> bought, coins after, gems after
    [InlineData(1, 300, 0, true, 0, 0)]
    [InlineData(1, 299, 4, true, 299, 0)] // coins short: a coin car with a gem price goes for gems
    [InlineData(1, 299, 3, false, 299, 3)]
    [InlineData(2, 1000, 6, true, 1000, 0)]
    [InlineData(2, 1000, 5, false, 1000, 5)]
    [InlineData(3, 10, 50, false, 10, 50)] // a coin car with no gem price is not handed over for 0 gems
    public void Buying_pays_from_the_right_balance_or_refuses(int car, int coins, int gems, bool bought, int coinsAfter, int gemsAfter)
    {
        // The added car has index 3 and costs 500 coins, with no gem price to fall back on.
        var cars = ThreeCars().Append(GarageRig.Coin(500)).ToArray();
        using var rig = new GarageRig(cars, () =>
        {
            Prefs.SetInt("Coins", coins);
            Prefs.SetInt("Gems", gems);
        });
        var g = rig.Garage;
        // A fresh garage stands on car 0, so here the step equals the car's index.
        g.SelectCarButton(car);
        Assert.True(rig.Shown(g.buy_Btn));
        // The handler is called directly, so it runs whether or not the button is interactable.
        // That is how the refusals and the gem fallback of a coin car are reached.
        g.BuyButtonPressed();

        Assert.Equal(coinsAfter, Prefs.GetInt("Coins", -1));
        Assert.Equal(gemsAfter, Prefs.GetInt("Gems", -1));
        Assert.Equal(bought ? 1 : 0, Prefs.GetInt("Car" + car, 0));
        // A bought car also becomes the chosen one, while a refusal leaves the choice at 0.
        Assert.Equal(bought ? car : 0, Prefs.GetInt("CarSelected", 0));
        // one purchase counts one; a refusal counts nothing
        Assert.Equal(bought ? 1f : 0f, Prefs.GetFloat("NewCar", 0f));
        Assert.Equal(bought, rig.Shown(g.selectbutton));
        Assert.Equal(new[] { bought ? 1 : 0 }, rig.Broadcasts);
        // The balance display is told to refresh exactly once, after a refusal as well as after a
        // sale.
        Assert.Equal(1, rig.Balances.Heard);
    }

    [Fact]
    public void The_buy_button_is_live_only_when_the_cars_own_currency_covers_it()
    {
        // One coin short for car 1, with gems to spare for its gem price of 4 and for car 2's
        // price of 6.
        using var rig = new GarageRig(ThreeCars(), () =>
        {
            Prefs.SetInt("Coins", 299);
            Prefs.SetInt("Gems", 100);
        });
        var g = rig.Garage;
        g.SelectCarButton(1);
        Assert.False(g.buy_Btn!.Interactable, "Gems would pay for it, but the button follows the coins.");
        g.SelectCarButton(1);
        Assert.True(g.buy_Btn.Interactable);
    }

    [Fact]
    public void Each_purchase_counts_once_so_the_car_achievements_see_two()
    {
        using var rig = new GarageRig(ThreeCars(), () =>
        {
            Prefs.SetInt("Coins", 300);
            Prefs.SetInt("Gems", 6);
        });
        var g = rig.Garage;
        g.SelectCarButton(1);
        g.BuyButtonPressed();
        // Buying leaves the garage on car 1, so another step of 1 reaches car 2.
        g.SelectCarButton(1);
        g.BuyButtonPressed();
        Assert.Equal(2f, Prefs.GetFloat("NewCar", 0f));
        // Each class has its own counter. The free car 0 is a Coupe too but was never bought, so
        // the count is 1 and not 2.
        Assert.Equal(1f, Prefs.GetFloat("Coupe-Vehicle", 0f));
        Assert.Equal(1f, Prefs.GetFloat("Truck-Vehicle", 0f));
        Assert.Equal(2, Prefs.GetInt("CarSelected", 0));
    }

    [Fact]
    public void Reopening_the_garage_on_an_owned_car_offers_select_again()
    {
        using var rig = new GarageRig(ThreeCars());
        var g = rig.Garage;
        g.backbtn();
        Assert.False(rig.Shown(g.selectbutton));
        Assert.True(rig.MainPanel.ActiveSelf);
        // Going back hid the select button, so opening the menu has to work out again which button
        // the shown car needs.
        g.carslectmenu();
        Assert.True(rig.Shown(g.selectbutton), "The shown car is owned: select must be there.");
        Assert.False(rig.Shown(g.buy_Btn));
        Assert.False(rig.MainPanel.ActiveSelf);
    }

    /// <summary>
    /// With three cars the valid indexes are 0 to 2: a stored 15 is pulled down to 2 and a stored
    /// -3 up to 0.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(15, 2)]
    [InlineData(-3, 0)]
    public void A_stored_choice_outside_the_list_opens_on_the_nearest_car(int stored, int shown)
    {
        using var rig = new GarageRig(ThreeCars(), () => Prefs.SetInt("CarSelected", stored));
        Assert.Equal(shown, rig.Garage.count);
        // The static reader takes the number of cars and must limit the stored value just as the
        // garage does, or the two would disagree on the chosen car.
        Assert.Equal(shown, CarSelection.StoredChoice(3));
    }

    [Fact]
    public void Choosing_the_17th_car_stores_15()
    {
        var cars = Enumerable.Range(0, 20).Select(_ => GarageRig.Coin(0)).ToArray();
        using var rig = new GarageRig(cars);
        // A step of 16 from car 0 shows index 16, the 17th car. Choosing it stores 15, the highest
        // index that is kept.
        rig.Garage.SelectCarButton(16);
        rig.Garage.selectbtn();
        Assert.Equal(15, Prefs.GetInt("CarSelected", -1));
        // Choosing a car also closes the garage panel.
        Assert.False(rig.Garage.carselectm!.ActiveSelf);
    }

    [Fact]
    public void The_price_plate_prints_coins_with_separators_and_gems_plainly()
    {
        // The cars cover a coin price that needs a separator, a gem price of 0, which still prints
        // its digit, and a coin price of 0.
        using var rig = new GarageRig(new[] { GarageRig.Coin(0), GarageRig.Coin(12000), GarageRig.Gem(0), GarageRig.Coin(0) });
        var g = rig.Garage;
        g.SelectCarButton(1);
        Assert.Equal("12,000", g.pricetext!.Value);
        Assert.Same(g.coinImage, g.cash!.Sprite);
        g.SelectCarButton(1);
        Assert.Equal("0", g.pricetext.Value);
        Assert.Same(g.gemImage, g.cash.Sprite);
        g.SelectCarButton(1);
        Assert.Equal("", g.pricetext.Value);
        Assert.True(g.vehicleModel[3].vehicle!.ActiveSelf);
        Assert.False(g.vehicleModel[2].vehicle!.ActiveSelf, "Only the shown car's model is on.");
    }

    [Fact]
    public void The_garage_sells_every_car_of_the_car_list_in_its_order_at_the_listed_prices()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        GameBoot.Wire(engine);
        var specs = ContentRegistry.Cars;
        Assert.Equal(8, specs.Count);
        // The speed bar is relative to the quickest car in the list, which therefore fills it
        // completely.
        float fastest = specs.Max(s => s.TopSpeed);
        var cars = specs.Select(s => ShowroomStage.Record(s, null, fastest)).ToArray();
        Assert.Equal(specs.Select(s => s.VehicleClass), cars.Select(c => c.vehicleClass));
        // Starts at 1 because the first car is the free one and needs no price.
        for (int i = 1; i < cars.Length; i++)
        {
            var c = cars[i];
            // Only the car's own currency counts: a gem price does not excuse a coin car without a
            // coin price.
            Assert.True(c.SoldForCoins ? c.vehiclePrice > 0 : c.gem > 0, $"Car {i} ({specs[i].Name}) must have a price in its own currency.");
        }
        // the bars are the figures the car is built from, not a second set of numbers
        Assert.All(specs.Zip(cars), p =>
        {
            // Ratings are divided by 10, so a 7 becomes a bar of 0.7. Four decimals leave room for
            // float rounding.
            Assert.Equal(p.First.Acceleration / 10f, p.Second.vehicleTurbo, 4);
            Assert.Equal(p.First.Handling / 10f, p.Second.vehicleGrip, 4);
            Assert.Equal(p.First.Strength / 10f, p.Second.vehicleWeight, 4);
            Assert.Equal(p.First.TopSpeed / fastest, p.Second.vehicleSpeed, 4);
        });
    }

    /// <summary>
    /// Grouping applies below zero too, with the sign in front: -1500 prints as -1,500.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(7, "7")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1500, "-1,500")]
    public void Amounts_print_with_thousands_separators_and_nothing_for_0(int value, string text) =>
        Assert.Equal(text, Amount.Format(value));
}
