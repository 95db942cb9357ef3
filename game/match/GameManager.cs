using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Game.Services;
using Dentwork.IO;

using Prefs = Dentwork.IO.Prefs;
using Dentwork.Game.Common;

namespace Dentwork.Game.Match;

/// <summary>
/// The hub of a derby round (on the object tagged "GameManager"): the car count, the clock, the shared
/// references and every report that a car is down. A car's finishing place is the number of cars still
/// running once it is out; the round ends when one car is left or the player's car is down.
/// </summary>
public class GameManager : Component, IRound
{
    SceneObject? IRound.PlayerVehicle
    {
        get => playerVehicle;
        set => playerVehicle = value;
    }

    ShowVehicleHealth? IRound.HealthDisplay => showVehicleHealth;

    bool IRound.Decided => isLevelComplete;

    SceneObject? IRound.Display => levelComplete?.HUD;

    bool IRound.SplitScreen => split != null;

    public const string PlayerDownName = "PlayerDown";

    public GameStart? gameStart;

    /// <summary>The split-screen side of the match; null in the one-player game.</summary>
    public SplitMatch? split;
    public LevelComplete? levelComplete;
    public ShowVehicleHealth? showVehicleHealth;
    public SceneObject? playerVehicle;
    public Template[] derbyVehicles = Array.Empty<Template>();
    public string[] names = Array.Empty<string>();
    public int totalVehicle;

    /// <summary>The most rivals the arena holds: one a spawn point (the match set-up sets it from the arena).</summary>
    public int maxOpponents = MaxField;

    /// <summary>The most rivals any arena takes, whatever the store says.</summary>
    public const int MaxField = 63;
    public int activeVehicle;

    /// <summary>
    /// Where the round stands. The round manager owns it: the set-up moves it to the countdown and the
    /// fight, a decided round to the result; whoever cares listens to <see cref="PhaseChanged"/>.
    /// </summary>
    public MatchPhase Phase { get; private set; }

    /// <summary>Raised once for each phase the round enters.</summary>
    public event Action<MatchPhase>? PhaseChanged;

    /// <summary>The round is decided for the player (the result phase).</summary>
    public bool isLevelComplete
    {
        get => Phase == MatchPhase.Result;
        set
        {
            if (value)
            {
                EnterPhase(MatchPhase.Result);
            }
        }
    }

    /// <summary>Moves the round on to <paramref name="next"/>; a phase already passed is not entered again.</summary>
    public void EnterPhase(MatchPhase next)
    {
        if (next <= Phase)
        {
            return;
        }
        Phase = next;
        PhaseChanged?.Invoke(next);
    }
    public Timer timer;
    public VehicleProfile[] vehicleProfile = Array.Empty<VehicleProfile>();

    // a car is out once: a second report (the give-up control after a wreck, a late call) would pay
    // twice and push every later car's place down
    private readonly HashSet<SceneObject> _reported = new();

    // the round clock stops with the player's result; wrecks behind the card still want their time
    private float _startedAt;

    /// <summary>Every car of the round: the computer cars and the player's, or every player's in a split-screen match.</summary>
    public int FieldSize => totalVehicle + (split?.players ?? 1);

    /// <summary>True once this car has been reported down.</summary>
    public bool IsDown(SceneObject vehicle) => _reported.Contains(vehicle);

    protected override void Awake() => InitValues();

    private void InitValues()
    {
        string levelId = (Engine.ActiveScene.BuildIndex - 1).ToString(CultureInfo.InvariantCulture);
        AnalyticsManager.GA_Event(AnalyticsManager.GAEvent.Started, "00000");
        InitFireBase.FireBaseEvent("LevelStart", "LevelID", levelId);
        Phase = MatchPhase.SetUp;
        Engine.Service<Damage.DamageReport>().Clear();
        timer.timeValue = 0f;
        _startedAt = Time.Now;
        timer.timeString = "0:00:00";
        // --cars has already put its count into the store at boot
        int stored = Prefs.GetInt(StoreKeys.TotalVehicles, 1);
        // the other players of a split-screen match take spawn points of their own
        int players = split?.players ?? 1;
        int room = Math.Max(1, maxOpponents - (players - 1));
        // the store is outside input: a count the arena cannot hold would build cars until memory runs out
        totalVehicle = Math.Clamp(stored, 1, room);
        if (totalVehicle != stored)
        {
            Log.Warning($"stored \"TotalVehicles\" {stored} is outside 1 to {room} for this arena; {totalVehicle} rivals");
        }
        Log.Info("totalVehicle " + totalVehicle.ToString(CultureInfo.InvariantCulture));
        // the headless summary counts the computer-driven field, as free drive does
        Summary.Set("cars", totalVehicle);
        activeVehicle = FieldSize;
        if (split != null)
        {
            Summary.Set("players", players);
        }
    }

