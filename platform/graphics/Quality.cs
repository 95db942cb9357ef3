using Dentwork.Core;

namespace Dentwork.Graphics;

/// <summary>
/// Quality presets: 0 low (no shadows, no reflections, fewer particles), 1 medium (hard shadows), 2 high
/// (soft shadows and reflections). Setting the level sets the flags to the preset; the flags may then be
/// switched on their own.
/// </summary>
public sealed class QualitySettings
{
    public static readonly string[] Names = { "Low", "Medium", "High" };

    private int _level = 2;

    public int Level
    {
        get => _level;
        set
        {
            _level = Math.Clamp(value, 0, Names.Length - 1);
            Shadows = _level >= 1;
            SoftShadows = _level >= 2;
            Reflections = _level >= 2;
            ParticleScale = _level == 0 ? 0.5f : 1f;
            ShadowMapSize = _level >= 2 ? 2048 : 1024;
            ShadowDistance = _level >= 2 ? 28f : 20f;
        }
    }

    public bool Shadows { get; set; } = true;

    public bool SoftShadows { get; set; } = true;

    public bool Reflections { get; set; } = true;

    /// <summary>Share of particles emitted (low quality halves them).</summary>
    public float ParticleScale { get; set; } = 1f;

    /// <summary>Texels a side of the still scenery's shadow map; the moving casters' map has half as many, 1024 at least.</summary>
    public int ShadowMapSize { get; set; } = 2048;

    /// <summary>
    /// How far around the camera's view the moving casters (the cars) throw shadows, in metres either side
    /// of the view's near part: beyond it only the still scenery's shadows fall. A shorter reach packs the
    /// same map's texels closer, for the smaller map of a lower quality.
    /// </summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsFinite(value) ? Math.Clamp(value, 8f, 60f) : 28f;
    }

    private float _shadowDistance = 28f;

    private float _renderScale = 1f;

    /// <summary>
    /// Whether the view's scale follows the frame rate (<see cref="ViewScaleGovernor"/>), below
    /// <see cref="RenderScale"/> when frames run long. On by default; a fixed --render-scale turns it off.
    /// </summary>
    public bool AdaptiveScale { get; set; } = true;

    /// <summary>The governor's scale, set by the window each frame (1 when it has room).</summary>
    public float GovernedScale { get; set; } = 1f;

    /// <summary>The scale the 3D view is drawn at this frame.</summary>
    public float ViewScale => AdaptiveScale ? Math.Min(RenderScale, GovernedScale) : RenderScale;

    /// <summary>
    /// Share of the window's width and height the 3D view is drawn at, then stretched to fill it (the HUD
    /// stays sharp at full size): 0.5 to 1. A lever for slow machines; every preset leaves it at 1.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;
    }
}

/// <summary>The running engine's quality settings.</summary>
public static class Quality
{
    public static QualitySettings Settings => Engine.RequireCurrent().Service<QualitySettings>();

    public static int Level
    {
        get => Settings.Level;
        set => Settings.Level = value;
    }

    public static bool Shadows
    {
        get => Settings.Shadows;
        set => Settings.Shadows = value;
    }

    public static bool Reflections
    {
        get => Settings.Reflections;
        set => Settings.Reflections = value;
    }

    public static int Count => QualitySettings.Names.Length;
}
