using Dentwork.Core;

namespace Dentwork.Game.Damage;

/// <summary>The player's side-health outline. Outline only: the display is being filled in.</summary>
public class ShowVehicleHealth : Component
{
    /// <summary>Shows the fraction lost (0 intact, 1 gone) of one segment: 0 front, 1 back, 2 right, 3 left, 4 body.</summary>
    public virtual void ShowHealth(int index, float health_)
    {
    }
}
