using Dentwork.Core;

namespace Dentwork.Graphics;

public enum ReflectionMode
{
    /// <summary>Surfaces reflect the sky gradient.</summary>
    Sky,

    /// <summary>Surfaces reflect <see cref="SkySettings.CustomReflection"/>.</summary>
    Custom,
}

/// <summary>The environment: a sky gradient behind everything, the ambient light and the reflection source.</summary>
public sealed class SkySettings
{
    public Color Top { get; set; } = new(0.30f, 0.50f, 0.85f);

    public Color Horizon { get; set; } = new(0.75f, 0.82f, 0.90f);

    public Color Ground { get; set; } = new(0.35f, 0.33f, 0.30f);

    /// <summary>Light that reaches every surface, shadowed or not.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.45f);

    public ReflectionMode ReflectionMode { get; set; } = ReflectionMode.Sky;

    public CubeMap? CustomReflection { get; set; }

    /// <summary>Drawn behind the scene; when false cameras clear to their <see cref="Camera.ClearColor"/>.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The cube map reflections use now: the custom one, or null for the sky gradient.</summary>
    public CubeMap? ActiveReflection => ReflectionMode == ReflectionMode.Custom ? CustomReflection : null;
}

public static class Sky
{
    public static SkySettings Settings => Engine.RequireCurrent().Service<SkySettings>();

    /// <summary>The sky colour seen along a direction of height <paramref name="y"/> (−1 down .. 1 up).</summary>
    public static Color Gradient(Color top, Color horizon, Color ground, float y) =>
        y >= 0f ? Color.Lerp(horizon, top, MathF.Pow(y, 0.6f)) : Color.Lerp(horizon, ground, MathF.Min(1f, -y * 4f));
}
