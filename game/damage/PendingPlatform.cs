// Stand-ins for the physics, vehicle, graphics, audio, widget and store types while those modules are
// written on their own branches. Each block goes when the real module is merged in.
using System.Numerics;
using Dentwork.Core;

namespace Dentwork.Physics
{
    public sealed class PhysicsWorld
    {
        /// <summary>
        /// Current hands out this one object on each read, so a change to Gravity or
        /// DamageLayerMask is seen by every holder.
        /// </summary>
        private static readonly PhysicsWorld Fallback = new();

        public static PhysicsWorld Current => Fallback;

        public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

        /// <summary>
        /// ~0 sets all 32 bits, so no layer is left out until a caller narrows the mask.
        /// </summary>
        public int DamageLayerMask { get; set; } = ~0;
    }

    public class RigidBody : Component
    {
        public float Mass { get; set; } = 1f;

        public Vector3 Velocity { get; set; }

        public Vector3 AngularVelocity { get; set; }
    }

    public class Collider : Component
    {
        public bool IsTrigger { get; set; }

        /// <summary>
        /// Looked up again on each read, not cached, so it follows a collider that is moved under
        /// another body. Null means no body was found, which MassFactor takes as a static obstacle.
        /// </summary>
        public RigidBody? AttachedRigidBody => GetComponentInParent<RigidBody>();
    }

    public sealed class SphereCollider : Collider
    {
        public float Radius { get; set; } = 0.5f;
    }

    public sealed class MeshCollider : Collider
    {
        public Dentwork.Graphics.Mesh? Mesh { get; set; }

        public bool Convex { get; set; }

        /// <summary>
        /// Only Rebuild raises this count; assigning Mesh leaves it as it is.
        /// </summary>
        public int Rebuilds { get; private set; }

        public void Rebuild() => Rebuilds++;
    }

    /// <summary>
    /// A default value has null colliders and zero vectors. DamageApplication reads OtherCollider
    /// even when told not to use the contact point, and a null there gives a mass factor of 1.
    /// </summary>
    public struct ContactPoint
    {
        public Vector3 Point;
        public Vector3 Normal;
        public Collider? ThisCollider;
        public Collider? OtherCollider;
        public float Separation;
    }

    public sealed class Collision
    {
        public Collider? Collider { get; set; }

        public SceneObject? SceneObject { get; set; }

        public Transform? Transform { get; set; }

        public Transform? Root { get; set; }

        public RigidBody? RigidBody { get; set; }

        public Vector3 RelativeVelocity { get; set; }

        /// <summary>
        /// Starts as an empty array, so a collision without contacts can be looped over with no
        /// null check.
        /// </summary>
        public ContactPoint[] Contacts { get; set; } = Array.Empty<ContactPoint>();
    }

    public interface ICollisionEnter
    {
        void OnCollisionEnter(Collision collision);
    }

    public interface ITriggerEnter
    {
        void OnTriggerEnter(Collider other);
    }

    public sealed class HingeJoint : Component
    {
    }
}

namespace Dentwork.Graphics
{
    public sealed class Material
    {
        public Color Color { get; set; } = Color.White;
    }

    public sealed class MeshRenderer : Component
    {
        public Mesh? Mesh { get; set; }

        public Material Material { get; set; } = new();

        /// <summary>
        /// Without a mesh this is a zero-size box at the object's position, so readers get a usable
        /// value. With one, the mesh's box is carried to world space on each read and follows the
        /// transform.
        /// </summary>
        public Bounds Bounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorld);
    }

    public sealed class ParticleEffect : Component
    {
        public int Plays { get; private set; }

        public void Play() => Plays++;
    }
}

namespace Dentwork.Audio
{
    public sealed class AudioClip
    {
    }

    public sealed class AudioSource : Component
    {
        public int Shots { get; private set; }

        public float LastVolume { get; private set; }

        /// <summary>
        /// Keeps only the number of shots and the volume of the latest one; the clip itself is not
        /// stored.
        /// </summary>
        public void PlayOneShot(AudioClip clip, float volume = 1f)
        {
            Shots++;
            LastVolume = volume;
        }
    }
}

namespace Dentwork.UI
{
    public sealed class Image : Component
    {
        public Dentwork.Graphics.Color Color { get; set; } = Dentwork.Graphics.Color.White;
    }
}

namespace Dentwork.Vehicles
{
    using Dentwork.Audio;
    using Dentwork.Graphics;
    using Dentwork.Physics;

    public sealed class VehicleRoot : Component
    {
        /// <summary>
        /// Repair walks both wheel lists without checking entries for null, so they must hold real
        /// components.
        /// </summary>
        public List<Wheel> wheels = new();
        public List<HoverWheel> hoverWheels = new();
        public AudioSource? crashSnd;
        public List<AudioClip> crashClips = new();
        public ParticleEffect? sparks;
        public bool crashSounds = true;
        public bool crashSparks = true;
    }

