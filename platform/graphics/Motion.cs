using Dentwork.Core;

namespace Dentwork.Graphics;

/// <summary>
/// The player's ask for a calmer screen: with <see cref="Reduced"/> on, the screen effects that move or
/// flash the picture stay off (the boost's radial blur, the light flashes; the camera has no shake, and
/// one added later must ask here first). The picture of the world itself is the same.
/// </summary>
public sealed class MotionSettings
{
    public bool Reduced { get; set; }
}

/// <summary>The running engine's motion setting.</summary>
public static class Motion
{
    public static bool Reduced
    {
        get => Engine.Current?.TryService<MotionSettings>()?.Reduced ?? false;
        set => Engine.RequireCurrent().Service<MotionSettings>().Reduced = value;
    }
}
