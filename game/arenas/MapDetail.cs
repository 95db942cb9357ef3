using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Economy;
using Dentwork.Game.Match;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Arenas;

/// <summary>
/// The arena's detail panel: the difficulty with its opponent count, the entry fee and the podium rewards,
/// and the start button that pays the fee and loads the arena.
/// </summary>
public class MapDetail : Component
{
    public const string LoadingScreenTemplate = "loading screen canvas";

    /// <summary>Arena k is scene k + 2 of the build.</summary>
    public const int FirstArenaScene = 2;

    private static readonly string[] PlaceNames = { "1st ", "2nd ", "3rd " };

    public Text[] reawards = Array.Empty<Text>();
    public Text? totalOpponents;
    public Button? left;
    public Button? right;
    public Text? enteryFee;
    public SceneObject? moreCash;
    public int[] opponents = Array.Empty<int>();
    public float[] decreaseAmount = Array.Empty<float>();
    public int diffIndex;
    public InitRewardValues[] initRewardValues = Array.Empty<InitRewardValues>();

    /// <summary>The difficulty's name shown between the arrows (optional).</summary>
    public Text? difficultyName;
    public string[] difficultyNames = Array.Empty<string>();

    /// <summary>Raised when a start was accepted, with the scene asked for (after the fee is paid).</summary>
    public event Action<int>? Started;

    protected override void Start() => InitValue();

    private void InitValue()
    {
        diffIndex = Prefs.GetInt(StoreKeys.Difficulty, 0);
        Change(0, click: false);
    }

    /// <summary>Bound to the arrows with a step of −1 or +1.</summary>
    public void DifficultyChange(int index) => Change(index, click: true);

    private void Change(int step, bool click)
    {
        if (click)
        {
            MenuSounds.PlayClick();
        }
        int levels = Math.Max(1, reawards.Length);
        diffIndex = Math.Clamp(diffIndex + step, 0, levels - 1);
        Prefs.SetInt(StoreKeys.Difficulty, diffIndex);
        if (diffIndex < opponents.Length)
        {
            int n = opponents[diffIndex];
            if (totalOpponents != null)
            {
                totalOpponents.Value = n.ToString(CultureInfo.InvariantCulture);
            }
            Prefs.SetInt(StoreKeys.TotalVehicles, n);
        }
        if (left != null)
        {
            left.Interactable = diffIndex > 0;
        }
        if (right != null)
        {
            right.Interactable = diffIndex < levels - 1;
        }
        if (difficultyName != null && diffIndex < difficultyNames.Length)
        {
            difficultyName.Value = difficultyNames[diffIndex];
        }
        UpdateRewardValues();
    }

    public void UpdateRewardValues()
    {
        _ = Prefs.GetInt(StoreKeys.Arena, 0);
        int level = GameMode.currentLevel;
        if (level < 0 || level >= initRewardValues.Length)
        {
            Log.Error($"arena menu: no fee and rewards for arena {level}");
            return;
        }
        var r = initRewardValues[level];
        if (enteryFee != null)
        {
            // the price format leaves 0 empty, which beside the coin read as a fee nobody could see
            enteryFee.Value = r.enteryFee > 0 ? Amount.Format(r.enteryFee) : "FREE";
        }
        float factor = diffIndex < decreaseAmount.Length ? decreaseAmount[diffIndex] : 1f;
        for (int k = 0; k < PlaceNames.Length && k < reawards.Length; k++)
        {
            float reward = k < r.diffReward.Length ? factor * r.diffReward[k] : 0f;
            reawards[k].Value = PlaceNames[k] + Amount.Format(reward);
        }
    }

    /// <summary>Bound to the start button: pays the fee and loads the selected arena through the loading screen.</summary>
    public void LoadLevel()
    {
        MenuSounds.PlayClick();
        int level = GameMode.currentLevel;
        if (level < 0 || level >= initRewardValues.Length)
        {
            Log.Error($"arena menu: arena {level} has no entry fee; no match starts");
            return;
        }
        int fee = initRewardValues[level].enteryFee;
        if (Prefs.GetInt(StoreKeys.Coins, 300) < fee)
        {
            moreCash?.SetActive(true);
            return;
        }
        if (Progress.Refuses($"arena menu: the fee of arena {level}"))
        {
            return;
        }
        int scene = level + FirstArenaScene;
        if (!RequestLoad(scene))
        {
            // the fee is only taken for a match that is really on its way
            Log.Error($"arena menu: scene {scene} could not be loaded; the fee of {fee} is not taken");
            return;
        }
        Wallet.Pay(StoreKeys.Coins, fee, 300);
        Log.Info($"arena menu: arena {level} started for {fee} coins");
        Started?.Invoke(scene);
    }

    private static bool RequestLoad(int scene)
    {
        // a second press while the first match loads must not pay twice
        if (SceneCatalog.Find(scene) == null || SceneLoader.For(Engine.RequireCurrent()).IsLoading)
        {
            return false;
        }
        if (Resources.HasTemplate(LoadingScreenTemplate))
        {
            var canvas = Resources.Instantiate(LoadingScreenTemplate);
            canvas.BroadcastMessage("LoadLevel", scene);
            // the loading screen starts the load at once, or says why not and goes away
            var screen = canvas.GetComponentInChildren<Common.LoadingScreen>(includeInactive: true);
            return screen != null ? screen.IsLoading : SceneLoader.For(Engine.RequireCurrent()).IsLoading;
        }
        return Scenes.LoadAsync(scene) != null;
    }
}
