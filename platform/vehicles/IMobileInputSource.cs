namespace Dentwork.Vehicles;

/// <summary>
/// What the on-screen controls hand the car: the game's in-match control panel implements it, and the
/// mobile input reader finds it in the scene without knowing the game's own class.
/// </summary>
public interface IMobileInputSource
{
    float Accel { get; }

    float Brake { get; }

    /// <summary>-1 full left .. +1 full right.</summary>
    float Steer { get; }

    float Ebrake { get; }

    bool Boost { get; }

    /// <summary>True while the tilt controls are shown: steer from the device tilt instead.</summary>
    bool Accelerometer { get; }
}
