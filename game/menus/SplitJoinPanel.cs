using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Match;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.UI;

using Prefs = Dentwork.IO.Prefs;

namespace Dentwork.Game.Menus;

/// <summary>
/// The split-screen join screen: two to four players each join with their own device (W on the left of
/// the keyboard, the up arrow on the right, a pad's A), pick a car from the garage's with that device's
/// left and right, choose how two players share the window, and START a derby in the first arena.
/// </summary>
public class SplitJoin : Component
{
    public readonly List<(PlayerDevice Device, int Car)> joined = new();
    public Text?[] rows = new Text?[SplitScreen.MaxPlayers];
    public Button? start;
    public Text? layoutCaption;
    public SplitLayout layout;

    private IReadOnlyList<string> _cars = Array.Empty<string>();
    private List<int> _owned = new();

    /// <summary>Closes the screen (its BACK button, the back key).</summary>
    public Action? back;

    protected override void OnEnable()
    {
        // the players' keys are theirs while they join: the menu's focus ring would take the arrows and
        // a pad's A for itself and press whatever it had reached
        var hold = Engine.Service<MenuInputLock>();
        hold.IsHeld = true;
        joined.Clear();
        _cars = Content.ContentRegistry.CarTemplates;
        int garage = Math.Clamp(Prefs.GetInt("CarSelected", 0), 0, Math.Max(0, _cars.Count - 1));
        // the guests borrow from the garage: its own car and every car bought
        _owned = Enumerable.Range(0, _cars.Count).Where(c => c == garage || Garage.CarSelection.Owned(c)).ToList();
        layout = SplitScreen.Layout;
        Show();
    }

    protected override void OnDisable()
    {
        if (Engine.TryService<MenuInputLock>() is { IsHeld: true } hold)
        {
            hold.IsHeld = false;
            hold.ReleasedFrame = Engine.Clock.FrameCount;
        }
    }

    protected override void Update()
    {
        var input = InputSystem.For(Engine);
        if (Input.BackPressed)
        {
            back?.Invoke();
            return;
        }
        // Enter, or a joined pad's Start, starts the match as START does
        if (Input.GetKeyDown(Key.Enter) || joined.Any(j => j.Device >= PlayerDevice.Pad1 && PlayerDevices.PadPressed(input, j.Device - PlayerDevice.Pad1, PadButton.Start)))
        {
            StartMatch();
            return;
        }
        foreach (var d in Enum.GetValues<PlayerDevice>())
        {
            int at = joined.FindIndex(j => j.Device == d);
            if (at < 0)
            {
                if (joined.Count < SplitScreen.MaxPlayers && PlayerDevices.JoinPressed(input, d))
                {
                    joined.Add((d, SplitScreen.CarOf(joined.Count + 1, _cars.Count)));
                    Show();
                }
                continue;
            }
            int step = PlayerDevices.PickStep(input, d);
            if (step != 0 && _owned.Count > 0)
            {
                int i = Math.Max(0, _owned.IndexOf(joined[at].Car));
                joined[at] = (d, _owned[((i + step) % _owned.Count + _owned.Count) % _owned.Count]);
                Show();
            }
        }
    }

    public void ToggleLayout()
    {
        layout = layout == SplitLayout.SideBySide ? SplitLayout.Stacked : SplitLayout.SideBySide;
        Prefs.SetInt(SplitScreen.LayoutKey, layout == SplitLayout.Stacked ? 1 : 0);
        Show();
    }

    /// <summary>Writes the players, their devices and cars for the match, and starts it in the first arena.</summary>
    public void StartMatch()
    {
        if (joined.Count < 2)
        {
            return;
        }
        SplitScreen.Choose(joined.Count, joined.Select(j => j.Device).ToArray());
        for (int p = 1; p <= joined.Count; p++)
        {
            Prefs.SetInt(SplitScreen.CarKey(p), joined[p - 1].Car);
        }
        Log.Info("split screen: " + string.Join(", ", joined.Select((j, i) => $"player {i + 1} on {j.Device} in car {j.Car}")));
        MenuSounds.PlayAtCamera(MenuSounds.CarStart);
        Prefs.SetString("Mode", "Free");
        Prefs.SetInt("Currentlevel", 0);
        LoadingScreen.Show(SceneList.Arena(0));
    }

    private void Show()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i] is not { } row)
            {
                continue;
            }
            string n = "P" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            row.Value = i < joined.Count
                ? $"{n}   {PlayerDevices.Label(joined[i].Device)}   <  {CarName(joined[i].Car)}  >"
                : $"{n}   press W, the up arrow or a pad's A to join";
            row.Color = i < joined.Count ? MenuUi.Accent : MenuUi.Muted;
        }
        if (start != null)
        {
            start.Interactable = joined.Count >= 2;
        }
        if (layoutCaption != null)
        {
            layoutCaption.Value = layout == SplitLayout.Stacked ? "TWO PLAYERS: STACKED" : "TWO PLAYERS: SIDE BY SIDE";
        }
    }

    private string CarName(int car) =>
        car >= 0 && car < _cars.Count ? _cars[car] : "?";

    /// <summary>The join screen as a pop-up over the main menu, hidden until its button opens it.</summary>
    internal static SceneObject Build(Transform menu, Action back)
    {
        var (layer, card) = MenuUi.PopUp(menu, "Split Screen", new Vector2(760f, 470f));
        card.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 36f);
        var c = card.Transform;
        var top = new Vector2(0.5f, 0f);
        MenuUi.Label(c, "Title", "SPLIT SCREEN", top, new Vector2(0f, 22f), new Vector2(700f, 48f), 34f, TextAlignment.Center, MenuUi.Accent, bold: true).RectTransform.Pivot = top;
        MenuUi.Label(c, "Help", "Each player joins with their own keys or pad and picks a car with left and right; Enter or Start begins.", top, new Vector2(0f, 74f), new Vector2(720f, 26f), 16f, TextAlignment.Center, MenuUi.Muted).RectTransform.Pivot = top;
        var join = layer.AddComponent<SplitJoin>();
        join.back = back;
        for (int i = 0; i < join.rows.Length; i++)
        {
            var row = MenuUi.Label(c, "Player " + (i + 1), "", top, new Vector2(0f, 114f + i * 44f), new Vector2(660f, 38f), 22f, TextAlignment.Left, MenuUi.Muted, bold: true);
            row.RectTransform.Pivot = top;
            row.Wrap = false;
            join.rows[i] = row;
        }
        var bottom = new Vector2(0.5f, 1f);
        var layout = MenuUi.Button(c, "Layout", "", bottom, new Vector2(0f, -96f), new Vector2(440f, 48f), join.ToggleLayout, fontSize: 18f);
        layout.GetComponent<RectTransform>()!.Pivot = bottom;
        join.layoutCaption = MenuUi.Caption(layout);
        var startButton = MenuUi.Button(c, "Start", "START", bottom, new Vector2(-130f, -28f), new Vector2(240f, 56f), join.StartMatch, MenuUi.Accent, 24f);
        startButton.GetComponent<RectTransform>()!.Pivot = bottom;
        MenuUi.Caption(startButton)!.Color = MenuUi.PanelColor;
        join.start = startButton;
        MenuUi.Button(c, "Back", "BACK", bottom, new Vector2(130f, -28f), new Vector2(240f, 56f), back).GetComponent<RectTransform>()!.Pivot = bottom;
        layer.SetActive(false);
        return layer;
    }
}
