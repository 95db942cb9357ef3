/*
 * Builds the garage panel as a tree of widgets and ties them to one CarSelection component, which
 * holds the cursor (count) and carries out stepping, buying and selecting. Build makes the widgets
 * and stores them in that component's fields. From then on GarageCaption polls the cursor to
 * refresh the captions, while GarageKeys turns key presses into the same CarSelection calls the
 * buttons make. The cursor indexes the caption arrays, so the specs passed in must be in the same
 * order as the showroom's vehicles.
 */
using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Content;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Garage;

/// <summary>
/// Lays out the garage panel over the showroom: the car's name and class, the four spec bars, the arrows,
/// the price plate with its currency, buy, select and back. Built on the main menu's canvas, hidden until
/// the main menu opens it.
/// </summary>
public static class GarageMenu
{
    /// <summary>
    /// Anchors are fractions of the parent with y running down, so an offset from Bottom or Right
    /// must be negative to move into the panel.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 1f);


    public const string TemplateName = "garage panel";

    /// <summary>
    /// The garage panel (the template's root): a full-window layer whose see-through backdrop keeps the
    /// menu's focus on it and leaves the showroom in view. The cars come from the showroom stage when the
    /// panel first opens.
    /// </summary>
    public static SceneObject Build(IReadOnlyList<CarSpec> specs)
    {
        var icons = MenuIcons.Current;
        var panel = new SceneObject("CarSelection");
        panel.AddComponent<RectTransform>().Stretch();
        var backdrop = panel.AddComponent<Image>();
        backdrop.Color = new Color(0f, 0f, 0f, 0f);
        // The backdrop takes pointer hits, but it is no Selectable, so OrbitCameraShowRoom does
        // not count it as a button and a drag across it can still turn the car.
        backdrop.RaycastTarget = true;
        var p = panel.Transform;

        var garage = panel.AddComponent<CarSelection>();
        garage.coinImage = icons.Coin;
        garage.gemImage = icons.Gem;

        // a dark card under the captions: they sit over the bright sky
        MenuUi.Box(p, "CaptionCard", Top, new Vector2(0f, 86f), new Vector2(520f, 140f), MenuUi.Card, 14f);
        MenuUi.Label(p, "Title", "GARAGE", Top, new Vector2(0f, 92f), new Vector2(400f, 40f), 30f, TextAlignment.Center, MenuUi.Accent, bold: true);
        var names = panel.AddComponent<GarageCaption>();
        names.garage = garage;
        // Index i here must mean the same car as vehicles[i] on the showroom stage; both are
        // filled from ContentRegistry.Cars in list order. The invariant upper case keeps the
        // lettering the same in every system language.
        names.names = specs.Select(s => s.Name.ToUpperInvariant()).ToArray();
        names.classes = specs.Select(s => s.VehicleClass.ToUpperInvariant()).ToArray();
        names.carName = MenuUi.Label(p, "CarName", "", Top, new Vector2(0f, 130f), new Vector2(700f, 44f), 34f, TextAlignment.Center, bold: true);
        names.carClass = MenuUi.Label(p, "CarClass", "", Top, new Vector2(0f, 170f), new Vector2(700f, 26f), 18f, TextAlignment.Center, new Color(0.75f, 0.77f, 0.82f));
        names.owned = MenuUi.Label(p, "Owned", "OWNED", Top, new Vector2(0f, 196f), new Vector2(200f, 24f), 16f, TextAlignment.Center, new Color(0.4f, 0.9f, 0.5f), bold: true);


        // the spec bars, left
        var bars = MenuUi.Box(p, "Specs", Left, new Vector2(30f, 10f), new Vector2(320f, 250f), MenuUi.Card, 14f).Transform;
        // With the pivot on the left edge at half height, the card spans 30 to 350 across, which
        // leaves room for the left arrow at 380.
        bars.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 0.5f);
        // The captions differ from the field names: ShowroomStage.Record takes turbo from
        // Acceleration, grip from Handling and weight from Strength, so keep these pairs together.
        garage.speedBar = Bar(bars, "SPEED", 0);
        garage.turboBar = Bar(bars, "ACCELERATION", 1);
        garage.gripBar = Bar(bars, "HANDLING", 2);
        garage.weightBar = Bar(bars, "STRENGTH", 3);

