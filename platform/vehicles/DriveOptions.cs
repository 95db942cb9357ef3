using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Vehicles;

/// <summary>
/// Switches of a run that the driving package reads: the command line's autopilot, and where the
/// stored choices (selected car, stunt mode, number of cars) come from.
/// </summary>
public sealed class DriveOptions
{
    /// <summary>The computer drives the player's car too (the AI follower of a car tagged "Car" stays on).</summary>
    public bool Autopilot { get; set; }

    /// <summary>Reads a stored int by key with its default: the preference store unless a test says otherwise.</summary>
    public Func<string, int, int> ReadInt { get; set; } = static (key, fallback) => Prefs.GetInt(key, fallback);

    /// <summary>The options of the engine running on this thread.</summary>
    public static DriveOptions Current => Engine.RequireCurrent().Service<DriveOptions>();
}
