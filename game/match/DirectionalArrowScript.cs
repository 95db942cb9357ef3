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

/// <summary>
/// On the arrow's body: keeps its broad face towards the camera without changing where it points. It rolls
/// about its own axis towards the camera's side (an arrow pointing across the view stands up to show its
/// outline) and tips its nose up while it points away, down while it points back (where a roll cannot help).
/// </summary>
public class ArrowFacing : Component
{
    /// <summary>Tip, degrees, while the arrow points straight away from the camera (nose up) or at it (nose down).</summary>
    public float tilt = 22f;

    /// <summary>The most it rolls, degrees: short of edge-on to the sky, so it still reads as lying over the car.</summary>
    public float maxRoll = 70f;

    protected override void LateUpdate()
    {
        var arrow = Transform.Parent;
        var cam = Graphics.Camera.Main;
        if (arrow == null || cam == null)
        {
            return;
        }
        var to = arrow.InverseTransformDirection(cam.Transform.Position - arrow.Position);
        float across = MathF.Sqrt(to.X * to.X + to.Y * to.Y);
        float roll = 0f;
        if (across > 1e-4f)
        {
            // a camera a little below the arrow (a tall car) must not flip it over: reckon as if from just above
            roll = MathF.Atan2(to.X, MathF.Max(to.Y, across * 0.2f)) * MathX.Rad2Deg;
            roll = MathX.Clamp(roll, -maxRoll, maxRoll);
        }
        // nose up while the camera is behind the arrow, down while it is ahead: either way the top turns to it
        float tip = tilt * MathX.Clamp(-to.Z / MathF.Max(1e-4f, to.Length()), -1f, 1f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -roll * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tip * MathX.Deg2Rad);
    }
}
