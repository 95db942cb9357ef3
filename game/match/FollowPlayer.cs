using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Game.Match;

/// <summary>Keeps its object on the player's car, turned with the car's heading only (no pitch, no roll).</summary>
public class FollowPlayer : Component
{
    public const float FindDelay = 0.4f;

    private Transform? target;

    public Transform? Target => target;

    protected override void Start() => Invoke(nameof(InitDelay), FindDelay);

    public void InitDelay() => target = SceneObject.FindWithTag("Car")?.Transform;

    protected override void Update()
    {
        if (target == null || target.SceneObject.IsDestroyed)
        {
            return;
        }
        Vector3 forward = target.Forward;
        forward.Y = 0f;
        float yaw = forward.LengthSquared() < 1e-8f ? 0f : MathF.Atan2(forward.X, forward.Z);
        Transform.SetPositionAndRotation(target.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }
}