    protected override void Start() => vehicleProfile = new VehicleProfile[FieldSize];

    protected override void Update()
    {
        if (isLevelComplete)
        {
            return;
        }
        // scaled time: a paused match keeps its clock
        timer.Advance(Time.DeltaTime);
    }

    /// <summary>A car's root object has just gone down.</summary>
    /// <summary>Raised once for each car that leaves the round, after its place is written.</summary>
    public event Action<SceneObject>? CarDown;

    public virtual void VehicleDown(SceneObject vehicle) => Down(vehicle, "is wrecked");

    private void Down(SceneObject vehicle, string how)
    {
        if (!_reported.Add(vehicle))
        {
            Log.Warning($"'{vehicle.Name}' was reported down twice; the second report is ignored");
            return;
        }
        gameStart?.CarDestroyed(vehicle);
        activeVehicle -= 1;
        // the one line a log gets for each car that leaves the round
        Log.Info($"'{vehicle.Name}' {how} at {Time.Now - _startedAt:0.00} s: place {activeVehicle + 1} of {FieldSize}");
        if (split?.SeatOf(vehicle) is { } seat)
        {
            split.SeatDown(seat, activeVehicle);
        }
        UpdatePlayerProfile(vehicle.Name, activeVehicle);
        levelComplete?.DisplayPositions(vehicle.Name, activeVehicle);
        CarDown?.Invoke(vehicle);
        IsRaceComplete(vehicle);
    }

    public void IsRaceComplete(SceneObject vehicle)
    {
        if (split != null)
        {
            // the round goes on while any player still drives, down to the last car
            if (!isLevelComplete && (activeVehicle <= 1 || split.AllSeatsDown))
            {
                isLevelComplete = true;
                split.Settle(levelComplete);
                ShowResult();
            }
            return;
        }
        if (activeVehicle == 1)
        {
            EnterPhase(MatchPhase.Result);
            ShowResult();
            return;
        }
        if (vehicle.CompareTag("Car"))
        {
            ShowResult();
            EnterPhase(MatchPhase.Result);
        }
    }

    /// <summary>The give-up control: the player leaves the round in the place the car count gives.</summary>
    public void EndRound()
    {
        if (playerVehicle == null)
        {
            return;
        }
        if (isLevelComplete || IsDown(playerVehicle))
        {
            Log.Info("the round is already decided for the player; giving up does nothing");
            return;
        }
        Down(playerVehicle, "gives up");
    }

    private void UpdatePlayerProfile(string name, int position)
    {
        for (int j = 0; j < activeVehicle && j < vehicleProfile.Length; j++)
        {
            if (vehicleProfile[j].playerName == name)
            {
                vehicleProfile[j].playerName = PlayerDownName;
                vehicleProfile[j].position = position;
            }
        }
    }

    private void ShowResult()
    {
        if (levelComplete == null)
        {
            return;
        }
        // the player's own wreck gets its moment on screen before the card covers it, once: the last
        // rivals falling behind the card later must not slow the game again
        var moment = GetComponent<WreckMoment>();
        if (moment != null && moment.Playing)
        {
            return;
        }
        // (a split-screen match has no one player's wreck to dwell on: the last one out may be anyone's)
        if (split == null && moment != null && moment.Enabled && !moment.Played && playerVehicle != null && IsDown(playerVehicle))
        {
            moment.Play(playerVehicle, () => levelComplete.SceneObject.SetActive(true));
            return;
        }
        levelComplete.SceneObject.SetActive(true);
    }
}
