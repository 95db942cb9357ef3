using System.Numerics;
using Dentwork.Core;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>The guidance arrow: each physics step it turns part of the way towards its target.</summary>
public class DirectionalArrowScript : Component
{
    public Transform? Target;
    public float damping = 5f;

    protected override void Awake()
    {
        // an arrow on an AI-driven car has nobody to guide
        if (Transform.Root.SceneObject.GetComponent<AiFollower>() != null)
        {
            SceneObject.Destroy(this);
        }
    }

    // hidden until there is something to point at; whoever sets the target shows it
    protected override void OnEnable()
    {
        if (Target == null)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void FixedUpdate() => Turn(Time.FixedDeltaTime);

    /// <summary>One step of the turn: the fraction step × damping of the remaining angle, at most all of it.</summary>
    public void Turn(float step)
    {
        if (Target == null || IsDestroyed)
        {
            return;
        }
        Vector3 to = Target.Position - Transform.Position;
        if (to.LengthSquared() < 1e-10f)
        {
            return;
        }
        var look = MathX.LookRotation(to, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathX.Clamp01(step * damping));
    }
}
