using Dentwork.Core;

namespace Dentwork.Graphics;

public enum LightType
{
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>
/// A directional light shines along its object's forward axis (+Z); a point light shines from its
/// position and fades to nothing at <see cref="Range"/>. Only the brightest directional light casts
/// shadows, and only while the quality settings allow them.
/// </summary>
public sealed class Light : Component
{
    private GraphicsWorld? _world;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Point lights: distance at which the light has faded out.</summary>
    public float Range { get; set; } = 10f;

    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>0 shadows not drawn .. 1 full darkness where shadowed.</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable()
    {
        _world = Engine.Service<GraphicsWorld>();
        _world.LightList.Add(this);
    }

    protected internal override void OnDisable() => _world?.LightList.Remove(this);
}
