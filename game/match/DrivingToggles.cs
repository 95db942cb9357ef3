using Dentwork.Game.Common;
using Dentwork.IO;

namespace Dentwork.Game.Match;

/// <summary>Whether a pedal or the boost is held down to act, or pressed once to start and again to stop.</summary>
public enum PedalMode
{
    Hold,
    Toggle,
}

/// <summary>
/// Hold-to-toggle for the throttle, the brake and the boost, for players who cannot keep a key or a
/// trigger down for a whole fight. In toggle mode a press (the key, or a trigger past half way) switches
/// the action on and the next press switches it off; the action then acts at full. Throttle and brake
/// never stay on together: a press of either lets go of the other's latch, so braking always stops a
/// car that was left accelerating. In hold mode the devices pass through as they are.
/// </summary>
public sealed class DrivingToggles
{
    public const string ThrottleKey = StoreKeys.ToggleThrottle;
    public const string BrakeKey = StoreKeys.ToggleBrake;
    public const string BoostKey = StoreKeys.ToggleBoost;

    /// <summary>How far a trigger or an axis must go to count as a press.</summary>
    public const float PressAt = 0.5f;

    private bool _throttleHeld;
    private bool _brakeHeld;
    private bool _boostHeld;

    public PedalMode ThrottleMode { get; set; }
    public PedalMode BrakeMode { get; set; }
    public PedalMode BoostMode { get; set; }

    /// <summary>Latched on now (toggle mode only).</summary>
    public bool ThrottleOn { get; private set; }
    public bool BrakeOn { get; private set; }
    public bool BoostOn { get; private set; }

    public static PedalMode Stored(string key) => Prefs.GetInt(key, 0) == 1 ? PedalMode.Toggle : PedalMode.Hold;

    /// <summary>Takes the three modes from the store (a match reads them each frame, so a change in the pause screen holds at once).</summary>
    public void ReadStore()
    {
        ThrottleMode = Stored(ThrottleKey);
        BrakeMode = Stored(BrakeKey);
        BoostMode = Stored(BoostKey);
    }

    /// <summary>One frame of the devices in, what the car is asked to do out.</summary>
    public (float Accel, float Brake, bool Boost) Step(float accel, float brake, bool boost)
    {
        bool throttlePress = Edge(accel >= PressAt, ref _throttleHeld);
        bool brakePress = Edge(brake >= PressAt, ref _brakeHeld);
        bool boostPress = Edge(boost, ref _boostHeld);

        if (throttlePress)
        {
            BrakeOn = false;
            ThrottleOn = ThrottleMode == PedalMode.Toggle && !ThrottleOn;
        }
        if (brakePress)
        {
            ThrottleOn = false;
            BrakeOn = BrakeMode == PedalMode.Toggle && !BrakeOn;
        }
        if (ThrottleMode == PedalMode.Hold)
        {
            ThrottleOn = false;
        }
        if (BrakeMode == PedalMode.Hold)
        {
            BrakeOn = false;
        }
        if (BoostMode == PedalMode.Hold)
        {
            BoostOn = false;
        }
        else if (boostPress)
        {
            BoostOn = !BoostOn;
        }

        float outAccel = ThrottleMode == PedalMode.Toggle ? (ThrottleOn ? 1f : 0f) : accel;
        float outBrake = BrakeMode == PedalMode.Toggle ? (BrakeOn ? 1f : 0f) : brake;
        bool outBoost = BoostMode == PedalMode.Toggle ? BoostOn : boost;
        return (outAccel, outBrake, outBoost);
    }

    private static bool Edge(bool now, ref bool before)
    {
        bool pressed = now && !before;
        before = now;
        return pressed;
    }
}

/// <summary>
/// The on-screen GAS, BRAKE and BOOST pads with the same hold-or-toggle choice as the keys: in toggle mode
/// a tap latches the pad and the next tap lets go; GAS and BRAKE let go of each other's latch, as the
/// pedals do. A pad in hold mode acts while it is held.
/// </summary>
public sealed class TouchPedals
{
    private readonly MobileInput _mi;
    private bool _gas;
    private bool _brake;
    private bool _boost;

    public TouchPedals(MobileInput mi) => _mi = mi;

    public void Gas(bool held)
    {
        if (held && _brake && Latching(DrivingToggles.BrakeKey))
        {
            _brake = false;
            _mi.SetBrake(0f);
        }
        _gas = Next(DrivingToggles.ThrottleKey, _gas, held);
        _mi.SetAccel(_gas ? 1f : 0f);
    }

    public void Brake(bool held)
    {
        if (held && _gas && Latching(DrivingToggles.ThrottleKey))
        {
            _gas = false;
            _mi.SetAccel(0f);
        }
        _brake = Next(DrivingToggles.BrakeKey, _brake, held);
        _mi.SetBrake(_brake ? 1f : 0f);
    }

    public void Boost(bool held)
    {
        _boost = Next(DrivingToggles.BoostKey, _boost, held);
        _mi.SetBoost(_boost);
        // letting go of the boost lets go of the throttle too: a latched GAS keeps driving
        if (!_boost && _gas && Latching(DrivingToggles.ThrottleKey))
        {
            _mi.SetAccel(1f);
        }
    }

    // only a latch is let go by the other pad: two pads held in hold mode both act, as they always did
    private static bool Latching(string key) => DrivingToggles.Stored(key) == PedalMode.Toggle;

    // hold: on while held; toggle: a press flips, a release changes nothing
    private static bool Next(string key, bool on, bool held) =>
        DrivingToggles.Stored(key) == PedalMode.Toggle ? (held ? !on : on) : held;
}
