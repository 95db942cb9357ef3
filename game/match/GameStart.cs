using System.Collections;
using System.Globalization;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.IO;
using Dentwork.UI;
using Dentwork.Vehicles;

using Prefs = Dentwork.IO.Prefs;
using Dentwork.Game.Common;

namespace Dentwork.Game.Match;

/// <summary>
/// Turns an arena into a match: waits for the player's car, creates the AI cars one per frame at the
/// spawn points, scales their health by the difficulty, runs the countdown, starts the motors, names the
/// cars and keeps telling each AI car whom to attack.
/// </summary>
public class GameStart : Component
{
    /// <summary>
    /// Written over a name in the manager's pool once it is drawn, so a pool entry with this very
    /// text is never given to a car.
    /// </summary>
    public const string UsedName = "Used";
    /// <summary>
    /// LevelComplete compares a finisher's name with this text to decide whose row leads to the
    /// pay, so the player's car must carry exactly this name.
    /// </summary>
    public const string PlayerName = "You";

    /// <summary>The AI cars are this much weaker than the player from the difficulty index on.</summary>
    public const float WeakerBy = 1.5f;

    /// <summary>Seconds between re-targeting passes once the fight is on.</summary>
    public const float RetargetEvery = 15f;

    public GameManager? gameManager;
    public SceneObject? spawnPos;
    /// <summary>
    /// AI cars sit in slots 0 to totalVehicle - 1 and the player in slot totalVehicle: with 5
    /// opponents the player is at index 5. A slot is null until its car exists.
    /// </summary>
    public SceneObject?[] activeVehicle = Array.Empty<SceneObject?>();
    /// <summary>
    /// AI followers in the order their cars were created, without the player. LevelComplete takes
    /// the first entry as the winner when second place is filled, and the player if the list is
    /// empty.
    /// </summary>
    public List<AiFollower> remainingVehicles = new();
    public SceneObject? startCountDown;
    public Text? activeCar;

    /// <summary>
    /// Number of opponents read once at the start; it doubles as the index of the player's slot.
    /// </summary>
    private int totalVehicle;
    private int diffcultyLevel;

    /// <summary>True once the countdown has ended and the motors are on (the round's fight phase or later).</summary>
    public bool FightStarted => gameManager is { } gm ? gm.Phase >= MatchPhase.Fight : _fightStarted;

    // a set-up without a round manager (a bench) still tells when its motors went on
    private bool _fightStarted;

    /// <summary>True once every car has its name (the player's "You" last).</summary>
    public bool NamesAssigned { get; private set; }

    private bool Autopilot => Engine.TryService<BootSettingsHolder>()?.Settings.Autopilot == true;

    protected override void Start()
    {
        InitValues();
        InvokeRepeating(nameof(InitDelay), 0.1f, 0.1f);
        gameManager?.EnterPhase(MatchPhase.Countdown);
        StartSequence(StartCountDown());
    }

    private void InitValues()
    {
        diffcultyLevel = Prefs.GetInt(StoreKeys.Difficulty, 0);
        totalVehicle = gameManager?.totalVehicle ?? 0;
        int slots = totalVehicle + 1;
        if (activeVehicle.Length < slots)
        {
            // the slots follow the count the round manager read, so a larger stored count cannot overrun them
            Array.Resize(ref activeVehicle, slots);
        }
        int spawnPoints = spawnPos?.Transform.ChildCount ?? 0;
        if (spawnPoints < totalVehicle)
        {
            Log.Warning($"{totalVehicle} AI cars asked for but the arena has {spawnPoints} spawn points; the extra cars share the last one");
        }
        // The count is of the opponents all match long. Counting the player at the start and only the AI
        // cars after the first wreck made one wreck look like two.
        ShowCount(totalVehicle);
    }

    private void InitDelay()
    {
        var player = gameManager?.playerVehicle;
        if (player == null)
        {
            return;
        }
        activeVehicle[totalVehicle] = player;
        SetIgnition(player, false);
        // the autopilot drives the player's car with the same numbers as the computer drivers
        if (player.GetComponentInChildren<AiFollower>() is { } own)
        {
            own.tuning = Content.ContentRegistry.Driving;
        }
        CancelInvoke(nameof(InitDelay));
        if (gameManager!.split is { } split)
        {
            split.SeatPlayers(this, player);
            foreach (var seat in split.seats)
            {
                SetIgnition(seat.SceneObject, false);
            }
        }
        StartSequence(InitVehicles());
    }

