using System.Collections;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Damage;

/// <summary>
/// A car's crash damage: its settings, the working copies of everything a crash can bend, and the intake
/// that turns one collision, contact by contact, into health charges, one crash sound, one spark burst
/// and one dent per contact. One collision is handled at a time; others arriving meanwhile are dropped.
/// </summary>
public partial class VehicleDamage : Component, ICollisionEnter
{
    /// <summary>No collision is being handled.</summary>
    public const int Idle = -10;

    /// <summary>The split keeps to working lists of this size; templates stay within it.</summary>
    public const int MaxDeformMeshes = 100;

    public Transform? tr;
    public RigidBody? rb;
    public VehicleRoot? vp;
    public int damageCompleteState = Idle;

    /// <summary>Resistance: the health charge divides by it; 1 or more and the car takes no damage at all.</summary>
    public float strength;

    public float damageFactor = 1f;
    public float maxCollisionMagnitude = 100f;
    public int maxCollisionPoints = 2;

    /// <summary>Contacts at or below this height in the car's frame (kerbs, the floor) are ignored.</summary>
    public float collisionIgnoreHeight;

    public bool ignoreGroundedWheels;
    public float collisionTimeGap = 0.1f;
    public float hitTime;
    public bool seamlessDeform;
    public bool usePerlinNoise = true;
    public bool calculateNormals = true;
    public Transform[] damageParts = Array.Empty<Transform>();
    public MeshRenderer[] deformMeshes = Array.Empty<MeshRenderer>();
    public MeshRenderer[] deformAbleMeshes = Array.Empty<MeshRenderer>();
    public ShatterPart[] shatterParts_ = Array.Empty<ShatterPart>();
    public bool[] damagedMeshes = Array.Empty<bool>();
    public Mesh[] tempMeshes = Array.Empty<Mesh>();
    public meshVerts[] meshVertices = Array.Empty<meshVerts>();
    public MeshCollider[] deformColliders = Array.Empty<MeshCollider>();
    public bool[] damagedCols = Array.Empty<bool>();
    public Mesh[] tempCols = Array.Empty<Mesh>();
    public meshVerts[] colVertices = Array.Empty<meshVerts>();
    public Transform[] displaceParts = Array.Empty<Transform>();
    public Vector3[] initialPartPositions = Array.Empty<Vector3>();
    public VehicleHealth? vehicleHealth_;

    /// <summary>Collisions that reached the intake and were handled (for the run summary and tests).</summary>
    public int CollisionsHandled { get; private set; }

    /// <summary>
    /// How fast this car itself was closing on the other body in the collision being charged (m/s, its own
    /// velocity before the step along the line the two met on): whether it drove into the other body or was
    /// only struck (the health's hit count asks). Zero for a charge made by hand.
    /// </summary>
    public float droveInSpeed;

    // sampled before every step: by the collision call-back the solver has already changed it
    private Vector3 _velocityBeforeStep;

    protected override void Start()
    {
        SplitDeformMeshes();

        tr = Transform.Root;
        rb = GetComponent<RigidBody>() ?? tr.SceneObject.GetComponent<RigidBody>();
        vp = GetComponent<VehicleRoot>() ?? tr.SceneObject.GetComponent<VehicleRoot>();
        if (vp != null)
        {
            // the intake plays these itself, once per collision
            vp.crashSounds = false;
            vp.crashSparks = false;
        }

        int n = deformAbleMeshes.Length;
        tempMeshes = new Mesh[n];
        meshVertices = new meshVerts[n];
        damagedMeshes = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var holder = deformAbleMeshes[i];
            // the car's own instance: a template's mesh may be shared with every other copy of the car
            var source = holder.Mesh ?? new Mesh(holder.Name);
            var own = source.Clone(source.Name);
            own.IsDynamic = true;
            holder.Mesh = own;
            tempMeshes[i] = own;
            meshVertices[i] = new meshVerts(own.Vertices);
        }

        int c = deformColliders.Length;
        tempCols = new Mesh[c];
        colVertices = new meshVerts[c];
        damagedCols = new bool[c];
        for (int k = 0; k < c; k++)
        {
            var source = deformColliders[k].Mesh ?? new Mesh(deformColliders[k].Name);
            tempCols[k] = source.Clone(source.Name);
            colVertices[k] = new meshVerts(tempCols[k].Vertices);
            // the bent copy keeps the hull's vertices: a crash rebuilds the collider without a new hull
            deformColliders[k].ShareHull(tempCols[k]);
        }

        initialPartPositions = new Vector3[displaceParts.Length];
        for (int p = 0; p < displaceParts.Length; p++)
        {
            initialPartPositions[p] = displaceParts[p].LocalPosition;
        }

