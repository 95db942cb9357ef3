using System.Globalization;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Economy;

/// <summary>One achievement: its title, the coins it pays, its target and the stored counter it is measured by.</summary>
[Serializable]
public sealed class Achievement
{
    public string statement_ = "";
    public int reward_;
    public int achievementValue;
    public string playerPref_ = "";

    public Achievement()
    {
    }

    public Achievement(string statement, int target, string counter, int reward)
    {
        statement_ = statement;
        achievementValue = target;
        playerPref_ = counter;
        reward_ = reward;
    }
}

/// <summary>Kinds of task the achievement records were declared with (none of the current ones uses them).</summary>
public enum Tasks
{
    TotalDrift = 0,
    SingleDrift = 1,
    TotalDriftDistance = 2,
    SingleDriftDistance = 3,
    TotalJumpDistance = 4,
    SingleJumpDistance = 5,
    CarRepaired = 6,
    LevelRestart = 7,
    StuntMode = 8,
    Rate = 9,
    FBLike = 10,
    PlayLevels = 11,
}

/// <summary>
/// The achievements: six tiers of three rows. The manager shows the tier and the balances, runs the skip
/// confirmation and the tier's gem pop-up, and moves to the next tier when its three rows are done. In the
/// pause panel the same rows only show progress.
/// </summary>
public class AchievementManager : Component
{
    public const int Tiers = 6;
    public const int RowsPerTier = 3;
    public const int SkipPrice = 3;
    public const int TierGems = 3;
    public const string ManagerName = "Achievement Manager";

    /// <summary>
    /// Deletes the whole store at start. A developer's switch: only a debug build honours it, so a player's
    /// build can never wipe a player's progress.
    /// </summary>
    public bool Ppref_ReSetter;

    public bool pausePanel;
    public Text? coinsText;
    public Text? gemText;
    public Text? missionNumber;
    public SceneObject? skipPopUP;

    /// <summary>The skip confirmation's yes button.</summary>
    public Button? skipConfirm;
    public SceneObject? gemPopUP;
    public int objectName_;
    public Transform? cameraPosition;

    /// <summary>True in a debug build, where the reset switch works.</summary>
    public static bool DeveloperBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    private static readonly Achievement[] Table =
    {
        new("Total Score", 5000, "TotalScore", 2000),
        new("Like Tolvenar Page", 1, "Kelvor-Page", 2000),
        new("Share Game Link", 1, "ShareLink", 2000),
        new("Total Score", 15000, "TotalScore", 2000),
        new("Total Money", 30000, "TotalCoins", 2000),
        new("1st position", 1, "1 Position", 2000),
        new("Rate Game", 1, "RateGame", 2000),
        new("Buy new car", 1, "NewCar", 2000),
        new("Unlock Concrete Arena", 1, "Concrete", 2000),
        new("1st position", 5, "1 Position", 2000),
        new("2nd position", 5, "2 Position", 2000),
        new("3rd position", 5, "3 Position", 2000),
        new("Unlock FootBall Ground Arena", 1, "FootBall Ground", 3000),
        new("Total Score", 70000, "TotalScore", 2000),
        new("Total Money", 80000, "TotalCoins", 2000),
        new("Buy more cars", 5, "NewCar", 4000),
        new("1st position", 15, "1 Position", 2000),
        new("2nd position", 15, "2 Position", 2000),
    };

    private static readonly Achievement Fallback = new("Complete 30 (5 Star) Ride", 30, "5Star", 2000);

    /// <summary>The entry at index 3 × tier + row; any index outside the table gets the five-star entry.</summary>
    /// <remarks>A copy: the record's fields are open, and the table is shared by every engine in the process.</remarks>
    public static Achievement AchievementsData(int index)
    {
        var a = index >= 0 && index < Table.Length ? Table[index] : Fallback;
        return new Achievement(a.statement_, a.achievementValue, a.playerPref_, a.reward_);
    }

    public static Achievement Achieve_Data(int index) => AchievementsData(index);

