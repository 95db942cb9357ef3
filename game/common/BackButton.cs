using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Game.Common;

/// <summary>The back key: Escape, or the pad's B (east) button, went down this frame.</summary>
public static class BackKey
{
    public static bool Pressed => !MenuInputLock.Held && !AdOnScreen && Input.GetButtonDown("Cancel");

    // an advertisement over the menu takes the back key for its own close
    private static bool AdOnScreen => Engine.Current?.TryService<Dentwork.Services.AdClient>()?.TakesInput == true;
}

/// <summary>A menu's own keys: either of two keys, or the pad's button, went down this frame.</summary>
public static class MenuKeys
{
    public static bool Pressed(Key a, Key b, PadButton pad)
    {
        var sys = InputSystem.Current;
        return Input.GetKeyDown(a) || Input.GetKeyDown(b)
            || sys.State.PadButtons[(int)pad] && !sys.Previous.PadButtons[(int)pad];
    }
}

/// <summary>
/// Held while a menu takes every key for itself (the controls page waiting for a key to bind), so the back
/// key and the menu navigation leave that press alone.
/// </summary>
public sealed class MenuInputLock
{
    public bool IsHeld { get; set; }

    /// <summary>The frame the lock was let go; presses of that frame still belong to the menu that held it.</summary>
    public long ReleasedFrame { get; set; } = -1;

    public static bool Held
    {
        get
        {
            var engine = Engine.Current;
            var l = engine?.TryService<MenuInputLock>();
            return l != null && (l.IsHeld || l.ReleasedFrame == engine!.Clock.FrameCount);
        }
    }
}

/// <summary>
/// The back key and the top bar's back button in the main menu: one layer closes per press, and on the
/// main panel the press opens or closes the quit question. The deepest layer goes first: any pop-up
/// (an offer, an arena's or a car's question) before the panel it sits on.
/// </summary>
public class BackButtonInput : Component
{
    public SceneObject? achievementPanel;
    public SceneObject? carSelection;
    public SceneObject? modeSelection;
    public SceneObject? settingPanel;
    public SceneObject? quitPanel;
    public SceneObject? ratePopup;
    public Image? backButtonImage;
    public SceneObject? moreCoinsPopUp;
    public SceneObject? moreCashPopUp;
    public Texture? back;
    public Texture? quit;
    public SceneObject? centerBar;
    public int cheat;
    public AudioSource? audio_;

    /// <summary>Pop-ups that open over the panels (the arena menu's, the garage's, the achievements'); each closes before anything under it.</summary>
    public List<SceneObject> popUps = new();

    /// <summary>The arena menu panel, a sub-panel like the garage.</summary>
    public SceneObject? arenaMenu;

    /// <summary>The replays panel, a sub-panel like the garage.</summary>
    public SceneObject? replaysPanel;

    /// <summary>Which picture the back button shows: true for the quit picture.</summary>
    public bool ShowsQuit { get; private set; } = true;

    private static bool Open(SceneObject? o) => o != null && o.ActiveInHierarchy;

    private SceneObject? MainPanel => MainPanelOf(SceneObject.Find(SceneList.MainMenuName));

    /// <summary>The main panel: the first child of the "Main Menu" object.</summary>
    internal static SceneObject? MainPanelOf(SceneObject? menu) =>
        menu != null && menu.Transform.ChildCount > 0 ? menu.Transform.GetChild(0).SceneObject : null;

    protected override void Start() => cheat = 0;

    protected override void Update()
    {
        if (BackKey.Pressed)
        {
            Press();
        }
    }

    /// <summary>What one press of the back key does.</summary>
    public void Press()
    {
        MenuSounds.PlayClick();
        if (ClosePopUp())
        {
            return;
        }
        if (Open(MainPanel))
        {
            if (Open(ratePopup))
            {
                ratePopup!.SetActive(false);
                return;
            }
            if (Open(moreCoinsPopUp))
            {
                moreCoinsPopUp!.SetActive(false);
                return;
            }
            if (Open(moreCashPopUp))
            {
                moreCashPopUp!.SetActive(false);
                return;
            }
            if (Open(quitPanel))
            {
                quitPanel!.SetActive(false);
            }
            else
            {
                quitPanel?.SetActive(true);
            }
            QuitButtonImage();
            return;
        }
        if (Open(moreCoinsPopUp))
        {
            moreCoinsPopUp!.SetActive(false);
            return;
        }
        if (Open(modeSelection))
        {
            modeSelection!.SetActive(false);
        }
        else if (Open(moreCashPopUp))
        {
            moreCashPopUp!.SetActive(false);
            return;
        }
        else if (Open(settingPanel))
        {
            Log.Info("Setting ");
            settingPanel!.SetActive(false);
        }
        else if (Open(arenaMenu))
        {
            arenaMenu!.SetActive(false);
        }
        else if (Open(carSelection))
        {
            carSelection!.SetActive(false);
        }
        else if (Open(achievementPanel))
        {
            achievementPanel!.SetActive(false);
        }
        else if (Open(replaysPanel))
        {
            replaysPanel!.SetActive(false);
        }
        else
        {
            QuitButtonImage();
            return;
        }
        MainPanel?.SetActive(true);
        centerBar?.SetActive(true);
        QuitButtonImage();
    }

