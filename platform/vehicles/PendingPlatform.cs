// Stand-ins for the physics types while that module is being written on its own branch. Delete this file when merging it in: the real types replace these one for one.
using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Physics
{
    /// <summary>
    /// The mode says how the vector is read: VehicleRoot passes drag and downforce in newtons as
    /// Force, and boost in m/s² as Acceleration, where mass plays no part.
    /// </summary>
    public enum ForceMode
    {
        Force,
        Acceleration,
        Impulse,
        VelocityChange,
    }

    public struct RaycastHit
    {
        public Vector3 Point;
        public Vector3 Normal;
        public float Distance;
        /// <summary>
        /// May be null: CastRay then leaves the wheel hit's Body null too.
        /// </summary>
        public Collider? Collider;
    }

    public sealed class PhysicsWorld
    {
        /// <summary>
        /// Null on every read, so callers check it first; CastRay answers null with false and a
        /// default hit.
        /// </summary>
        public static PhysicsWorld? Current => null;

        public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

        public int DamageLayerMask { get; set; } = ~0;

        /// <summary>
        /// Returns false whatever the arguments, with hit zeroed and its Collider null, so test the
        /// result before reading hit.
        /// </summary>
        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = false)
        {
            hit = default;
            return false;
        }
    }

    public class RigidBody : Component
    {
        public float Mass { get; set; } = 1f;

        public Vector3 CenterOfMass { get; set; }

        public Vector3 Velocity { get; set; }

        public Vector3 AngularVelocity { get; set; }

        public bool IsKinematic { get; set; }

        public bool UseGravity { get; set; } = true;

        public float Drag { get; set; }

        public float AngularDrag { get; set; }

        public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
        {
        }

        public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
        {
        }

        public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        {
        }

        /// <summary>
        /// Gives the linear Velocity at every point and leaves AngularVelocity out: a body spinning
        /// in place reads zero even a metre from its centre.
        /// </summary>
        public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity;

        public void WakeUp()
        {
        }
    }

    public class Collider : Component
    {
        public bool IsTrigger { get; set; }

        /// <summary>
        /// Searched for again on each read, so it follows a collider moved under another body.
        /// </summary>
        public RigidBody? AttachedRigidBody => GetComponentInParent<RigidBody>();
    }

    public sealed class SphereCollider : Collider
    {
        public float Radius { get; set; } = 0.5f;
    }

    public sealed class BoxCollider : Collider
    {
        public Vector3 Size { get; set; } = Vector3.One;

        public Vector3 Center { get; set; }
    }

    public struct ContactPoint
    {
        public Vector3 Point;
        public Vector3 Normal;
        public float Separation;
    }

    public sealed class Collision
    {
        /// <summary>
        /// Must be set by whoever builds the collision: VehicleRoot's handlers call GetComponent on
        /// it without a null check.
        /// </summary>
        public SceneObject Root { get; set; } = null!;

        /// <summary>
        /// VehicleRoot uses only its length: under 2 there is no sound or spark, and from
        /// hardHitSpeed a car-to-car hit lifts the shove limits for a second.
        /// </summary>
        public Vector3 RelativeVelocity { get; set; }

        public int ContactCount { get; set; }

        /// <summary>
        /// Any index gives a zeroed contact, with no check against ContactCount.
        /// </summary>
        public ContactPoint GetContact(int index) => default;
    }

    public interface ICollisionEnter
    {
        void OnCollisionEnter(Collision collision);
    }

    public sealed class HingeJoint : Component
    {
        public RigidBody? ConnectedBody { get; set; }

        public Vector3 Anchor { get; set; }

        public Vector3 Axis { get; set; } = Vector3.UnitY;

        public bool UseLimits { get; set; }

        public float MinAngle { get; set; }

        public float MaxAngle { get; set; }

        public float BreakForce { get; set; }

        /// <summary>
        /// Destroys the joint component, not the SceneObject that carries it.
        /// </summary>
        public void Remove() => SceneObject.Destroy(this);
    }
}
