using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Inputs;
using Dentwork.UI;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>The speed, gear and boost read-out of the player's car, from the spawner's display values.</summary>
public class SpeedDisplay : Component
{
    public VehicleSpawner? spawner;

    /// <summary>The car read directly (a split-screen player's), in place of the spawner's.</summary>
    public VehicleRoot? car;
    public Text? speed;
    public Text? gear;
    public Image? boost;

    protected override void Update()
    {
        if (car != null)
        {
            ShowCar(car);
            return;
        }
        spawner ??= SceneObject.FindObjectOfType<VehicleSpawner>();
        if (spawner == null)
        {
            return;
        }
        if (speed != null)
        {
            speed.Value = spawner.speedText;
        }
        if (gear != null)
        {
            gear.Value = spawner.gearText;
        }
        if (boost != null)
        {
            boost.FillAmount = spawner.boostMeter;
        }
    }

    private void ShowCar(VehicleRoot v)
    {
        bool gone = v.IsDestroyed;
        if (speed != null)
        {
            speed.Value = gone ? "0" : ((int)MathF.Round(v.SpeedMph)).ToString(CultureInfo.InvariantCulture);
        }
        if (gear != null)
        {
            gear.Value = gone ? "N" : v.GearName;
        }
        if (boost != null)
        {
            boost.FillAmount = gone ? 0f : v.boostLevel;
        }
    }
}

/// <summary>
/// Keyboard and gamepad driving, whichever control kind is shown: the keys' and the pad's values go to
/// <see cref="MobileInput"/> beside the touch controls' own, and the car gets both added together. The
/// throttle, brake and boost go through the player's hold-or-toggle choice on the way.
/// </summary>
public class KeyboardDriving : Component
{
    public MobileInput? mobileInput;

    /// <summary>The hold-or-toggle choice of the throttle, the brake and the boost.</summary>
    public readonly DrivingToggles toggles = new();

    protected override void Update()
    {
        var mi = mobileInput;
        if (mi == null || Time.Scale == 0f)
        {
            return;
        }
        toggles.ReadStore();
        // a toggle is pressed by the key itself, not by the eased value that follows it up
        var (accel, brake, boost) = toggles.Step(Input.GetAxisRaw("Throttle"), Input.GetAxisRaw("Brake"), Input.GetButton("Boost"));
        mi.SetDevices(
            toggles.ThrottleMode == PedalMode.Toggle ? accel : Input.GetAxis("Throttle"),
            toggles.BrakeMode == PedalMode.Toggle ? brake : Input.GetAxis("Brake"),
            Input.GetAxis("Steer"),
            Input.GetButton("Handbrake") ? 1f : 0f,
            boost);
        if (Input.GetButtonDown("Reset Rotation"))
        {
            mi.RepairCar();
        }
        if (Input.GetButtonDown("Flip"))
        {
            mi.FlipCar();
        }
    }
}

/// <summary>
/// Ends a headless match: once the player is paid and the standings are full (or the rest of the field
/// has had its time), prints the standings and the summary and asks the host to stop.
/// </summary>
public class HeadlessMatchEnd : Component
{
    /// <summary>Seconds the AI cars may fight on after the player is out before the run stops anyway.</summary>
    public float fightOnFor = 150f;

    public GameManager? gameManager;
    public LevelComplete? levelComplete;
    private float _paidAt = -1f;
    private bool _done;

    protected override void Update()
    {
        var result = levelComplete;
        if (_done || result == null || gameManager == null || !result.PlayerPaid)
        {
            return;
        }
        if (_paidAt < 0f)
        {
            _paidAt = Time.Now;
        }
        bool full = gameManager.activeVehicle <= 1;
        if (!full && Time.Now - _paidAt < fightOnFor)
        {
            return;
        }
        _done = true;
        int cars = gameManager.FieldSize;
        Console.WriteLine("standings:");
        for (int i = 0; i < cars; i++)
        {
            string? row = i < result.Rows.Length ? result.Rows[i] : null;
            Console.WriteLine("  " + (row ?? LevelComplete.RowText(i, LevelComplete.StillRunning)));
        }
        Console.WriteLine($"result: place {result.PlayerPlace + 1}, place reward {result.PositionReward}, hit reward {result.HitReward}, total {result.TotalCash}, time {gameManager.timer.timeString}");
        Summary.Set("position", result.PlayerPlace + 1);
        Summary.Set("pay", result.TotalCash);
        Summary.Set("coins", IO.Prefs.GetInt(StoreKeys.Coins, 1000));
        Summary.Set("standings", full ? "complete" : "partial");
        Engine.RequestQuit();
    }
}