    // pop-ups of any panel first: the newest on top closes first
    private bool ClosePopUp()
    {
        for (int i = popUps.Count - 1; i >= 0; i--)
        {
            if (Open(popUps[i]))
            {
                popUps[i].SetActive(false);
                return true;
            }
        }
        return false;
    }

    public void BackButtonImage()
    {
        SetIcon(false);
        centerBar?.SetActive(false);
    }

    public void QuitButtonImage() => SetIcon(true);

    /// <summary>
    /// A sub-panel closed itself (the garage's SELECT): the top bar goes back to how the main panel
    /// shows it, as after the back key.
    /// </summary>
    public void MainPanelReturned()
    {
        centerBar?.SetActive(true);
        QuitButtonImage();
    }

    private void SetIcon(bool showQuit)
    {
        ShowsQuit = showQuit;
        if (backButtonImage != null)
        {
            var sprite = showQuit ? quit : back;
            if (sprite != null)
            {
                backButtonImage.Sprite = sprite;
            }
        }
        var caption = backButtonImage == null ? null : backButtonImage.SceneObject.Transform.Find("Caption")?.SceneObject.GetComponent<Text>();
        if (caption != null)
        {
            caption.Value = showQuit ? "QUIT" : "BACK";
        }
    }

    /// <summary>The top bar's back button: closes the open panel, or on the main panel asks about quitting.</summary>
    public void TopBarBack()
    {
        MenuSounds.PlayClick();
        // a pop-up over the panel is the layer the player sees: it goes first, the panel stays
        if (ClosePopUp())
        {
            return;
        }
        // decided before anything changes, so one press never both closes a panel and asks about quitting
        bool onMain = Open(MainPanel);
        if (onMain)
        {
            quitPanel?.SetActive(!Open(quitPanel));
        }
        else if (Open(settingPanel))
        {
            Log.Info("Setting ");
            settingPanel!.SetActive(false);
            MainPanel?.SetActive(true);
        }
        else if (Open(arenaMenu))
        {
            arenaMenu!.SetActive(false);
            MainPanel?.SetActive(true);
        }
        else if (Open(carSelection))
        {
            carSelection!.SetActive(false);
            MainPanel?.SetActive(true);
        }
        else if (Open(modeSelection))
        {
            modeSelection!.SetActive(false);
            MainPanel?.SetActive(true);
        }
        else if (Open(achievementPanel))
        {
            achievementPanel!.SetActive(false);
            MainPanel?.SetActive(true);
        }
        else if (Open(replaysPanel))
        {
            replaysPanel!.SetActive(false);
            MainPanel?.SetActive(true);
        }
        QuitButtonImage();
        centerBar?.SetActive(true);
    }
}

/// <summary>A pop-up and the pop-ups that can open on top of it.</summary>
public sealed class PopUps
{
    public string name = "";
    public SceneObject? popUp;
    public PopUps[] subChild = Array.Empty<PopUps>();
}

/// <summary>Closes nested pop-ups from a list, the innermost open one of the first open branch per press.</summary>
public class BackButton : Component
{
    public PopUps[] popUp_ = Array.Empty<PopUps>();

    protected override void Update()
    {
        if (BackKey.Pressed)
        {
            BackButtonPress(popUp_);
        }
    }

    /// <returns>Whether something was closed.</returns>
    public bool BackButtonPress(PopUps[] popUpArray)
    {
        foreach (var entry in popUpArray)
        {
            if (entry.popUp == null || !entry.popUp.ActiveInHierarchy)
            {
                continue;
            }
            if (!BackButtonPress(entry.subChild))
            {
                entry.popUp.SetActive(false);
            }
            return true;
        }
        return false;
    }
}