    public static string TierCaption() => "Tier Set " + (Prefs.GetInt(StoreKeys.Tier, 0) + 1).ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        if (missionNumber != null)
        {
            missionNumber.Value = TierCaption();
        }
    }

    protected override void Start()
    {
        cameraPosition = SceneObject.FindWithTag("MainCamera")?.Transform;
        if (pausePanel)
        {
            return;
        }
        IsTierComplete();
        if (Ppref_ReSetter)
        {
            if (DeveloperBuild)
            {
                Log.Warning("achievements: the developer's reset switch is on; every stored key is deleted");
                Prefs.DeleteAll();
            }
            else
            {
                Log.Warning("achievements: the store reset switch is ignored outside a developer build");
            }
        }
        Cash();
    }

    public void Cash()
    {
        SetText(coinsText, Amount(Prefs.GetInt(StoreKeys.Coins, 0)));
        SetText(gemText, Amount(Prefs.GetInt(StoreKeys.Gems, 0)));
    }

    /// <summary>Thousands separators; 0 shows as an empty text, as the balances everywhere do.</summary>
    public static string Amount(int value) => value.ToString("#,#", CultureInfo.InvariantCulture);

    public void SkipObject(int a)
    {
        Click();
        objectName_ = a;
    }

    public void SkipPopUP(bool On)
    {
        Click();
        skipPopUP?.SetActive(On);
        if (On && skipConfirm != null)
        {
            // set each time it opens: gems earned since the last look must enable it again
            skipConfirm.Interactable = Prefs.GetInt(StoreKeys.Gems, 0) >= SkipPrice;
        }
    }

    public void skipButtonYes()
    {
        Click();
        Log.Info("Skip");
        int gems = Prefs.GetInt(StoreKeys.Gems, 0);
        if (gems < SkipPrice)
        {
            return;
        }
        var row = Row(objectName_);
        if (row == null || Prefs.GetInt(StoreKeys.AchievementDone(objectName_), 0) == 1)
        {
            // a row already done costs nothing more
            skipPopUP?.SetActive(false);
            return;
        }
        // a row shown skipped that the disk cannot keep would be undone at the next start
        if (Progress.Refuses("achievements: a skip"))
        {
            return;
        }
        Prefs.SetInt(StoreKeys.AchievementDone(objectName_), 1);
        Wallet.Pay(StoreKeys.Gems, SkipPrice, 0);
        Prefs.SetInt(StoreKeys.Skip, 1);
        Cash();
        MenuBalances();
        row.MarkDone();
        IsTierComplete();
        skipPopUP?.SetActive(false);
    }

    public void GempPopUPBtn_()
    {
        Play("Achievement Complete", cameraPosition?.Position ?? System.Numerics.Vector3.Zero);
        int gems = Wallet.Earn(StoreKeys.Gems, TierGems, 10);
        Wallet.Earn(StoreKeys.TotalGems, TierGems, 10);
        SetText(gemText, gems.ToString(CultureInfo.InvariantCulture));
        MenuBalances();
        gemPopUP?.SetActive(false);
    }

    // the menu's top bar shows the balances too
    internal static void MenuBalances() => SceneObject.Find("Main Menu")?.SendMessage("UpdateCoins");

    public void IsTierComplete()
    {
        int done = 0;
        for (int i = 0; i < RowsPerTier; i++)
        {
            if (Prefs.GetInt(StoreKeys.AchievementDone(i), 0) == 1)
            {
                Row(i)?.MarkDone();
                done++;
            }
        }
        if (done == RowsPerTier)
        {
            TierComplete();
        }
    }

    private void TierComplete()
    {
        if (Prefs.GetInt(StoreKeys.Tier, 0) <= Tiers - 2)
        {
            Prefs.SetInt(StoreKeys.Tier, Prefs.GetInt(StoreKeys.Tier, 0) + 1);
            SetText(missionNumber, TierCaption());
            for (int i = 0; i < RowsPerTier; i++)
            {
                string key = StoreKeys.AchievementDone(i);
                if (Prefs.GetInt(key, 0) == 1)
                {
                    Prefs.SetInt(key, 0);
                    Row(i)?.InitValues();
                }
            }
        }
        if (Prefs.GetInt(StoreKeys.Skip, 0) == 0 && Prefs.GetInt(StoreKeys.Tier, 0) <= Tiers - 2)
        {
            gemPopUP?.SetActive(true);
            Cash();
        }
        if (Prefs.GetInt(StoreKeys.Skip, 0) == 1)
        {
            Prefs.SetInt(StoreKeys.Skip, 0);
        }
    }

    // the rows are this manager's own children: a scene search by the names "0".."2" could find a ring
    public AchievementData? Row(int index)
    {
        var child = Transform.Find(index.ToString(CultureInfo.InvariantCulture));
        return child?.SceneObject.GetComponent<AchievementData>();
    }

    private void Click() => CareerLevels.Click();

    // the menus' store has no clip of this name: the coins' chime stands in
    internal static void Play(string clipName, System.Numerics.Vector3 at)
    {
        UI.Captions.Say("[chime] Achievement reward");
        var clip = Resources.TryLoad<AudioClip>(clipName, out var c) ? c : Resources.TryLoad<AudioClip>(Common.MenuSounds.Cash, out var cash) ? cash : null;
        AudioSource.PlayClipAtPoint(clip, at);
    }

    private static void SetText(Text? t, string v)
    {
        if (t != null)
        {
            t.Value = v;
        }
    }
}

/// <summary>One row of the achievements: title, reward, progress against the target, collect and skip.</summary>
public class AchievementData : Component
{
    public Text? Title;
    public Text? Reward;
    public Button? skipBtn;
    public Button? collectBtn;
    public Image? completeImage;
    public Image? fillImage;
    public Text? achievementDetail;
    public int skipAmount;

