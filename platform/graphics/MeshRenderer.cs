using Dentwork.Core;

namespace Dentwork.Graphics;

/// <summary>Draws a mesh with a material at its object's transform while live.</summary>
public sealed class MeshRenderer : Component
{
    private GraphicsWorld? _world;

    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The mesh's box carried into the world by the object's transform.</summary>
    public Bounds Bounds => Mesh == null ? new Bounds(Transform.Position, System.Numerics.Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    /// <summary>Whether it was drawn by any camera last frame (the host sets it after culling).</summary>
    public bool IsVisible { get; internal set; }

    internal void SetVisible(bool v) => IsVisible = v;

    protected internal override void OnEnable()
    {
        _world = Engine.Service<GraphicsWorld>();
        _world.RendererList.Add(this);
    }

    protected internal override void OnDisable()
    {
        _world?.RendererList.Remove(this);
        IsVisible = false;
    }
}
