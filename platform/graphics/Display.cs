using Dentwork.Core;

namespace Dentwork.Graphics;

/// <summary>
/// How the window shows the game: windowed or borderless full screen, and the share of the window's
/// pixels the 3D view is drawn at (then stretched to the window; widgets always draw at full size).
/// The window host follows these each frame; elsewhere they are only values.
/// </summary>
public sealed class DisplaySettings
{
    public const float MinScale = 0.5f;

    private readonly Engine? _engine = Engine.Current;

    public bool Borderless { get; set; }

    /// <summary>The renderer's own scale (one value, whoever sets it: the settings page or --render-scale).</summary>
    public float ResolutionScale
    {
        get => Quality?.RenderScale ?? 1f;
        set
        {
            if (Quality is { } q)
            {
                q.RenderScale = float.IsNaN(value) ? 1f : Math.Clamp(value, MinScale, 1f);
            }
        }
    }

    /// <summary>
    /// A scale set for this run (the --render-scale switch): it holds over the stored choice, which every
    /// scene start hands to the window again.
    /// </summary>
    public float? ScaleOverride { get; set; }

    private QualitySettings? Quality => _engine?.Service<QualitySettings>();

    public static DisplaySettings Current => Engine.RequireCurrent().Service<DisplaySettings>();
}
