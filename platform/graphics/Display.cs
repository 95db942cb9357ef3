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

    private float _scale = 1f;

    public bool Borderless { get; set; }

    public float ResolutionScale
    {
        get => _scale;
        set => _scale = float.IsNaN(value) ? 1f : Math.Clamp(value, MinScale, 1f);
    }

    public static DisplaySettings Current => Engine.RequireCurrent().Service<DisplaySettings>();
}
