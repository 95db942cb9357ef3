using Dentwork.Core;

namespace Dentwork.Vehicles;

/// <summary>The switches of a run that the driving package reads: the command line's autopilot.</summary>
public sealed class DriveOptions
{
    /// <summary>The computer drives the player's car too (the AI follower of a car tagged "Car" stays on).</summary>
    public bool Autopilot { get; set; }

    /// <summary>The options of the engine running on this thread.</summary>
    public static DriveOptions Current => Engine.RequireCurrent().Service<DriveOptions>();
}