        // the arrows either side of the car
        garage.Leftbtn = Arrow(p, "Left", "<", Left, new Vector2(380f, 0f), () => garage.SelectCarButton(-1));
        garage.Rightbtn = Arrow(p, "Right", ">", Right, new Vector2(-40f, 0f), () => garage.SelectCarButton(+1));

        // the padlock over a car not owned
        var padlock = MenuUi.Box(p, "LockScreen", Middle, new Vector2(-196f, 220f), new Vector2(64f, 64f), Color.White, 0f).GetComponent<Image>()!;
        padlock.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        padlock.Sprite = icons.Padlock;
        padlock.PreserveAspect = true;
        garage.lockScreen = padlock;

        // price plate, buy and select, bottom
        var plate = MenuUi.Box(p, "PriceBG", Bottom, new Vector2(0f, -108f), new Vector2(300f, 64f), MenuUi.Card, 14f);
        // Pivoted at its bottom centre, the plate stands 108 above the panel's lower edge and
        // grows upwards to 172.
        plate.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        garage.priceBG = plate;
        // Icon and price are children of the plate, so hiding the plate hides them too. The icon
        // gets no sprite here; the garage holds it together with the coin and gem pictures.
        var icon = MenuUi.Box(plate.Transform, "Currency", Left, new Vector2(22f, 0f), new Vector2(44f, 44f), Color.White, 0f).GetComponent<Image>()!;
        icon.RectTransform.Pivot = new Vector2(0f, 0.5f);
        icon.PreserveAspect = true;
        garage.cash = icon;
        garage.pricetext = MenuUi.Label(plate.Transform, "Price", "", Left, new Vector2(80f, 0f), new Vector2(200f, 50f), 34f, TextAlignment.Left, bold: true);
        garage.pricetext.RectTransform.Pivot = new Vector2(0f, 0.5f);

        garage.buy_Btn = MenuUi.Button(p, "Buy", "BUY", Bottom, new Vector2(0f, -28f), new Vector2(260f, 64f), garage.BuyButtonPressed, MenuUi.Go, 28f);
        // Buy and Select share one spot and size, so only one should be active at a time; Select
        // starts hidden.
        garage.selectbutton = MenuUi.Button(p, "Select", "SELECT", Bottom, new Vector2(0f, -28f), new Vector2(260f, 64f), garage.selectbtn, MenuUi.Go, 28f);
        garage.selectbutton.SceneObject.SetActive(false);
        // The BackButtonInput is looked up at the click, not while the panel is being built; if
        // none is found, this listener does nothing.
        garage.selectbutton.OnClick.AddListener(() => SceneObject.FindObjectOfType<BackButtonInput>()?.MainPanelReturned());
        MenuUi.Label(p, "Hint", "DRAG TO TURN THE CAR", Bottom, new Vector2(440f, -40f), new Vector2(340f, 24f), 15f, TextAlignment.Center, new Color(0.7f, 0.72f, 0.78f));

        panel.AddComponent<GarageKeys>().garage = garage;
        return panel;
    }

    private static Image Bar(Transform parent, string caption, int row)
    {
        // Rows are 56 apart: row 3 starts at 188 and its track at 214, ending at 228 inside the
        // 250-high card.
        float y = 20f + row * 56f;
        MenuUi.Label(parent, caption, caption, TopLeft, new Vector2(20f, y), new Vector2(280f, 22f), 16f, TextAlignment.Left, MenuUi.Accent, bold: true);
        MenuUi.Box(parent, caption + " Back", TopLeft, new Vector2(20f, y + 26f), new Vector2(280f, 14f), new Color(1f, 1f, 1f, 0.14f), 6f);
        // The fill covers exactly the same rectangle as the faint track, so the unfilled share
        // shows the track: at 0.7, 196 of the 280 are bright.
        var fill = MenuUi.Box(parent, caption + " Fill", TopLeft, new Vector2(20f, y + 26f), new Vector2(280f, 14f), new Color(0.25f, 0.75f, 1f), 6f).GetComponent<Image>()!;
        fill.FillMethod = FillMethod.Horizontal;
        return fill;
    }

    private static Button Arrow(Transform parent, string name, string caption, Vector2 anchor, Vector2 at, Action click)
    {
        var b = MenuUi.Button(parent, name, caption, anchor, at, new Vector2(72f, 96f), click, new Color(0.16f, 0.18f, 0.22f, 0.85f), 44f);
        // The pivot takes the anchor's side: the left arrow (0) spans 380 to 452 from the left
        // edge, and the right arrow (1) ends 40 short of the right edge.
        b.GetComponent<RectTransform>()!.Pivot = new Vector2(anchor.X, 0.5f);
        return b;
    }
}

