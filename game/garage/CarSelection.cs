using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Economy;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Garage;

/// <summary>One car of the garage: its showroom model, its prices and the fills of its four spec bars.</summary>
[Serializable]
public sealed class Vehicle
{
    public const string CoinType = "Coin";
    public const string GemType = "Gem";

    public SceneObject? vehicle;
    public int vehiclePrice;
    public float vehicleSpeed;
    public float vehicleWeight;
    public float vehicleGrip;
    public float vehicleTurbo;
    public int gem;
    public string type = CoinType;
    public string vehicleClass = "";

    public bool SoldForCoins => type == CoinType;
}

/// <summary>
/// The garage: steps through the cars one at a time, shows each one's model, spec bars and price, buys
/// cars with coins or gems and keeps the chosen one in "CarSelected", the index every arena's spawner
/// reads from the same car list.
/// </summary>
public class CarSelection : Component
{
    /// <summary>The stored choice never goes above this (sixteen cars).</summary>
    public const int MaxStoredCar = 15;

    public Button? buy_Btn;
    public Image? lockScreen;
    public Image? speedBar;
    public Image? gripBar;
    public Image? weightBar;
    public Image? turboBar;
    public SceneObject? priceBG;
    public Text? pricetext;
    public int lastCar;
    public Button? Leftbtn;
    public Button? selectbutton;
    public Button? Rightbtn;
    public SceneObject? mainmenu;
    public SceneObject? carselectm;
    public Image? cash;
    public Texture? coinImage;
    public Texture? gemImage;
    public int count;
    public Transform? cameraPosition;
    public Vehicle[] vehicleModel = Array.Empty<Vehicle>();

    /// <summary>Raised after every purchase attempt, bought or refused (the tests and the balance display listen).</summary>
    public event Action<bool>? Purchased;

    private int Last => Math.Max(0, vehicleModel.Length - 1);

    protected override void Awake()
    {
        // as a panel of the main menu: the cars are the showroom's, the menu is the panel's parent
        if (vehicleModel.Length == 0)
        {
            vehicleModel = SceneObject.FindObjectOfType<ShowroomStage>()?.vehicles ?? Array.Empty<Vehicle>();
        }
        carselectm ??= SceneObject;
        mainmenu ??= Transform.Parent?.SceneObject;
    }

    protected override void OnEnable()
    {
        // opened again: the shown car may have been bought or chosen since
        if (IsStarted && vehicleModel.Length > 0)
        {
            Step(0, click: false);
        }
    }

    protected override void Start()
    {
        cameraPosition = SceneObject.FindWithTag("MainCamera")?.Transform;
        Prefs.SetInt(StoreKeys.CarOwned(0), 1);
        int selected = StoredChoice(vehicleModel.Length);
        lastCar = selected;
        count = 0;
        Log.Info("garage: car " + selected.ToString(CultureInfo.InvariantCulture) + " of " + vehicleModel.Length.ToString(CultureInfo.InvariantCulture));
        // a step from car 0 to the chosen one opens the garage on it; no click for a menu that only opens
        Step(selected, click: false);
    }

    /// <summary>
    /// The stored "CarSelected" kept inside a list of <paramref name="cars"/> (an edited store, or the cap of 15
    /// on a shorter list, would otherwise point past the end).
    /// </summary>
    public static int StoredChoice(int cars)
    {
        int stored = Prefs.GetInt(StoreKeys.CarSelected, 0);
        return Math.Clamp(stored, 0, Math.Max(0, cars - 1));
    }

    /// <summary>Bound to the arrow buttons with their steps (−1 and +1).</summary>
    public void SelectCarButton(int car_) => Step(car_, click: true);

    private void Step(int car_, bool click)
    {
        if (click)
        {
            MenuSounds.PlayClick();
        }
        if (vehicleModel.Length == 0)
        {
            Log.Error("garage: the car list is empty; nothing to show");
            return;
        }
        // the arrows are switched off at the ends; keys and pads reach here too, so keep the cursor in the list
        count = Math.Clamp(count + car_, 0, Last);
        SetInteractable(Leftbtn, count != 0);
        SetInteractable(Rightbtn, count != Last);

        var car = vehicleModel[count];
        if (car.SoldForCoins)
        {
            SetText(pricetext, Amount.Format(car.vehiclePrice));
            SetSprite(cash, coinImage);
        }
        else
        {
            SetText(pricetext, car.gem.ToString(CultureInfo.InvariantCulture));
            SetSprite(cash, gemImage);
        }

        ShowModel(lastCar, count);
        UpdateVehicleSpecs(count);

        if (Owned(count))
        {
            priceBG?.SetActive(false);
            lockScreen?.SceneObject.SetActive(false);
            selectbutton?.SceneObject.SetActive(true);
            buy_Btn?.SceneObject.SetActive(false);
        }
        else
        {
            priceBG?.SetActive(true);
            CanPurchase(count);
            lockScreen?.SceneObject.SetActive(true);
            selectbutton?.SceneObject.SetActive(false);
            buy_Btn?.SceneObject.SetActive(true);
        }
        lastCar = count;
        Prefs.SetString(StoreKeys.VehicleClass, car.vehicleClass);
    }

    public static bool Owned(int car) => Economy.Owned.Car(car);

    private void UpdateVehicleSpecs(int carindex)
    {
        var car = vehicleModel[carindex];
        SetFill(speedBar, car.vehicleSpeed);
        SetFill(gripBar, car.vehicleGrip);
        SetFill(weightBar, car.vehicleWeight);
        SetFill(turboBar, car.vehicleTurbo);
    }

