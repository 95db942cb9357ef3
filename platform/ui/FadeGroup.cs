using Dentwork.Core;

namespace Dentwork.UI;

/// <summary>
/// Fades every widget below its object together: their drawn colours' alpha is multiplied by
/// <see cref="Alpha"/> (and by that of any group above). A faded widget still catches the pointer, so a
/// click where a faded pedal sits presses it.
/// </summary>
public sealed class FadeGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Asked at every draw; while it says false the group is hidden. For a group that must answer at once
    /// to something outside the game's frames: a paused replay draws on with no frame run.
    /// </summary>
    public Func<bool>? ShownWhen { get; set; }

    /// <summary>The product of the alphas of the enabled groups on the object and above it.</summary>
    public static float AlphaAt(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<FadeGroup>() is { Enabled: true } g)
            {
                a *= g.ShownWhen is { } shown && !shown() ? 0f : g._alpha;
            }
        }
        return a;
    }
}
