using System.Collections;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Damage;

/// <summary>
/// The blast of a wreck, on the object the wreck template puts under a downed car: a trigger sphere grows
/// from the car's centre and every loose part and wheel of that car it reaches comes off.
/// </summary>
public class DestroyVehicle : Component, ITriggerEnter
{
    /// <summary>The sphere stops growing once its radius is past this.</summary>
    public const float MaxRadius = 1.5f;

    public SphereCollider? sphereCollider;

    /// <summary>Growth of the radius per second.</summary>
    public float speed = 3f;

    protected override void Start()
    {
        // the blast is heard: a burst from the car, and its engine dies
        VehicleSounds.Of(this)?.Wrecked();
        sphereCollider = GetComponent<SphereCollider>();
        if (sphereCollider == null)
        {
            Log.Warning($"{this}: no sphere collider; the wreck knocks nothing off");
            return;
        }
        // the wheels' probes wait switched off for this moment
        foreach (var probe in Transform.Root.SceneObject.GetComponentsInChildren<SphereCollider>(includeInactive: true))
        {
            if (probe != sphereCollider && probe.IsTrigger && probe.SceneObject.Name == Content.CarParts.WheelProbe)
            {
                probe.Enabled = true;
            }
        }
        StartSequence(Grow());
    }

    private IEnumerator Grow()
    {
        while (sphereCollider != null && sphereCollider.Radius <= MaxRadius)
        {
            sphereCollider.Radius += Time.DeltaTime * speed;
            yield return WaitForEndOfFrame.Instance;
        }
        // grown: everything of the car within reach has been met; a few more frames for what the last
        // growth step reached, then the blast is over and the physics stops testing the sphere and probes
        for (int i = 0; i < SettleFrames; i++)
        {
            yield return WaitForEndOfFrame.Instance;
        }
        if (sphereCollider != null)
        {
            sphereCollider.Enabled = false;
        }
        foreach (var probe in Transform.Root.SceneObject.GetComponentsInChildren<SphereCollider>(includeInactive: true))
        {
            if (probe.IsTrigger && probe.SceneObject.Name == Content.CarParts.WheelProbe)
            {
                probe.Enabled = false;
            }
        }
    }

    /// <summary>Frames the grown sphere stays on before the blast is over.</summary>
    private const int SettleFrames = 10;

    protected override void Update()
    {
        // stays at the car's origin however the wreck rolls
        Transform.LocalPosition = Vector3.Zero;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Transform.Root != Transform.Root)
        {
            return;
        }
        var o = other.Transform.Parent?.SceneObject;
        if (o == null)
        {
            return;
        }
        if (o.GetComponent<DetachablePart>() is { } part)
        {
            part.detachRequest = true;
        }
        else if (o.GetComponent<Wheel>() is { } wheel)
        {
            wheel.detachRequest = true;
        }
    }
}
