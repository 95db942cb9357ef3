using System.Globalization;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Arenas;
using Dentwork.Game.Common;
using Dentwork.Game.Services;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Menus;

/// <summary>
/// The hub of the main-menu scene, on the object named "Main Menu": seeds the balances, shows them,
/// opens and closes the panels, starts free and career mode, switches the sound, opens the outside links
/// and pays the rewarded videos. The main panel is the first child of its own object.
/// </summary>
public class MainMenu : Component, IRewardReceiver
{
    public SceneObject? modePanel;
    public SceneObject? achivementPanel;
    public Image? soundButtImage;
    public Button? soundON;
    public Button? soundOFF;
    public Button? watchVideo;
    public Button? tiltCtrl;
    public Button? buttonCtrl;
    public SceneObject? coinVideoSign;
    public SceneObject? cashVideoSign;
    public SceneObject? SettingPanel;
    public SceneObject? ratePlanel;
    public SceneObject? quitPanel;
    public SceneObject? moreCoins;
    public SceneObject? moreCash;
    public int coinsOnVideo = 5;
    public int cashOnVideo = 1000;
    public Button? moreCoinsButton;
    public Button? moreCashButton;
    public AudioSource? _audio;
    public Text? coinsText;
    public Text? cashText;
    public AudioClip? click;
    public Transform? cameraPosition;
    public SceneObject? adsManager;

    /// <summary>The garage panel (filled in by the garage); shown by <see cref="Garage"/>.</summary>
    public SceneObject? carSelection;

    /// <summary>The arena menu panel (filled in by the arena selection); shown by <see cref="ArenaMenu"/>.</summary>
    public SceneObject? arenaMenu;

    public SceneObject? replaysPanel;

    /// <summary>The main panel: the first child of the "Main Menu" object.</summary>
    public SceneObject? MainPanel => BackButtonInput.MainPanelOf(SceneObject.Find(SceneList.MainMenuName));

    protected override void Start()
    {
        // back at the menu the next match is one player's again, unless the command line asked for players
        if (Match.SplitScreen.Players != 1 && Engine.TryService<BootSettingsHolder>()?.Settings.Players == null)
        {
            Match.SplitScreen.Choose(1);
        }
        AdsManager.TryShowInterstitial();
        cameraPosition = SceneObject.FindWithTag("MainCamera")?.Transform;
        Prefs.SetInt(StoreKeys.Coins, Prefs.GetInt(StoreKeys.Coins, 500));
        Prefs.SetFloat(StoreKeys.TotalCoins, Prefs.GetFloat(StoreKeys.TotalCoins, 1000f));
        Prefs.SetInt(StoreKeys.Gems, Prefs.GetInt(StoreKeys.Gems, 10));
        if (Prefs.GetInt(StoreKeys.Rated, 1) != 0 && !RateHeldBack())
        {
            ratePlanel?.SetActive(true);
        }
        else
        {
            AdsManager.TryShowInterstitial();
        }
        _audio = GetComponent<AudioSource>();
        ShowSound();
        if (!MenuSounds.SoundOn)
        {
            _audio?.Play();
        }
        MenuSounds.ApplyListener();
        UpdateCoins();
        var entry = Engine.Service<MenuEntry>();
        if (entry.OpenArenas)
        {
            // back from a derby's LEVELS: the arena list the match was picked from
            entry.OpenArenas = false;
            ArenaMenu();
            SceneObject.FindObjectOfType<BackButtonInput>()?.BackButtonImage();
        }
    }

    private void Click() => MenuSounds.PlayClick();

    private void ShowMain(bool shown) => MainPanel?.SetActive(shown);

    public void Play()
    {
        _audio?.Play();
        ShowMain(false);
    }

    public void ModePanel() => modePanel?.SetActive(true);

    public void Achievementpanel()
    {
        Click();
        achivementPanel?.SetActive(true);
        ShowMain(false);
    }

    public void FaceBook() => Click();