/// <summary>The shown car's name and class, and whether it is owned, following the garage's cursor.</summary>
public class GarageCaption : Component
{
    public CarSelection? garage;
    public string[] names = Array.Empty<string>();
    public string[] classes = Array.Empty<string>();
    public Text? carName;
    public Text? carClass;
    public Text? owned;

    /// <summary>
    /// Polling the cursor and the stored state each time means a purchase or a new choice shows up
    /// without anyone notifying this component.
    /// </summary>
    protected override void LateUpdate()
    {
        if (garage == null)
        {
            return;
        }
        int i = garage.count;
        // An index outside the array leaves the previous text standing instead of throwing.
        if (carName != null && i >= 0 && i < names.Length)
        {
            carName.Value = names[i];
        }
        if (carClass != null && i >= 0 && i < classes.Length)
        {
            carClass.Value = classes[i];
        }
        if (owned != null)
        {
            bool chosen = CarSelection.StoredChoice(garage.vehicleModel.Length) == i;
            // Ownership is tested first, so a car not owned shows nothing even if it is the stored
            // choice. With cars 0 and 2 owned and 2 chosen, the cursor at 0, 1 and 2 gives
            // "OWNED", "" and "OWNED · DRIVING".
            owned.Value = !CarSelection.Owned(i) ? "" : chosen ? "OWNED · DRIVING" : "OWNED";
        }
    }
}

/// <summary>Keyboard and pad in the garage: arrows step through the cars, Enter (or A) buys or selects.</summary>
public class GarageKeys : Component
{
    public CarSelection? garage;

    /// <summary>
    /// Set once in Awake, so a UiNavigator must exist by then for these keys to stand aside.
    /// </summary>
    private bool _navigator;

    // with the menu's focus navigation the arrows and Enter are its own
    protected override void Awake() => _navigator = SceneObject.FindObjectOfType<UiNavigator>() != null;

    protected override void Update()
    {
        if (garage == null || _navigator)
        {
            return;
        }
        // The else-if chain allows one action per update, with left winning over right. The keys
        // respect Interactable because they call the garage directly, not through the button.
        if (MenuKeys.Pressed(Inputs.Key.LeftArrow, Inputs.Key.A, Inputs.PadButton.DPadLeft) && garage.Leftbtn is { Interactable: true })
        {
            garage.SelectCarButton(-1);
        }
        else if (MenuKeys.Pressed(Inputs.Key.RightArrow, Inputs.Key.D, Inputs.PadButton.DPadRight) && garage.Rightbtn is { Interactable: true })
        {
            garage.SelectCarButton(+1);
        }
        else if (MenuKeys.Pressed(Inputs.Key.Enter, Inputs.Key.Space, Inputs.PadButton.South))
        {
            // Buy must be both usable and visible, since a hidden button can still be
            // Interactable. If it fails either test, Enter selects, provided Select is showing.
            if (garage.buy_Btn is { Interactable: true } buy && buy.SceneObject.ActiveInHierarchy)
            {
                garage.BuyButtonPressed();
            }
            else if (garage.selectbutton != null && garage.selectbutton.SceneObject.ActiveInHierarchy)
            {
                garage.selectbtn();
            }
        }
    }

}