        MeasureDrawnDentLimit();
        vehicleHealth_ = GetComponent<VehicleHealth>();
        damageCompleteState = Idle;
    }

    private void SplitDeformMeshes()
    {
        if (deformMeshes.Length > MaxDeformMeshes)
        {
            Log.Warning($"{this}: {deformMeshes.Length} deformable meshes, only the first {MaxDeformMeshes} take damage");
        }
        var meshes = new List<MeshRenderer>(MaxDeformMeshes);
        var shatters = new List<ShatterPart>(MaxDeformMeshes);
        for (int i = 0; i < Math.Min(deformMeshes.Length, MaxDeformMeshes); i++)
        {
            var holder = deformMeshes[i];
            if (holder == null)
            {
                continue;
            }
            var shatter = holder.GetComponent<ShatterPart>();
            if (shatter != null)
            {
                shatters.Add(shatter);
            }
            else
            {
                meshes.Add(holder);
            }
        }
        deformAbleMeshes = meshes.ToArray();
        shatterParts_ = shatters.ToArray();
    }

    protected override void FixedUpdate()
    {
        hitTime = MathF.Max(0f, hitTime - Time.FixedDeltaTime);
        damageFactor = MathF.Max(0f, damageFactor);
        _velocityBeforeStep = rb?.Velocity ?? Vector3.Zero;
    }

    public void OnCollisionEnter(Collision collision) =>
        TakeCollision(collision.RelativeVelocity, collision.Contacts, collision.SceneObject?.Name ?? string.Empty, _velocityBeforeStep);

    /// <summary>
    /// One collision of this car: its relative velocity (the other body's minus ours), its contacts and the
    /// name of the other party's object, and this car's own velocity before the impact. Dropped while an
    /// earlier collision is still being handled.
    /// </summary>
    public void TakeCollision(Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts, string otherName, Vector3 ownVelocity = default)
    {
        if (damageCompleteState != Idle)
        {
            return;
        }
        // the physics may reuse its record after the step: keep what the end of the frame needs
        var copy = new ContactPoint[contacts.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = contacts[i];
        }
        StartSequence(HandleCollision(relativeVelocity, copy, otherName, ownVelocity));
    }

    private IEnumerator HandleCollision(Vector3 v, ContactPoint[] contacts, string otherName, Vector3 ownVelocity)
    {
        yield return WaitForEndOfFrame.Instance;
        if (hitTime != 0f)
        {
            yield break;
        }
        if (v.LengthSquared() * damageFactor <= 1f || strength >= 1f)
        {
            yield break;
        }
        var dir = MathX.NormalizeSafe(v);
        float force = v.Length();
        int colsChecked = 0;
        bool soundPlayed = false;
        bool sparksPlayed = false;
        hitTime = collisionTimeGap;
        CollisionsHandled++;
        Summary.Add("crashes");

        int n = contacts.Length;
        damageCompleteState = n;
        int pending = n;
        int mask = PhysicsWorld.Current?.DamageLayerMask ?? ~0;
        var root = tr ?? Transform.Root;

        for (int i = 0; i < n; i++)
        {
            var c = contacts[i];
            if (root.InverseTransformPoint(c.Point).Y > collisionIgnoreHeight && OnDamageLayer(c, mask))
            {
                if (otherName != "Arena")
                {
                    droveInSpeed = Vector3.Dot(ownVelocity, -dir);
                    vehicleHealth_?.ChassisDamage(c, force);
                }
                colsChecked++;

                if (!soundPlayed && vp?.crashSnd != null && vp.crashClips.Count > 0)
                {
                    // graded by the hit's strength where the car's clips are; a wall sounds duller than a car
                    vp.PlayCrash(force, Rand.Effects.Range(0, vp.crashClips.Count), MathX.Clamp(force * 0.1f, 0f, 1f), otherName == "Arena" ? 0.85f : 1f);
                    soundPlayed = true;
                }
                if (!sparksPlayed && vp?.sparks != null)
                {
                    var fx = vp.sparks.Transform;
                    fx.SetPositionAndRotation(c.Point, MathX.LookRotation(dir, c.Normal));
                    vp.sparks.Play();
                    sparksPlayed = true;
                }

                pending--;
                StartSequence(DamageApplication(c.Point, v, maxCollisionMagnitude, c.Normal, c, true));
                yield return new WaitUntil(() => pending == damageCompleteState || IsDestroyed);
            }
            if (colsChecked >= maxCollisionPoints)
            {
                break;
            }
        }
        FinalizeDamage();
    }

    private static bool OnDamageLayer(ContactPoint c, int mask)
    {
        int layer = c.OtherCollider?.SceneObject.Layer ?? 0;
        return (mask & (1 << (layer % 32))) != 0;
    }
}