    public sealed class Motor : Component
    {
        public float health = 1f;
    }

    public sealed class Transmission : Component
    {
        public float health = 1f;
    }

    public sealed class AiFollower : Component
    {
    }

    public sealed class TireMarks : Component
    {
    }

    public sealed class Wheel : Component
    {
        public float damage;
        /// <summary>
        /// Compared with a strict greater-than in BendSuspension: at the default, a blow of exactly
        /// 120 leaves the wheel on.
        /// </summary>
        public float detachThreshold = 120f;
        public bool detachRequest;
        public bool tirePopped;
        public bool grounded;
        public bool detached;

        public void AddDamage(float amount) => damage += amount;

        public void FixTire() => tirePopped = false;

        public void Detach() => detached = true;

        /// <summary>
        /// Clears the pending request together with the state. Damage and a popped tire stay, which
        /// is why Repair resets those two itself.
        /// </summary>
        public void Reattach()
        {
            detachRequest = false;
            detached = false;
        }
    }

    public sealed class HoverWheel : Component
    {
        public float detachThreshold = 120f;
        public bool detachRequest;
        public bool grounded;
        public bool detached;

        public void Detach() => detached = true;

        public void Reattach() => detached = false;
    }

    public sealed class Suspension : Component
    {
        /// <summary>
        /// Given in the suspension's own space; BendSuspension takes it to world space before
        /// turning parts about it.
        /// </summary>
        public Vector3 damagePivot;
        /// <summary>
        /// May be null: the suspension then bends whatever the ground state and can still jam, but
        /// there is no wheel to damage or detach.
        /// </summary>
        public Wheel? wheel;
        public float jamThreshold = 40f;
        public bool jammed;
        public List<SuspensionPart> movingParts = new();
        public Quaternion initialRotation = Quaternion.Identity;

        /// <summary>
        /// Takes the rest pose once, before any hit has turned the part; Repair writes it back to
        /// LocalRotation.
        /// </summary>
        protected override void Awake() => initialRotation = Transform.LocalRotation;
    }

    public sealed class SuspensionPart : Component
    {
        public Transform? connectObj;
        public bool isHub;
        public bool solidAxle;
        /// <summary>
        /// Measured along connectObj's axes: BendSuspension turns the world-space push into that
        /// frame before adding it.
        /// </summary>
        public Vector3 connectPoint;
        public Vector3 initialConnectPoint;

        /// <summary>
        /// connectPoint must hold its undamaged value by the time this runs, since Repair returns
        /// to this copy.
        /// </summary>
        protected override void Awake() => initialConnectPoint = connectPoint;
    }

    public sealed class DetachablePart : Component
    {
        public float health = 3f;
        /// <summary>
        /// A negative value means the part never hangs loose; Loosen then looks at breakThreshold
        /// alone.
        /// </summary>
        public float looseThreshold = 20f;
        public float breakThreshold = 60f;
        /// <summary>
        /// Local position on the car, refreshed by Loosen when an attached part starts to hang.
        /// Reattach moves the part here.
        /// </summary>
        public Vector3 initialPosition;
        public bool detached;
        public bool hanging;
        public bool detachRequest;
        public HingeJoint? hinge;
        public Vector3 displacedAnchor;

        /// <summary>
        /// Records the state only: no joint is created here, so hinge stays as it was even when
        /// hangByJoint is true.
        /// </summary>
        public void Detach(bool hangByJoint)
        {
            detached = true;
            hanging = hangByJoint;
        }

        /// <summary>
        /// Also moves the transform, so a caller that wants another position must set it after this
        /// call, as Repair does.
        /// </summary>
        public void Reattach()
        {
            detached = false;
            hanging = false;
            hinge = null;
            Transform.LocalPosition = initialPosition;
        }
    }

    public sealed class ShatterPart : Component
    {
        public bool shattered;
        public float breakThreshold = 15f;
        public Transform? seamKeeper;
        public MeshRenderer? rend;
        public Material? initialMat;
        /// <summary>
        /// Decides how Repair undoes the break: with a broken material the renderer gets initialMat
        /// back, without one the renderer is enabled again.
        /// </summary>
        public Material? brokenMat;

        public void Shatter() => shattered = true;
    }
}

namespace Dentwork.Inputs
{
    public static class Input
    {
        /// <summary>Which named buttons went down this frame (tests set it).</summary>
        public static Func<string, bool>? ButtonsDown { get; set; }

        /// <summary>
        /// With no delegate set, the null-conditional call gives null and the fallback turns it
        /// into false, so no button reads as pressed.
        /// </summary>
        public static bool GetButtonDown(string name) => ButtonsDown?.Invoke(name) ?? false;
    }
}
