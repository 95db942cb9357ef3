using Dentwork.Core;

namespace Dentwork.Vehicles;

/// <summary>
/// The gearbox: forward ratios, a reverse, a final drive and an automatic shift on the revs. A damaged
/// box loses efficiency and shifts slower, so a hit car picks up speed visibly worse.
/// </summary>
public sealed class Transmission : Component
{
    public float[] gears = { 3.1f, 2.05f, 1.5f, 1.16f, 0.94f };

    public float reverse = 3.0f;

    public float finalDrive = 3.7f;

    public float efficiency = 0.9f;

    /// <summary>1 whole .. 0 wrecked.</summary>
    public float health = 1f;

    /// <summary>Seconds the clutch is open during a change, for a whole box.</summary>
    public float shiftTime = 0.22f;

    /// <summary>Revs, as a share of the limiter, at which the box changes up and down.</summary>
    public float shiftUpAt = 0.88f;

    public float shiftDownAt = 0.42f;

    public bool automatic = true;

    /// <summary>-1 reverse, 0 neutral, 1.. forward gears.</summary>
    public int gear = 1;

    private float _shiftTimer;

    public bool IsShifting => _shiftTimer > 0f;

    public float HealthFactor => 0.35f + 0.65f * MathX.Clamp01(health);

    /// <summary>Overall ratio from crank to wheel in the current gear (0 in neutral).</summary>
    public float Ratio => gear switch
    {
        < 0 => -reverse * finalDrive,
        0 => 0f,
        _ => gears[Math.Min(gear, gears.Length) - 1] * finalDrive,
    };

    public int GearCount => gears.Length;

    /// <summary>"R", "N" or the gear's number, for the display.</summary>
    public string GearName => gear < 0 ? "R" : gear == 0 ? "N" : GearNames[Math.Min(gear, GearNames.Length - 1)];

    private static readonly string[] GearNames = { "N", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>Wheel torque from crank torque: ratio, efficiency and health.</summary>
    public float WheelTorque(float crankTorque) => IsShifting ? 0f : crankTorque * Ratio * efficiency * HealthFactor;

    /// <summary>Puts the box in a gear now (reverse, neutral, forward), with a change's pause.</summary>
    public void ShiftTo(int newGear)
    {
        newGear = Math.Clamp(newGear, -1, Math.Max(1, gears.Length));
        if (newGear == gear)
        {
            return;
        }
        gear = newGear;
        _shiftTimer = shiftTime / HealthFactor;
    }

    internal void Tick(float dt, float revFraction, float throttle)
    {
        if (_shiftTimer > 0f)
        {
            _shiftTimer -= dt;
            return;
        }
        if (!automatic || gear <= 0)
        {
            return;
        }
        if (revFraction > shiftUpAt && gear < gears.Length && throttle > 0.05f)
        {
            ShiftTo(gear + 1);
        }
        else if (revFraction < shiftDownAt && gear > 1)
        {
            ShiftTo(gear - 1);
        }
    }
}
