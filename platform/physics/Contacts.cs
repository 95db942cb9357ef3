using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the step (mass matters).</summary>
    Force,

    /// <summary>Metres per second squared, spread over the step (mass ignored).</summary>
    Acceleration,

    /// <summary>Newton seconds, all at once (mass matters).</summary>
    Impulse,

    /// <summary>Metres per second, all at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>One point where two colliders touch, seen from the receiving side.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation, float impulse)
    {
        Point = point;
        Normal = normal;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
        Separation = separation;
        Impulse = impulse;
    }

    /// <summary>World position, half way between the two surfaces.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one (the way this body is pushed).</summary>
    public Vector3 Normal { get; }

    public Collider ThisCollider { get; }

    public Collider OtherCollider { get; }

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }

    /// <summary>Normal impulse (N·s) the solver put through this point in the last sub-step.</summary>
    public float Impulse { get; }
}

/// <summary>
/// A contact between two colliders as one receiver sees it. The physics keeps one for each side of a
/// touching pair and fills it again every step (a derby has dozens of touching pairs, fifty steps a
/// second): it holds during the call only, and a receiver that keeps anything for later copies it
/// (<see cref="Snapshot"/>, or the contacts it needs).
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts;

    internal Collision(Collider thisCollider, Collider other)
    {
        ThisCollider = thisCollider;
        Collider = other;
        _contacts = new List<ContactPoint>(4);
    }

    private Collision(Collision of)
    {
        ThisCollider = of.ThisCollider;
        Collider = of.Collider;
        RelativeVelocity = of.RelativeVelocity;
        Impulse = of.Impulse;
        _contacts = new List<ContactPoint>(of._contacts);
    }

    /// <summary>The receiver's own collider of the pair.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The contact points, to be filled for this step's delivery.</summary>
    internal List<ContactPoint> Points => _contacts;

    /// <summary>A copy that the physics does not fill again: for keeping past the call.</summary>
    public Collision Snapshot() => new(this);

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The root object of the other collider (a car's root for any of its parts).</summary>
    public SceneObject Root => Collider.Transform.Root.SceneObject;

    /// <summary>The other's attached body, null for static colliders.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>
    /// Velocity of the other body minus this one at the first contact point, sampled before the step
    /// solved the contact (the impact speed; after the solve it is about zero).
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Sum of the contacts' normal impulses, pushing this body (N·s, last sub-step).</summary>
    public Vector3 Impulse { get; internal set; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Count;

    public ContactPoint GetContact(int index) => _contacts[index];
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    public readonly Transform Transform => Collider.Transform;
}

public interface ICollisionEnter
{
    void OnCollisionEnter(Collision collision);
}

public interface ICollisionStay
{
    void OnCollisionStay(Collision collision);
}

public interface ICollisionExit
{
    void OnCollisionExit(Collision collision);
}

public interface ITriggerEnter
{
    void OnTriggerEnter(Collider other);
}

public interface ITriggerStay
{
    void OnTriggerStay(Collider other);
}

public interface ITriggerExit
{
    void OnTriggerExit(Collider other);
}

internal static class JConvert
{
    public static Jitter2.LinearMath.JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 V(this Jitter2.LinearMath.JVector v) => new(v.X, v.Y, v.Z);

    public static Jitter2.LinearMath.JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion Q(this Jitter2.LinearMath.JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Jitter2.LinearMath.JMatrix M(this Quaternion q) => Jitter2.LinearMath.JMatrix.CreateFromQuaternion(q.J());
}