    public void Setting()
    {
        Click();
        SettingPanel?.SetActive(true);
        ShowMain(false);
    }

    public void CloseSettPanel()
    {
        Click();
        SettingPanel?.SetActive(false);
    }

    public void Garage()
    {
        Click();
        carSelection?.SetActive(true);
        ShowMain(false);
    }

    /// <summary>The replays panel: the matches kept, to watch, keep or delete.</summary>
    public void Replays()
    {
        Click();
        replaysPanel?.SetActive(true);
        ShowMain(false);
    }

    public void ArenaMenu()
    {
        Click();
        arenaMenu?.SetActive(true);
        ShowMain(false);
    }

    /// <summary>Both balances with thousands separators; a zero shows as an empty text, as the format "#,#" gives.</summary>
    public void UpdateCoins()
    {
        if (coinsText != null)
        {
            coinsText.Value = Amount(Prefs.GetInt(StoreKeys.Coins, 0));
        }
        if (cashText != null)
        {
            cashText.Value = Amount(Prefs.GetInt(StoreKeys.Gems, 0));
        }
    }

    public static string Amount(long value) => Economy.Amount.Format(value);

    public void Sound()
    {
        int a = Prefs.GetInt(StoreKeys.Sound, 0);
        Prefs.SetInt(StoreKeys.Sound, a != 1 ? 1 : 0);
        MenuSounds.ApplyListener();
        ShowSound();
    }

    public void soundoff()
    {
        Prefs.SetInt(StoreKeys.Sound, 0);
        MenuSounds.ApplyListener();
        ShowSound();
    }

    /// <summary>
    /// The top bar's switch shows the stored state: the settings page switches the same sound, so the
    /// two never disagree. The button shown is the one that switches to its named state.
    /// </summary>
    public void ShowSound()
    {
        bool on = MenuSounds.SoundOn;
        soundOFF?.SceneObject.SetActive(on);
        soundON?.SceneObject.SetActive(!on);
    }

    public void Back()
    {
        Click();
        modePanel?.SetActive(false);
        ShowMain(true);
        // the top bar as the main panel shows it, with its sound switch
        SceneObject.FindObjectOfType<BackButtonInput>()?.MainPanelReturned();
    }

    public void FreeMode()
    {
        MenuSounds.PlayAtCamera(MenuSounds.CarStart);
        Prefs.SetString(StoreKeys.Mode, "Free");
        // the result pays from the reward table of the arena played, not the last one picked in the arena menu
        Prefs.SetInt(StoreKeys.Arena, 0);
        LoadingScreen.Show(SceneList.Arena(0));
    }

    /// <summary>The split-screen join screen.</summary>
    public SceneObject? splitPanel;

    public void SplitScreenPanel()
    {
        Click();
        splitPanel?.SetActive(true);
    }

    public void CloseSplitScreen()
    {
        Click();
        splitPanel?.SetActive(false);
        modePanel?.SetActive(true);
    }

    public void CareerMode()
    {
        Click();
        Prefs.SetString(StoreKeys.Mode, "Career");
        Scenes.Load(SceneList.LevelSelectionName);
    }

    public void TrickMode() => Click();

    public void WatchVideo()
    {
        Click();
        Prefs.SetFloat(StoreKeys.VideosWatched, Prefs.GetFloat(StoreKeys.VideosWatched, 0f) + 1f);
        moreCoins?.SetActive(true);
    }

    public void MoreGames()
    {
        Click();
        OutsideLinks.Open(MenuLinks.Current.moreGames);
    }

    /// <summary>The notice over the COMMUNITY button, for a page that could not be opened.</summary>
    public Economy.ButtonNotice? likeNotice;

    public const string PageNotOpened = "COULD NOT OPEN THE PAGE";

