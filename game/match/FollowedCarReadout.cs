using System.Globalization;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>
/// A replay's viewer can put the chase camera on any car; the speedometer and the damage outline then
/// read that car, not the player's. The match itself pushes the player's values into them (the spawner's
/// display values, a hit's side shares), so once the camera has left the player's car this pulls every
/// frame from whichever car it follows, the player's included, and the read-out never mixes two cars.
/// Only built while a replay is watched.
/// </summary>
public class FollowedCarReadout : Component
{
    public SpeedDisplay? speed;
    public ShowVehicleHealth? outline;

    private bool _pulling;

    /// <summary>The car the read-out shows now (null until the camera has followed someone).</summary>
    public VehicleRoot? Shown { get; private set; }

    protected override void LateUpdate()
    {
        var target = SceneObject.FindObjectOfType<ChaseCamera>()?.target;
        if (target == null)
        {
            return;
        }
        var car = target.SceneObject.GetComponent<VehicleRoot>() ?? target.SceneObject.GetComponentInParent<VehicleRoot>();
        var player = speed?.spawner?.vp;
        if (car == null || car.IsDestroyed)
        {
            return;
        }
        if (!_pulling && car == player)
        {
            return;
        }
        _pulling = true;
        Shown = car;
        if (speed != null)
        {
            if (speed.speed != null)
            {
                speed.speed.Value = ((int)MathF.Round(car.SpeedMph)).ToString(CultureInfo.InvariantCulture);
            }
            if (speed.gear != null)
            {
                speed.gear.Value = car.GearName;
            }
            if (speed.boost != null)
            {
                speed.boost.FillAmount = car.boostLevel;
            }
        }
        if (outline != null && car.GetComponent<VehicleHealth>() is { } health)
        {
            for (int i = 0; i < ShowVehicleHealth.Segments; i++)
            {
                outline.ShowHealth(i, health.Lost(i));
            }
        }
    }
}
