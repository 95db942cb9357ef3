using Dentwork.Core;

namespace Dentwork.Game.Damage;

/// <summary>
/// The round a car's health reports to: the match's round manager, on the object tagged "GameManager".
/// The damage sits below the match, so it knows the round only through this.
/// </summary>
public interface IRound
{
    /// <summary>The player's car, told by its health when it wakes.</summary>
    SceneObject? PlayerVehicle { get; set; }

    /// <summary>The player's damage outline.</summary>
    ShowVehicleHealth? HealthDisplay { get; }

    /// <summary>The round is decided: the result screen owns the picture.</summary>
    bool Decided { get; }

    /// <summary>The match's display, hidden while a panel (pause, result) is over the match.</summary>
    SceneObject? Display { get; }

    /// <summary>A split-screen match: each player has a view of their own.</summary>
    bool SplitScreen { get; }

    /// <summary>A car is out of the fight.</summary>
    void VehicleDown(SceneObject root);
}