    private IEnumerator InitVehicles()
    {
        var gm = gameManager!;
        for (int i = 0; i < totalVehicle; i++)
        {
            if (gm.derbyVehicles.Length == 0)
            {
                Log.Error("the arena has no AI car templates; no AI car is created");
                yield break;
            }
            var template = gm.derbyVehicles[Rand.Range(0, gm.derbyVehicles.Length)];
            var point = SpawnPoint(i);
            var car = Resources.Instantiate(template, point, null, null);
            activeVehicle[i] = car;
            if (point != null)
            {
                car.Transform.Position = point.Position;
                car.Transform.SetParent(null, keepWorldPosition: true);
            }
            car.Tag = "AiCar";
            var health = car.GetComponent<VehicleHealth>();
            if (health != null)
            {
                health.isAI = true;
            }
            SetIgnition(car, false);
            var cameraSettings = car.GetComponentInChildren<ChaseCameraSettings>(includeInactive: true);
            if (cameraSettings != null)
            {
                cameraSettings.Enabled = false;
            }
            var follower = car.GetComponent<AiFollower>();
            if (follower != null)
            {
                remainingVehicles.Add(follower);
                GiveStyle(follower);
            }
            ManageDifficulty(i);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>A kind of driver for one AI car, drawn by the kinds' shares at this match's difficulty.</summary>
    private void GiveStyle(AiFollower follower)
    {
        follower.tuning = Content.ContentRegistry.Driving;
        var kinds = Content.ContentRegistry.Drivers;
        if (kinds.Count > 0)
        {
            follower.style = Content.DriverCatalog.Draw(kinds, diffcultyLevel, Rand.Value).Style();
        }
    }

    /// <summary>The arena's spawn point <paramref name="i"/> (the last one for any past the end).</summary>
    public Transform? SpawnPointFor(int i) => SpawnPoint(i);

    /// <summary>
    /// Gives the i-th spawn point, or the last one when i runs past the end: with 3 points, car 4
    /// gets point 2. Null when there are none, and the car then stays where it was instantiated.
    /// </summary>
    private Transform? SpawnPoint(int i)
    {
        if (spawnPos == null || spawnPos.Transform.ChildCount == 0)
        {
            return null;
        }
        return spawnPos.Transform.GetChild(Math.Min(i, spawnPos.Transform.ChildCount - 1));
    }

    /// <summary>
    /// Cars below the difficulty index get the player's health, the others each side and the body
    /// divided by WeakerBy. With level 2, cars 0 and 1 match the player, while from car 2 on a side
    /// of 90 becomes 60. If either car has no health component, the AI car keeps its own values.
    /// </summary>
    private void ManageDifficulty(int vehicleNumber)
    {
        var player = activeVehicle[totalVehicle]?.GetComponent<VehicleHealth>();
        var ai = activeVehicle[vehicleNumber]?.GetComponent<VehicleHealth>();
        if (player == null || ai == null)
        {
            return;
        }
        var p = player.vehicle_Health;
        ai.vehicle_Health = vehicleNumber < diffcultyLevel
            ? p
            : new Vehicle_Health
            {
                frontSide = p.frontSide / WeakerBy,
                backSide = p.backSide / WeakerBy,
                leftSide = p.leftSide / WeakerBy,
                rightSide = p.rightSide / WeakerBy,
                body = p.body / WeakerBy,
            };
    }

    /// <summary>
    /// Shows the countdown items one after another, polling once a frame for the current item's
    /// text to go off. With no items, the fight starts one frame later.
    /// </summary>
    private IEnumerator StartCountDown()
    {
        int items = startCountDown?.Transform.ChildCount ?? 0;
        int c = 0;
        if (items > 0)
        {
            startCountDown!.Transform.GetChild(0).SceneObject.SetActive(true);
        }
        yield return WaitForEndOfFrame.Instance;
        while (c < items)
        {
            var text = startCountDown!.Transform.GetChild(c).SceneObject.GetComponentInChildren<Text>(includeInactive: true);
            // the item's animation switches its text off when its step is over
            if (text == null || !text.Enabled)
            {
                c++;
                // After the last item c equals items, so the index is held at the last child; the
                // loop then ends and the whole countdown is hidden.
                startCountDown.Transform.GetChild(Math.Min(c, items - 1)).SceneObject.SetActive(true);
            }
            yield return WaitForEndOfFrame.Instance;
        }
        startCountDown?.SetActive(false);
        // The first pass starts without delay, the next ones every RetargetEvery seconds.
        InvokeRepeating(nameof(InitCarTargets), 0f, RetargetEvery);
        StartSequence(AssignName());
        ActivateVehicle();
    }

    private void ActivateVehicle()
    {
        for (int i = 0; i < totalVehicle; i++)
        {
            var car = activeVehicle[i];
            if (car == null)
            {
                continue;
            }
            SetIgnition(car, true);
            var follower = car.GetComponent<AiFollower>();
            if (follower != null)
            {
                follower.Enabled = true;
            }
        }
        foreach (var seat in gameManager?.split?.seats ?? Enumerable.Empty<PlayerSeat>())
        {
            SetIgnition(seat.SceneObject, true);
            // under --autopilot (the window benchmark's filmed fight) the computer drives every player's car
            if (Autopilot && seat.GetComponent<AiFollower>() is { } follower)
            {
                follower.Enabled = true;
            }
        }
        var player = activeVehicle[totalVehicle];
        if (player != null)
        {
            SetIgnition(player, true);
            if (Autopilot)
            {
                var follower = player.GetComponent<AiFollower>();
                if (follower != null)
                {
                    follower.Enabled = true;
                }
            }
        }
        _fightStarted = true;
        gameManager?.EnterPhase(MatchPhase.Fight);
    }

    private IEnumerator AssignName()
    {
        var gm = gameManager!;
        int c = 0;
        while (true)
        {
            if (c >= totalVehicle)
            {
                var player = activeVehicle[totalVehicle];
                if (gm.split is { } split)
                {
                    // every player by number: "You" would say the card's pay was one player's
                    foreach (var seat in split.seats)
                    {
                        seat.SceneObject.Name = SplitScreen.PlayerName(seat.player);
                    }
                }
                else if (player != null)
                {
                    player.Name = PlayerName;
                }
                NamesAssigned = true;
                yield break;
            }
            int a = Rand.Range(0, gm.names.Length);
            if (gm.names.Length > 0 && gm.names[a] != UsedName)
            {
                NameCar(c, gm.names[a], a);
                gm.names[a] = UsedName;
                c++;
            }
            else if (!gm.names.Any(n => n != UsedName))
            {
                // the pool is spent: redrawing would never end and the player would never become "You"
                string fallback = "Driver " + (c + 1).ToString(CultureInfo.InvariantCulture);
                Log.Warning($"the driver names ran out at car {c + 1} of {totalVehicle}; it is called '{fallback}'");
                NameCar(c, fallback, -1);
                c++;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// The profile is written even when the slot holds no car, so the two can be filled
    /// independently.
    /// </summary>
    private void NameCar(int slot, string name, int tag)
    {
        var car = activeVehicle[slot];
        if (car != null)
        {
            car.Name = name;
        }
        var profiles = gameManager!.vehicleProfile;
        if (slot < profiles.Length)
        {
            profiles[slot].playerName = name;
            profiles[slot].vehicleTag = tag;
        }
    }

    public void InitCarTargets() => StartSequence(AssignTargets_());

    private IEnumerator AssignTargets_()
    {
        var gm = gameManager!;
        for (int i = 0; i < remainingVehicles.Count; i++)
        {
            var others = new List<AiFollower>(remainingVehicles);
            others.RemoveAt(i);
            int r = Rand.Range(0, others.Count);
            // in a split-screen match the players share the computer drivers' attention
            var player = gm.split?.TargetFor(i) ?? gm.playerVehicle;
            // a wreck still carries its health until it is stripped: ask the round manager who is out
            bool playerAlive = player != null && !player.IsDestroyed && player.GetComponent<VehicleHealth>() != null && !gm.IsDown(player);
            var entry = remainingVehicles[i];
            if (i < gm.totalVehicle / 2 && playerAlive)
            {
                entry.target = player!.Transform;
            }
            else if (remainingVehicles.Count == 1 || others.Count == 0)
            {
                entry.target = playerAlive ? player!.Transform : null;
            }
            else
            {
                entry.target = others[r].Transform;
            }
            yield return WaitForEndOfFrame.Instance;
        }
        if (Autopilot)
        {
            AimPlayerAutopilot();
            foreach (var seat in gameManager?.split?.seats ?? Enumerable.Empty<PlayerSeat>())
            {
                if (seat.SceneObject != gameManager!.playerVehicle)
                {
                    AimAutopilot(seat.SceneObject);
                }
            }
        }
    }

    // under --autopilot the player's own follower needs a quarry too: the nearest AI car still driving
    private void AimPlayerAutopilot() => AimAutopilot(gameManager?.playerVehicle);

    private void AimAutopilot(SceneObject? player)
    {
        var follower = player?.GetComponent<AiFollower>();
        if (player == null || follower == null || remainingVehicles.Count == 0)
        {
            return;
        }
        AiFollower? nearest = null;
        float best = float.MaxValue;
        foreach (var f in remainingVehicles)
        {
            float d = System.Numerics.Vector3.DistanceSquared(f.Transform.Position, player.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = f;
            }
        }
        follower.target = nearest?.Transform;
    }

    public void CarDestroyed(SceneObject vehicle_)
    {
        var follower = vehicle_.GetComponent<AiFollower>();
        if (follower != null)
        {
            // Removed before the new pass and the count, so the wreck is neither chosen as a
            // target nor counted. The player's follower is not in the list, so removing it changes
            // nothing.
            remainingVehicles.Remove(follower);
        }
        if (SceneObject.ActiveInHierarchy)
        {
            InitCarTargets();
        }
        GameStates();
    }

    public void GameStates() => ShowCount(remainingVehicles.Count);

    /// <summary>Kept for buttons and animations; the round's end belongs to the round manager.</summary>
    public void RaceFinish()
    {
    }

    private void ShowCount(int count)
    {
        if (activeCar != null)
        {
            activeCar.Value = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Looks through inactive children too, and leaves a car without a motor alone.
    /// </summary>
    private static void SetIgnition(SceneObject car, bool on)
    {
        var motor = car.GetComponentInChildren<Motor>(includeInactive: true);
        if (motor != null)
        {
            motor.ignition = on;
        }
    }
}
