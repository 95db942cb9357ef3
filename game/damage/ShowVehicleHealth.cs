using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.UI;

namespace Dentwork.Game.Damage;

/// <summary>
/// The player's side-health outline in the match screen: five segments (0 front, 1 back, 2 right, 3 left,
/// 4 body), each going from white to red as that side is used up.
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

    /// <summary>White for an intact side, red for a lost one.</summary>
    public static Color SideColor(float lost)
    {
        // a side whose starting value was 0 gives 0/0: show it as intact rather than as no colour at all
        float t = float.IsNaN(lost) ? 0f : Math.Clamp(lost, 0f, 1f);
        var white = Color.White;
        var red = Color.Red;
        return new Color(white.R + (red.R - white.R) * t, white.G + (red.G - white.G) * t, white.B + (red.B - white.B) * t, white.A + (red.A - white.A) * t);
    }
}
