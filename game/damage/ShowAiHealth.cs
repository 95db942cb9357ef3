using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.UI;

namespace Dentwork.Game.Damage;

/// <summary>The bar above an AI car: green when whole, red as it is used up, black when nothing is left.</summary>
public class ShowAiHealth : Component
{
    public Image? aiHealthImage;
    public Transform? lookAtTargrt;

    protected override void Start()
    {
        lookAtTargrt = SceneObject.FindWithTag("MainCamera")?.Transform;
    }

    protected override void Update()
    {
        if (lookAtTargrt != null && !lookAtTargrt.SceneObject.IsDestroyed)
        {
            Transform.LookAt(lookAtTargrt.Position);
        }
    }

    /// <summary>Tints the bar by the fraction of the car's total health that is lost.</summary>
    public virtual void ShowHealth(float health)
    {
        if (aiHealthImage == null)
        {
            return;
        }
        aiHealthImage.Color = BarColor(health);
    }

    public static Color BarColor(float health)
    {
        if (health >= 1f)
        {
            return Color.Black;
        }
        float t = float.IsNaN(health) ? 0f : Math.Clamp(health, 0f, 1f);
        var green = Color.Green;
        var red = Color.Red;
        return new Color(green.R + (red.R - green.R) * t, green.G + (red.G - green.G) * t, green.B + (red.B - green.B) * t, green.A + (red.A - green.A) * t);
    }
}