    /// <summary>A request to collect on the next frame (for a binding or an animation).</summary>
    public bool achievementComplete;
    public bool pausePanel;
    public AchievementManager? AchievementManager_;
    public Achievement achievementData = new();

    /// <summary>Coins this row has paid since it was shown (the tests read it).</summary>
    public int paidOut;

    public int RowIndex => int.TryParse(Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    private string DoneKey => "Achievement" + Name;

    protected override void OnEnable()
    {
        AchievementManager_ = Transform.Parent?.SceneObject.GetComponent<AchievementManager>();
        if (pausePanel)
        {
            InitPausePanelAchievement();
            return;
        }
        skipAmount = AchievementManager.SkipPrice;
        InitValues();
        achievementComplete = false;
        Log.Info($"achievement row {Name}: done = {Prefs.GetInt(DoneKey, 0)}");
    }

    protected override void Update()
    {
        if (achievementComplete)
        {
            collectbtn_();
            achievementComplete = false;
        }
    }

    private Achievement Entry() => AchievementManager.AchievementsData(RowIndex + 3 * Prefs.GetInt(StoreKeys.Tier, 0));

    // the counter as the row reads it: every counter, "TotalCoins" included, from 0 when absent
    private float Progress() => Prefs.GetFloat(achievementData.playerPref_, 0f);

    public void InitValues()
    {
        SetInteractable(collectBtn, false);
        achievementData = Entry();
        SetText(Title, achievementData.statement_);
        SetText(Reward, AchievementManager.Amount(achievementData.reward_));
        if (Prefs.GetInt(DoneKey, 0) == 1)
        {
            MarkDone();
            return;
        }
        Show(completeImage, false);
        float p = Progress();
        if (p >= achievementData.achievementValue)
        {
            SetInteractable(collectBtn, true);
            Show(collectBtn, true);
            ShowDetail(achievementData.achievementValue);
        }
        else
        {
            Show(collectBtn, false);
            Show(skipBtn, true);
            ShowDetail(p);
        }
        // a goal reached is collected, never skipped: paying gems to skip it would only lose its reward
        Show(skipBtn, p < achievementData.achievementValue);
    }

    private void ShowDetail(float p)
    {
        SetText(achievementDetail, p.ToString(CultureInfo.InvariantCulture) + "/" + achievementData.achievementValue.ToString(CultureInfo.InvariantCulture));
        if (fillImage != null)
        {
            fillImage.FillAmount = achievementData.achievementValue > 0 ? MathX.Clamp01(p / achievementData.achievementValue) : 1f;
        }
    }

    private void InitPausePanelAchievement()
    {
        achievementData = Entry();
        SetText(Title, achievementData.statement_);
        SetText(Reward, AchievementManager.Amount(achievementData.reward_));
        Show(collectBtn, false);
        Show(skipBtn, false);
        float p = Progress();
        if (p >= achievementData.achievementValue || Prefs.GetInt(DoneKey, 0) == 1)
        {
            Show(completeImage, true);
            ShowDetail(achievementData.achievementValue);
        }
        else
        {
            ShowDetail(p);
            Show(completeImage, false);
        }
    }

    public void collectbtn_()
    {
        if (pausePanel)
        {
            return;
        }
        // only a row that is not yet done and has reached its target pays, however often this is called
        if (Prefs.GetInt(DoneKey, 0) == 1 || Progress() < achievementData.achievementValue)
        {
            return;
        }
        var cam = SceneObject.Find("Main Camera");
        AchievementManager.Play("Achievement Complete", cam?.Transform.Position ?? System.Numerics.Vector3.Zero);
        Prefs.SetInt(DoneKey, 1);
        Wallet.Earn(StoreKeys.Coins, achievementData.reward_, 0);
        Prefs.SetFloat(StoreKeys.TotalCoins, Prefs.GetFloat(StoreKeys.TotalCoins, 1000f) + achievementData.reward_);
        paidOut += achievementData.reward_;
        Show(collectBtn, false);
        Show(completeImage, true);
        AchievementManager.MenuBalances();
        AchievementManager_?.Cash();
        AchievementManager_?.IsTierComplete();
    }

    /// <summary>Shows the row as done: no collect, no skip, the done mark.</summary>
    public void MarkDone()
    {
        Show(collectBtn, false);
        Show(completeImage, true);
        Show(skipBtn, false);
        SetText(achievementDetail, "DONE");
        if (fillImage != null)
        {
            fillImage.FillAmount = 1f;
        }
    }

    private static void Show(Component? c, bool on) => c?.SceneObject.SetActive(on);

    private static void SetInteractable(Button? b, bool on)
    {
        if (b != null)
        {
            b.Interactable = on;
        }
    }

    private static void SetText(Text? t, string v)
    {
        if (t != null)
        {
            t.Value = v;
        }
    }
}