    public void Like()
    {
        Click();
        // the goal is visiting the page: a page that never opened is not a visit
        if (!OutsideLinks.Open(MenuLinks.Current.socialPage))
        {
            likeNotice?.Show(PageNotOpened);
            return;
        }
        Prefs.SetFloat(StoreKeys.VisitedPage, 1f);
    }

    public void PrivacyPolicy()
    {
        Click();
        OutsideLinks.Open(MenuLinks.Current.privacyPolicy);
    }

    public void VideoPopUp(string type)
    {
        Click();
        var offer = type switch
        {
            "Coins" => moreCoins,
            "Cash" => moreCash,
            _ => null,
        };
        offer?.SetActive(!offer.ActiveSelf);
    }

    /// <summary>Asks for a rewarded video (shown only when one is loaded) and closes its offer.</summary>
    public void VideoReward(string type)
    {
        switch (type)
        {
            case "Cash":
                RequestVideo(RewardType.CashReward);
                moreCash?.SetActive(false);
                break;
            case "Coins":
                RequestVideo(RewardType.CoinReward);
                moreCoins?.SetActive(false);
                break;
        }
    }

    private void RequestVideo(RewardType reward) => AdRewardManager.ShowVideoFor(reward, this);

    public void CallBackCashReward()
    {
        MenuSounds.PlayAtCamera(MenuSounds.Cash);
        // saturating like every other payout: a balance near the top must not wrap to a debt
        Economy.Wallet.Earn(StoreKeys.Coins, cashOnVideo, 1000);
        Prefs.SetFloat(StoreKeys.TotalCoins, Prefs.GetFloat(StoreKeys.TotalCoins, 1000f) + cashOnVideo);
        UpdateCoins();
    }

    public void CallBackCoinReward()
    {
        MenuSounds.PlayAtCamera(MenuSounds.Cash);
        Economy.Wallet.Earn(StoreKeys.Gems, coinsOnVideo, 10);
        Economy.Wallet.Earn(StoreKeys.TotalGems, coinsOnVideo, 10);
        UpdateCoins();
    }

    public void achieveBackbtn_()
    {
        Click();
        achivementPanel?.SetActive(false);
        ShowMain(true);
    }

    public void QuitPanel()
    {
        Click();
        quitPanel?.SetActive(true);
    }

    public void QuitpanelOFF()
    {
        Click();
        quitPanel?.SetActive(false);
    }

    public void Applicationquit_()
    {
        Click();
        Application.Quit();
    }

    // ---- the rate panel: nothing else ever clears "rate", so its answers do ----

    public void RateNow()
    {
        Click();
        // the "Rate Game" goal pays for a rating page that opened; otherwise the panel says so and stays
        if (!OutsideLinks.Open(MenuLinks.Current.ratePage))
        {
            var text = ratePlanel?.Transform.FindDeep("Text")?.SceneObject.GetComponent<Text>();
            if (text != null)
            {
                text.Value = RatePageNotOpened;
            }
            return;
        }
        ratePlanel?.SetActive(false);
        Prefs.SetInt(StoreKeys.Rated, 0);
        Prefs.SetFloat(StoreKeys.RatedGame, 1f);
    }

    public const string RatePageNotOpened = "The store page could not be opened. Try again later.";

    /// <summary>Main-menu loads that LATER keeps the rate prompt away for (a return from a match is a load).</summary>
    public const int RateLaterLoads = 3;

    public void RateLater()
    {
        Click();
        Prefs.SetInt(StoreKeys.RateLater, RateLaterLoads);
        ratePlanel?.SetActive(false);
    }

    // one load of the hold used up; the prompt comes back on the load after the last
    private static bool RateHeldBack()
    {
        int left = Prefs.GetInt(StoreKeys.RateLater, 0);
        if (left <= 0)
        {
            return false;
        }
        Prefs.SetInt(StoreKeys.RateLater, left - 1);
        return true;
    }

    public void RateNever()
    {
        Click();
        Prefs.SetInt(StoreKeys.Rated, 0);
        ratePlanel?.SetActive(false);
    }
}
