using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Services;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Match;

/// <summary>The entry fee and the base reward per place of one arena, first place first.</summary>
[Serializable]
public sealed class InitRewardValues
{
    public int enteryFee;
    public int[] diffReward = Array.Empty<int>();
}

/// <summary>
/// The result screen of a derby: one standings row per wreck while the match runs, then the player's
/// pay (place reward plus five coins per hit) the moment the player's place is known.
/// </summary>
public class LevelComplete : Component
{
    public const int CoinsPerHit = 5;

    /// <summary>What a row says while its car is still in the fight behind the card.</summary>
    public const string StillRunning = "still running";

    // how much of its colour a row keeps while its car is still running
    private const float WaitingAlpha = 0.55f;

    public GameManager? gameManager;
    public SceneObject? positionsHolder;
    public Text? completeTime;
    public Text? playerPosition;
    public Text? poitionCash;
    public Text? DamegePoints;
    public Text? Total;
    public Image? cupImage;
    public Texture?[] cupSrpite = Array.Empty<Texture?>();
    public SceneObject? HUD;
    private int hitpoints;
    private int positionReward_;
    private int totalCash;
    public float[] decreaseAmount = Array.Empty<float>();
    public InitRewardValues[] initRewardValues = Array.Empty<InitRewardValues>();
    private string[] positionNames = Array.Empty<string>();

    /// <summary>Set once the player has been paid: the pay happens once per match.</summary>
    public bool PlayerPaid { get; private set; }

    /// <summary>The player's 0-based place, once known.</summary>
    public int PlayerPlace { get; private set; } = -1;

    public int PositionReward => positionReward_;

    public int HitReward => hitpoints;

    public int TotalCash => totalCash;

    /// <summary>The standings text of each row written so far (null where no car has finished yet).</summary>
    public string?[] Rows { get; private set; } = Array.Empty<string?>();

    /// <summary>Raised right after the player has been paid.</summary>
    public event Action<LevelComplete>? PlayerResult;

    /// <summary>The text of a standings row.</summary>
    public static string RowText(int index, string name) => "Position " + (index + 1).ToString(CultureInfo.InvariantCulture) + " : " + name;

    public void DisplayPositions(string playerName, int playerPosition)
    {
        WriteRow(playerPosition, RowText(playerPosition, playerName));
        if (playerPosition == 1)
        {
            FindVehicleOnFirstPos();
        }
        if (playerName == GameStart.PlayerName)
        {
            LaodPlayerValue(playerPosition);
        }
    }

    private void WriteRow(int index, string text)
    {
        if (index < 0)
        {
            Log.Warning($"a standings row {index} was asked for; it is skipped");
            return;
        }
        if (index >= Rows.Length)
        {
            var rows = Rows;
            Array.Resize(ref rows, index + 1);
            Rows = rows;
        }
        Rows[index] = text;
        var holder = positionsHolder?.Transform;
        if (holder == null || index >= holder.ChildCount)
        {
            if (holder != null)
            {
                Log.Warning($"the result screen has {holder.ChildCount} rows; row {index + 1} is kept off screen");
            }
            return;
        }
        var label = RowLabel(holder, index);
        SetText(label, text);
        // a row that was waiting for its car takes its own colour back
        if (label != null && index < _waitingColours.Length && _waitingColours[index] is { } own)
        {
            label.Color = own;
            _waitingColours[index] = null;
        }
    }

    // the colour each row had before it was dimmed to say its car is still running
    private Graphics.Color?[] _waitingColours = Array.Empty<Graphics.Color?>();

