using Dentwork.Core;

namespace Dentwork.Graphics;

/// <summary>
/// Depth of field on a camera (photo mode): what lies at the depth under the middle of the picture, and a
/// band around it deep enough to hold a whole car, stays sharp; nearer and farther things blur the more the
/// farther they are from it. The desktop host draws it as a pass after the view; at strength 0 it is off.
/// </summary>
public sealed class DepthOfField : Component
{
    /// <summary>How strongly what is out of focus blurs, 0 (not at all: the pass is off) to 1.</summary>
    public float Strength { get; set; } = 0.5f;

    /// <summary>The widest blur, in pixels of a 720-line picture, at strength 1.</summary>
    public const float MaxRadius = 18f;

    /// <summary>Whether the host should draw it this frame.</summary>
    public bool IsActive => IsLive && Strength > 0f;

    /// <summary>
    /// Nudges the strength by <paramref name="by"/>, kept within 0 and 1; a step that ends within a hair of 0
    /// lands on 0, so stepping down always reaches a sharp picture.
    /// </summary>
    public void Adjust(float by)
    {
        float to = Math.Clamp(Strength + by, 0f, 1f);
        Strength = to < 0.01f ? 0f : to;
    }
}
