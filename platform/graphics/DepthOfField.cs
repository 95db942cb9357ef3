using Dentwork.Core;

namespace Dentwork.Graphics;

/// <summary>
/// Depth of field on a camera (photo mode): what lies at the depth under the middle of the picture stays
/// sharp, nearer and farther things blur the more the farther they are from it. The desktop host draws it
/// as a pass after the view.
/// </summary>
public sealed class DepthOfField : Component
{
    /// <summary>How strongly what is out of focus blurs, 0 (not at all) to 1.</summary>
    public float Strength { get; set; } = 0.5f;

    /// <summary>The widest blur, in pixels of a 720-line picture, at strength 1.</summary>
    public const float MaxRadius = 18f;

    /// <summary>Whether the host should draw it this frame.</summary>
    public bool IsActive => IsLive && Strength > 0f;

    /// <summary>Nudges the strength by <paramref name="by"/>, kept within 0.05 and 1.</summary>
    public void Adjust(float by) => Strength = Math.Clamp(Strength + by, 0.05f, 1f);
}
