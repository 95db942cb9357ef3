using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.UI;

namespace Dentwork.Game.Damage;

/// <summary>
/// The player's side-health outline in the match screen: five segments (0 front, 1 back, 2 right, 3 left,
/// 4 body), each going from white to red (or along the chosen palette) as that side is used up.
/// </summary>
public class ShowVehicleHealth : Component
{
    public const int Segments = 5;

    public Image?[] vehicleParts = new Image?[Segments];

    /// <summary>Shows the fraction lost (0 intact, 1 gone) of one segment: 0 front, 1 back, 2 right, 3 left, 4 body.</summary>
    public virtual void ShowHealth(int index, float health_)
    {
        if (index < 0 || index >= vehicleParts.Length || vehicleParts[index] is not { } segment)
        {
            return;
        }
        segment.Color = SideColor(health_);
    }

    /// <summary>An intact side's colour to a lost one's, in the player's palette (white to red unless chosen).</summary>
    public static Color SideColor(float lost) => HealthPalette.Current.Outline(lost);
}
