using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.IO;

namespace Dentwork.Game.Match;

/// <summary>
/// The hub of a derby round (on the object tagged "GameManager"): the car count, the clock, the shared
/// references and every report that a car is down. Outline only: the round logic is being filled in.
/// </summary>
public class GameManager : Component
{
    public GameStart? gameStart;
    public LevelComplete? levelComplete;
    public ShowVehicleHealth? showVehicleHealth;
    public SceneObject? playerVehicle;
    public Template[] derbyVehicles = Array.Empty<Template>();
    public string[] names = Array.Empty<string>();
    public int totalVehicle;
    public int activeVehicle;
    public bool isLevelComplete;

    /// <summary>A car's root object has just gone down.</summary>
    public virtual void VehicleDown(SceneObject vehicle)
    {
    }
}
