using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Graphics;

/// <summary>
/// A screen filter on a camera: blurs the picture along lines out of <see cref="Center"/>, more the
/// further from it, as if the world rushed past. The desktop host draws it; the low quality level skips
/// it, so do reduced motion and an intensity of 0 (no extra pass at all).
/// </summary>
public sealed class RadialBlur : Component
{
    /// <summary>How far each pixel's samples reach back towards the centre, as a fraction of the distance.</summary>
    public float Intensity { get; set; }

    /// <summary>The centre of the blur, 0..1 across and down the picture.</summary>
    public Vector2 Center { get; set; } = new(0.5f, 0.5f);

    /// <summary>Whether the host should draw it this frame.</summary>
    public bool IsActive => IsLive && Intensity > 0f && Quality.Level > 0 && !Motion.Reduced;
}
