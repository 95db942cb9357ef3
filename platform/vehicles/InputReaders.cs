using Dentwork.Core;
using Dentwork.Inputs;

namespace Dentwork.Vehicles;

/// <summary>
/// Feeds the on-screen controls to the car: it finds the scene's control panel (anything that is an
/// <see cref="IMobileInputSource"/>) when it starts and passes its five values to the vehicle root every
/// fixed step; with the tilt controls on, the steering comes from the device's tilt instead.
/// </summary>
public sealed class MobileInputReader : Component
{
    /// <summary>Degrees of tilt that give full lock.</summary>
    public float tiltRange = 30f;

    /// <summary>Steer from the tilt (taken from the panel when the reader starts).</summary>
    public bool useTilt;

    private VehicleRoot? _vehicle;
    private IMobileInputSource? _source;

    public IMobileInputSource? source => _source;

    protected internal override void Start()
    {
        _vehicle = GetComponentInParent<VehicleRoot>();
        _source = SceneObject.FindObjectOfType<IMobileInputSource>();
        if (_source == null)
        {
            if (Transform.Root.SceneObject.CompareTag("Car"))
            {
                Log.Warning($"{Name}: no on-screen controls in the scene; the car gets no mobile input");
            }
            return;
        }
        useTilt = _source.Accelerometer;
    }

    protected internal override void FixedUpdate()
    {
        if (_vehicle == null || _source == null || _vehicle.IsAiDriven)
        {
            return;
        }
        float steer = _source.Steer;
        if (useTilt || _source.Accelerometer)
        {
            // a real sensor's tilt adds to the keys and the stick; without one the tilt is made up from
            // those same keys and the stick, so it stands alone (adding them again would count them twice)
            float tilt = DriverInput.TiltDegrees() / tiltRange;
            steer = MathX.Clamp(Input.HasTiltSensor ? tilt + steer : tilt, -1f, 1f);
        }
        _vehicle.SetInputs(_source.Accel, _source.Brake, steer, _source.Ebrake, _source.Boost);
    }
}

/// <summary>
/// Keyboard and gamepad driving: throttle, brake, steering, handbrake and boost from the input axes. A
/// split-screen player's car reads that player's own controls (<see cref="PlayerDevices"/>), so the keys
/// of the other keyboard half and the other pads never reach it.
/// </summary>
public sealed class AxisInputReader : Component
{
    /// <summary>The split-screen player (1 to 4) whose controls drive the car; 0 for the one-player controls.</summary>
    public int player;

    private VehicleRoot? _vehicle;

    protected internal override void Awake()
    {
        _vehicle = GetComponentInParent<VehicleRoot>();
    }

    protected internal override void FixedUpdate()
    {
        if (_vehicle == null || _vehicle.IsAiDriven)
        {
            return;
        }
        var d = player > 0 ? DriverInput.ReadSeat(player) : DriverInput.Read();
        _vehicle.SetInputs(d.Accel, d.Brake, d.Steer, d.Ebrake, d.Boost);
    }
}

/// <summary>What a driver's hands and feet do, read from the devices.</summary>
internal readonly record struct DriverControls(float Accel, float Brake, float Steer, float Ebrake, bool Boost);

/// <summary>The one place the driving code reads the keyboard, the gamepad and the tilt.</summary>
internal static class DriverInput
{
    public static DriverControls Read() => new(
        MathX.Clamp01(Input.GetAxis("Throttle")),
        MathX.Clamp01(Input.GetAxis("Brake")),
        MathX.Clamp(Input.GetAxis("Steer"), -1f, 1f),
        Input.GetButton("Handbrake") ? 1f : 0f,
        Input.GetButton("Boost"));

    /// <summary>One split-screen player's controls, from that player's device alone.</summary>
    public static DriverControls ReadSeat(int player) => new(
        MathX.Clamp01(Input.GetAxis(PlayerDevices.Name(player, PlayerDevices.Throttle))),
        MathX.Clamp01(Input.GetAxis(PlayerDevices.Name(player, PlayerDevices.Brake))),
        MathX.Clamp(Input.GetAxis(PlayerDevices.Name(player, PlayerDevices.Steer)), -1f, 1f),
        Input.GetButton(PlayerDevices.Name(player, PlayerDevices.Handbrake)) ? 1f : 0f,
        Input.GetButton(PlayerDevices.Name(player, PlayerDevices.Boost)));

    /// <summary>Sideways tilt of the device in degrees, positive leaning right.</summary>
    public static float TiltDegrees()
    {
        var g = Input.Acceleration;
        return MathF.Asin(MathX.Clamp(g.X, -1f, 1f)) * MathX.Rad2Deg;
    }
}
