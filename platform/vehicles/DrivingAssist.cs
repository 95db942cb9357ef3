using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

/// <summary>
/// Help for a thumb on a glass screen: holds back a spin the steering did not ask for, leans against body
/// roll, and levels the car in the air so it lands on its wheels.
/// </summary>
public sealed class DrivingAssist : Component
{
    /// <summary>0..1: how much of a yaw beyond what the steering asks is taken out each second.</summary>
    public float spinControl = 0.6f;

    /// <summary>Roll resistance in newton metres per degree of lean while on the ground.</summary>
    public float antiRoll = 900f;

    /// <summary>0..1: how firmly the car is levelled in the air.</summary>
    public float airLevel = 0.5f;

    private VehicleRoot? _vehicle;

    protected internal override void Awake()
    {
        _vehicle = GetComponentInParent<VehicleRoot>();
    }

    protected internal override void FixedUpdate()
    {
        var vp = _vehicle;
        var body = vp?.rb;
        if (vp == null || body == null || body.IsKinematic)
        {
            return;
        }
        var t = vp.Transform;
        var up = t.Up;
        var w = body.AngularVelocity;
        if (vp.groundedWheels > 0)
        {
            // yaw: allow what the steering asks at this speed, damp what is beyond it
            float yaw = Vector3.Dot(w, up);
            float wanted = vp.steer * MathX.Clamp(vp.forwardSpeed / 6f, -1.2f, 1.2f);
            float excess = yaw - wanted;
            if (MathF.Sign(excess) == MathF.Sign(yaw) && MathF.Abs(yaw) > MathF.Abs(wanted))
            {
                body.AddTorque(-up * (excess * spinControl * 4f), ForceMode.Acceleration);
            }
            // roll: lean back towards the ground's up. On the bowl's banked sides the world's up is the
            // wrong reference: levelling the car to it there leaned it off its own tyres and rolled it.
            float lean = MathF.Asin(MathX.Clamp(Vector3.Dot(t.Right, GroundUp(vp)), -1f, 1f)) * MathX.Rad2Deg;
            if (MathF.Abs(lean) > 2f)
            {
                body.AddTorque(t.Forward * (lean * antiRoll), ForceMode.Force);
            }
        }
        else if (airLevel > 0f)
        {
            var axis = Vector3.Cross(up, Vector3.UnitY);
            body.AddTorque(axis * (airLevel * 6f) - w * (airLevel * 1.5f), ForceMode.Acceleration);
        }
    }

    /// <summary>The mean contact normal of the tyres on the ground (the world's up when none is).</summary>
    private static Vector3 GroundUp(VehicleRoot vp)
    {
        var sum = Vector3.Zero;
        foreach (var w in vp.wheels)
        {
            if (w != null && !w.IsDestroyed && !w.detached && w.grounded)
            {
                sum += w.contactNormal;
            }
        }
        return sum.LengthSquared() > 1e-6f ? Vector3.Normalize(sum) : Vector3.UnitY;
    }
}