    private void CanPurchase(int carIndex)
    {
        var car = vehicleModel[carIndex];
        bool enough = car.SoldForCoins
            ? Prefs.GetInt(StoreKeys.Coins, 0) >= car.vehiclePrice
            : Prefs.GetInt(StoreKeys.Gems, 0) >= car.gem;
        SetInteractable(buy_Btn, enough);
    }

    /// <summary>Bound to the buy button: buys the shown car with its coins, or with gems, or refuses.</summary>
    public void BuyButtonPressed()
    {
        MenuSounds.PlayClick();
        if (vehicleModel.Length == 0 || Owned(lastCar))
        {
            return;
        }
        // nothing is taken or shown as owned that the disk cannot keep
        if (Progress.Refuses($"garage: buying car {lastCar}"))
        {
            Purchased?.Invoke(false);
            return;
        }
        var car = vehicleModel[Math.Clamp(lastCar, 0, Last)];
        int coins = Prefs.GetInt(StoreKeys.Coins, 0);
        int gems = Prefs.GetInt(StoreKeys.Gems, 0);
        if (coins >= car.vehiclePrice && car.SoldForCoins)
        {
            Wallet.Pay(StoreKeys.Coins, car.vehiclePrice, 0);
        }
        // a coin car with no gem price set is not for sale in gems (it would go for nothing)
        else if ((!car.SoldForCoins || car.gem > 0) && gems >= car.gem)
        {
            Wallet.Pay(StoreKeys.Gems, car.gem, 0);
        }
        else
        {
            Log.Info($"garage: car {lastCar} not bought; {coins} coins and {gems} gems do not cover it");
            TellBalances();
            Purchased?.Invoke(false);
            return;
        }
        Prefs.SetInt(StoreKeys.CarOwned(lastCar), 1);
        DisableAll(0);
        priceBG?.SetActive(false);
        Counter.Add(StoreKeys.CarsOfClass(car.vehicleClass), 1f);
        // one per purchase: the "Buy new car" and "Buy more cars" achievements count them
        Counter.Add(StoreKeys.CarsBought, 1f);
        Log.Info($"garage: car {lastCar} bought");
        UI.Captions.Say($"[chime] Car unlocked: {car.vehicle?.Name ?? car.vehicleClass}");
        TellBalances();
        Purchased?.Invoke(true);
    }

    private void DisableAll(int car_)
    {
        _ = car_;
        var car = vehicleModel[count];
        SetText(pricetext, Amount.Format(car.vehiclePrice));
        ShowModel(lastCar, count);
        if (Owned(count))
        {
            lockScreen?.SceneObject.SetActive(false);
            selectbutton?.SceneObject.SetActive(true);
            buy_Btn?.SceneObject.SetActive(false);
            Prefs.SetInt(StoreKeys.CarSelected, count);
        }
        else
        {
            CanPurchase(count);
            selectbutton?.SceneObject.SetActive(false);
            buy_Btn?.SceneObject.SetActive(true);
            lockScreen?.SceneObject.SetActive(true);
        }
        lastCar = count;
    }

    // the balance display is the main menu's, elsewhere under the same canvas (a method of this class
    // named like the message would receive it too, and call itself for ever)
    private void TellBalances() => Transform.Root.SceneObject.BroadcastMessage("UpdateCoins");

    /// <summary>Opens the garage on the car it last showed, refreshed (it may have been bought or chosen since).</summary>
    public void carslectmenu()
    {
        carselectm?.SetActive(true);
        MenuSounds.PlayClick();
        MainPanel()?.SetActive(false);
        if (vehicleModel.Length > 0)
        {
            Step(0, click: false);
        }
    }

    /// <summary>Chooses the shown car and closes the garage.</summary>
    public void selectbtn()
    {
        MenuSounds.PlayClick();
        Prefs.SetInt(StoreKeys.CarSelected, Math.Min(count, MaxStoredCar));
        carselectm?.SetActive(false);
        MainPanel()?.SetActive(true);
        Log.Info($"garage: car {Math.Min(count, MaxStoredCar)} chosen");
    }

    /// <summary>Closes the garage without choosing.</summary>
    public void backbtn()
    {
        MenuSounds.PlayClick();
        carselectm?.SetActive(false);
        selectbutton?.SceneObject.SetActive(false);
        MainPanel()?.SetActive(true);
    }

    /// <summary>True while the garage panel is open.</summary>
    public bool IsOpen => carselectm != null && carselectm.ActiveInHierarchy;

    private SceneObject? MainPanel() => mainmenu != null && mainmenu.Transform.ChildCount > 0 ? mainmenu.Transform.GetChild(0).SceneObject : null;

    private void ShowModel(int hide, int show)
    {
        if (hide >= 0 && hide < vehicleModel.Length)
        {
            vehicleModel[hide].vehicle?.SetActive(false);
        }
        vehicleModel[show].vehicle?.SetActive(true);
    }

    private static void SetInteractable(Button? b, bool on)
    {
        if (b != null)
        {
            b.Interactable = on;
        }
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null)
        {
            t.Value = value;
        }
    }

    private static void SetSprite(Image? i, Texture? sprite)
    {
        if (i != null)
        {
            i.Sprite = sprite;
        }
    }

    private static void SetFill(Image? i, float fill)
    {
        if (i != null)
        {
            i.FillAmount = fill;
        }
    }
}