    private static Text? RowLabel(Transform holder, int index) => holder.GetChild(index).SceneObject.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>Writes one car's standings row (a split-screen match's winner, whom no wreck reports).</summary>
    public void WriteStanding(string name, int position) => WriteRow(position, RowText(position, name));

    /// <summary>
    /// A split-screen match's pay, once for the team: the pay of the best place, with the hits of every
    /// player already counted into the store. The card then lists each player's place.
    /// </summary>
    public void PayTeam(int bestPlace, IReadOnlyList<(int Player, int Place)> places)
    {
        LaodPlayerValue(bestPlace);
        TeamPlaces = string.Join("   ", places.Select(p => $"P{p.Player.ToString(CultureInfo.InvariantCulture)} {Ordinal(p.Place)}"));
        SetText(teamPlaces, TeamPlaces);
    }

    /// <summary>Each player's place in a split-screen match, as the card shows it ("" in the one-player game).</summary>
    public string TeamPlaces { get; private set; } = "";

    public Text? teamPlaces;

    private static string Ordinal(int place) => (place + 1) switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        int n => n.ToString(CultureInfo.InvariantCulture) + "th",
    };

    private void FindVehicleOnFirstPos()
    {
        var remaining = gameManager?.gameStart?.remainingVehicles;
        // in a split-screen match the last car running may be a player's
        var seat = gameManager?.split?.seats.FirstOrDefault(s => s.place < 0 && !s.IsDestroyed && !gameManager.IsDown(s.SceneObject));
        string name = seat != null ? seat.SceneObject.Name : remaining is { Count: > 0 } ? remaining[0].SceneObject.Name : GameStart.PlayerName;
        DisplayPositions(name, 0);
    }

    private void LaodPlayerValue(int position)
    {
        if (PlayerPaid)
        {
            Log.Warning("the player's result was asked for again; the match pays once");
            return;
        }
        PlayerPaid = true;
        PlayerPlace = position;
        string levelId = (Engine.ActiveScene.BuildIndex - 1).ToString(CultureInfo.InvariantCulture);
        AnalyticsManager.GA_Event(AnalyticsManager.GAEvent.Completed, "00000");
        InitFireBase.FireBaseEvent("LevelComplete", "LevelID", levelId);
        positionNames = new[] { "1st", "2nd", "3rd" };
        if (position is >= 0 and <= 2)
        {
            SetText(playerPosition, positionNames[position] + " Place");
            Counter.Add(StoreKeys.Finishes(position + 1), 1f);
            positionReward_ = PlaceReward(position);
            SetText(poitionCash, positionReward_.ToString(CultureInfo.InvariantCulture));
            if (cupImage != null)
            {
                cupImage.SceneObject.SetActive(true);
                cupImage.Sprite = position < cupSrpite.Length ? cupSrpite[position] : null;
            }
        }
        else
        {
            cupImage?.SceneObject.SetActive(false);
            SetText(playerPosition, (position + 1).ToString(CultureInfo.InvariantCulture) + "th Place");
            Counter.Add(StoreKeys.MatchesLost, 1f);
        }
        // a stored count or a table entry out of range must neither wrap the coins nor take any away
        hitpoints = Economy.Balance.Reward((long)Prefs.GetInt(StoreKeys.HitPoints, 0) * CoinsPerHit);
        SetText(DamegePoints, hitpoints.ToString(CultureInfo.InvariantCulture));
        totalCash = Economy.Balance.Reward((long)hitpoints + Math.Max(0, positionReward_));
        SetText(Total, totalCash.ToString(CultureInfo.InvariantCulture));
        Economy.Wallet.Earn(StoreKeys.Coins, totalCash, 1000);
        // the window prints no summary: this line is how a log shows what a match paid
        Log.Info($"match paid: place {position + 1}, total {totalCash}, coins now {Prefs.GetInt(StoreKeys.Coins, 0)}");
        ManagerAchievement();
        PlayerResult?.Invoke(this);
    }

    private int PlaceReward(int position)
    {
        int level = Prefs.GetInt(StoreKeys.Arena, 0);
        if (position >= decreaseAmount.Length || level < 0 || level >= initRewardValues.Length || position >= initRewardValues[level].diffReward.Length)
        {
            Log.Warning($"no reward is set for place {position + 1} of arena {level}; the place pays nothing");
            return 0;
        }
        return Economy.Balance.Reward((long)(decreaseAmount[position] * initRewardValues[level].diffReward[position]));
    }

    private void ManagerAchievement()
    {
        Counter.Add(StoreKeys.TotalScore, totalCash, 0f);
        Counter.Add(StoreKeys.TotalCoins, totalCash, 1000f);
    }

    protected override void OnEnable() => InitValue();

    private void InitValue()
    {
        HUD?.SetActive(false);
        positionReward_ = PlayerPaid ? positionReward_ : 0;
        SetText(completeTime, gameManager?.timer.timeString ?? "");
    }

    protected override void Start()
    {
        AdsManager.TryShowInterstitial();
        EnablePosition();
    }

    private void EnablePosition()
    {
        var holder = positionsHolder?.Transform;
        if (holder == null)
        {
            return;
        }
        int last = Math.Min((gameManager?.FieldSize ?? 1) - 1, holder.ChildCount - 1);
        _waitingColours = new Graphics.Color?[last + 1];
        for (int i = 0; i <= last; i++)
        {
            holder.GetChild(i).SceneObject.SetActive(true);
            // a player out early sees the card while the rest fight on: their rows fill in as they fall,
            // dimmed until then so the settled places stand out
            if ((i >= Rows.Length || Rows[i] == null) && RowLabel(holder, i) is { } label)
            {
                label.Value = RowText(i, StillRunning);
                _waitingColours[i] = label.Color;
                label.Color = label.Color with { A = label.Color.A * WaitingAlpha };
            }
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }
}

/// <summary>The three buttons of the end-of-level pop-up; each sets the time running again first.</summary>
public class WinPopUp : Component
{
    /// <summary>Off where the scene asks for its own advertisement as it loads (a ring level), so a restart shows one, not two.</summary>
    public bool restartAsksAd = true;

    /// <summary>On in a derby: its levels are the arenas of the main menu, not the career's ring levels.</summary>
    public bool levelsAreArenas;

    // the back key leaves the card the way LEVELS does, back to where the player picked the match
    protected override void Update()
    {
        if (Common.BackKey.Pressed && !PhotoFlying())
        {
            LevelScreen();
        }
    }

    // photo mode over the card has Escape for its own way back, in the frame it hands the card back too
    private static bool PhotoFlying() => SceneObject.FindObjectOfType<PhotoMode>() is { } p && (p.Active || p.JustSwitched);

    public void LevelScreen()
    {
        Time.Scale = 1f;
        if (levelsAreArenas)
        {
            Engine.Service<MenuEntry>().OpenArenas = true;
            IO.Scenes.Load("Main Menu");
            return;
        }
        IO.Scenes.Load("Level Selection");
    }

    public void Restart()
    {
        if (restartAsksAd)
        {
            AdsManager.TryShowInterstitial();
        }
        Time.Scale = 1f;
        IO.Scenes.Load(Engine.ActiveScene.BuildIndex);
    }

    public void Home()
    {
        Time.Scale = 1f;
        IO.Scenes.Load("Main Menu");
    }
}
