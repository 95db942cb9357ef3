/*
 * Turns one crash contact into lasting changes on the car. A contact runs through
 * DamageApplication, which gathers it into an Impact and applies glass, meshes, colliders and
 * parts in that order within a single call. Bending touches only working vertex arrays and raises
 * a damaged flag per mesh or collider; nothing reaches the engine's meshes until FinalizeDamage
 * walks those flags over later frames. The two halves share damageCompleteState: each dent lowers
 * it by one, and the upload sets it to Idle at its end.
 */
using System.Collections;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Damage;

// The visible half of a crash: bending the meshes and collider meshes around a contact, breaking glass,
// pushing and tearing parts, bending suspensions; then uploading the bent meshes one per frame.
public partial class VehicleDamage
{
    /// <summary>The dent of one contact, run at the end of this frame; it lowers <see cref="damageCompleteState"/> when done.</summary>
    public IEnumerator DamageApplication(Vector3 damagePoint, Vector3 damageForce, float damageForceLimit, Vector3 surfaceNormal, ContactPoint colPoint, bool useContactPoint)
    {
        yield return WaitForEndOfFrame.Instance;
        try
        {
            // The flag picks only the place and the normal; the other body's mass comes from
            // colPoint in both cases.
            var point = useContactPoint ? colPoint.Point : damagePoint;
            var normal = useContactPoint ? colPoint.Normal : surfaceNormal;
            ApplyDamage(point, damageForce, damageForceLimit, normal, MassFactor(colPoint.OtherCollider));
        }
        finally
        {
            // even a failed dent must let the intake go on, or the car would never take damage again
            damageCompleteState--;
        }
    }

    /// <summary>How many contacts have been bent into this car.</summary>
    public int DentsApplied { get; private set; }

    /// <summary>The other body's share of the blow: its mass over ours, at most 1 (1 for a static obstacle).</summary>
    internal float MassFactor(Collider? other)
    {
        var body = other?.AttachedRigidBody;
        if (body == null || rb == null)
        {
            return 1f;
        }
        // A 500 kg body against a 1000 kg car gives 0.5, while a 2000 kg one gives 2, cut to 1.
        return MathX.Clamp(body.Mass / rb.Mass, 0f, 1f);
    }

    internal Impact ImpactOf(Vector3 point, Vector3 force, float forceLimit, Vector3 normal, float massFactor)
    {
        var carPosition = (tr ?? Transform.Root).Position;
        return new Impact(damageFactor, strength, maxCollisionMagnitude, force, forceLimit, point, normal, carPosition, massFactor);
    }

    /// <summary>Every step of one contact's dent, in one go.</summary>
    internal void ApplyDamage(Vector3 point, Vector3 force, float forceLimit, Vector3 normal, float massFactor)
    {
        DentsApplied++;
        var hit = ImpactOf(point, force, forceLimit, normal, massFactor);
        // Glass goes first because the seam keeper it returns decides the shape of the mesh dents.
        // Only the drawn meshes get the impact as altered by DrawnImpact; colliders and parts take
        // the plain one.
        var seamKeeper = BreakShatterParts(hit);
        BendMeshes(DrawnImpact(hit, point, force, forceLimit, normal, massFactor), seamKeeper);
        BendColliders(hit);
        PushParts(hit);
    }

    /// <summary>Breaks the glass near the contact; returns the seam keeper of the last unbroken part.</summary>
    internal Transform? BreakShatterParts(in Impact hit)
    {
        Transform? keeper = null;
        foreach (var part in shatterParts_)
        {
            if (part == null || part.shattered)
            {
                continue;
            }
            // Taken before the break test, so a part that shatters in this very contact still
            // supplies the keeper. A later unbroken part replaces it, even with null.
            keeper = part.seamKeeper;
            if (Vector3.Distance(part.Transform.Position, hit.Point) < hit.R && hit.W > part.breakThreshold)
            {
                part.Shatter();
            }
        }
        return keeper;
    }

    internal void BendMeshes(in Impact hit, Transform? seamKeeper)
    {
        float step = LongestStep(hit);
        for (int i = 0; i < deformAbleMeshes.Length; i++)
        {
            var frame = deformAbleMeshes[i].Transform;
            var dent = MeshDent(hit, frame, seamKeeper);
            // A strength of 1 or more switches bending off, and a zero or NaN direction fails the
            // first test. The flag is raised only when the pass reports a result, so untouched
            // meshes are not uploaded.
            if (dent.T.LengthSquared() > 0f && strength < 1f && DentPass.Run(meshVertices[i], dent))
            {
                damagedMeshes[i] = true;
                HoldDrawnDent(i, step, dent);
            }
        }
    }

    /// <summary>
    /// Chooses how the dent is shaped for one mesh: seamlessDeform wins over everything, then a
    /// missing keeper means Projected, and only otherwise is the keeper used.
    /// </summary>
    internal Dent MeshDent(in Impact hit, Transform frame, Transform? seamKeeper)
    {
        var dent = BaseDent(hit, frame);
        if (seamlessDeform)
        {
            dent.Shape = DentShape.Plain;
        }
        else if (seamKeeper == null)
        {
            dent.Shape = DentShape.Projected;
        }
        else
        {
            dent.Shape = DentShape.SeamKeeper;
            // Carries points from the mesh's own space through the world into the keeper's space.
            dent.ToKeeper = Affine.Multiply(frame.LocalToWorld, seamKeeper.WorldToLocal);
        }
        dent.Noise = usePerlinNoise;
        return dent;
    }

    /// <summary>
    /// Uses the dent as BaseDent makes it, with no seam keeper shape and no noise set here.
    /// </summary>
    internal void BendColliders(in Impact hit)
    {
        for (int j = 0; j < deformColliders.Length; j++)
        {
            var dent = BaseDent(hit, deformColliders[j].Transform);
            if (dent.T.LengthSquared() > 0f && strength < 1f && DentPass.Run(colVertices[j], dent))
            {
                damagedCols[j] = true;
            }
        }
    }

    /// <summary>
    /// The vertices are stored in each mesh's local space, so the world contact point and direction
    /// are brought there before the pass.
    /// </summary>
    private static Dent BaseDent(in Impact hit, Transform frame) =>
        Dent.Of(hit, frame.InverseTransformPoint(hit.Point), frame.InverseTransformDirection(hit.V));

    /// <summary>
    /// Moves each displaceable part by its nearness to the contact, then lets the same contact
    /// loosen it, bend its suspension or take off its hover wheel.
    /// </summary>
    internal void PushParts(in Impact hit)
    {
        var vClamped = MathX.ClampMagnitude(hit.V, hit.P);
        if (!(hit.V.LengthSquared() > 0f) || strength >= 1f)
        {
            return;
        }
        foreach (var o in displaceParts)
        {
            if (o == null)
            {
                continue;
            }
            float k = hit.Falloff(Vector3.Distance(o.Position, hit.Point));
            // Written as a negated test so that a NaN falloff is skipped as well as a tiny one.
            if (!(k > 0.001f))
            {
                continue;
            }
            // The falloff is capped by hit.S here, so a part right on the contact moves a bounded
            // distance; the blow further down uses the uncapped k.
            var delta = vClamped * hit.A * MathF.Min(hit.S, k) * hit.M;
            o.Position += delta;

            var own = o.SceneObject.GetComponent<DetachablePart>();
            var parent = o.Parent;
            if (own != null)
            {
                own.health -= 1f;
                Loosen(own, o, hit.W);
            }
            else if (parent != null && parent.SceneObject.GetComponent<DetachablePart>() is { } held)
            {
                if (!held.detached)
                {
                    Loosen(held, parent, hit.W);
                }
                else if (held.hinge != null)
                {
                    // The part already hangs on a hinge, so instead of loosening again its anchor
                    // follows the push, turned into the part's own frame.
                    held.displacedAnchor += parent.InverseTransformDirection(delta);
                }
            }

            float blow = hit.M * hit.P * hit.A * k * 10f;
            var suspension = o.SceneObject.GetComponent<Suspension>();
            // With ignoreGroundedWheels set, a suspension whose wheel touches the ground is
            // spared; one without a wheel is bent regardless.
            if (suspension != null && (suspension.wheel == null || !suspension.wheel.grounded || !ignoreGroundedWheels))
            {
                BendSuspension(suspension, o, hit, k, delta, blow);
            }
            var hover = o.SceneObject.GetComponent<HoverWheel>();
            if (hover != null && (!hover.grounded || !ignoreGroundedWheels) && blow > hover.detachThreshold)
            {
                hover.Detach();
            }
        }
    }

    private static void Loosen(DetachablePart part, Transform at, float w)
    {
        // The loose test comes first: with thresholds 2 and 5, a w of 6 still takes this branch. A
        // negative looseThreshold rules it out, leaving only the break test.
        if (w > part.looseThreshold && part.looseThreshold >= 0f)
        {
            // a part already off the car sits in the world's frame: its place on the car is the one kept when it came loose
            if (!part.detached)
            {
                part.initialPosition = at.LocalPosition;
            }
            part.Detach(true);
        }
        else if (w > part.breakThreshold)
        {
            part.Detach(false);
        }
    }

    private static void BendSuspension(Suspension suspension, Transform o, in Impact hit, float k, Vector3 delta, float blow)
    {
        var pivot = suspension.Transform.TransformPoint(suspension.damagePivot);
        // Keeps only the part of the offset to the contact that lies across the blow; it vanishes
        // when the contact is straight along the blow, and then there is no turn.
        var axis = MathX.ProjectOnPlane(hit.Point - o.Position, -MathX.NormalizeSafe(hit.V));
        // Twice the blow in number: a blow of 3 turns the part by 6.
        float angle = hit.M * hit.P * hit.A * k * 20f;
        // a part sitting on the contact has an endless weight: it cannot turn about nothing by infinity
        if (axis.LengthSquared() > 1e-12f && float.IsFinite(angle))
        {
            o.RotateAround(pivot, axis, angle);
        }
        var wheel = suspension.wheel;
        wheel?.AddDamage(blow);
        if (blow > suspension.jamThreshold)
        {
            suspension.jammed = true;
        }
        if (wheel != null && blow > wheel.detachThreshold)
        {
            wheel.Detach();
        }
        foreach (var part in suspension.movingParts)
        {
            var to = part.connectObj;
            if (to != null && !part.isHub && !part.solidAxle && to.SceneObject.GetComponent<SuspensionPart>() == null)
            {
                // The link's far end is stored in connectObj's frame, so the world push is
                // converted before it is added. Hubs, solid axles and links ending on another
                // suspension part keep their points.
                part.connectPoint += to.InverseTransformDirection(delta);
            }
        }
    }

    /// <summary>Uploads the bent meshes over the next frames, one per frame, then accepts collisions again.</summary>
    public void FinalizeDamage() => StartSequence(FinalizeSequence());

    private IEnumerator FinalizeSequence()
    {
        // Undamaged entries use up a frame too: 6 meshes and 2 colliders take nine waits in all
        // before the state returns to Idle.
        yield return WaitForEndOfFrame.Instance;
        for (int i = 0; i < deformAbleMeshes.Length; i++)
        {
            UploadMesh(i);
            yield return WaitForEndOfFrame.Instance;
        }
        for (int j = 0; j < deformColliders.Length; j++)
        {
            UploadCollider(j);
            yield return WaitForEndOfFrame.Instance;
        }
        damageCompleteState = Idle;
    }

    internal void UploadMesh(int i)
    {
        if (damagedMeshes[i])
        {
            var mesh = tempMeshes[i];
            WriteVertices(mesh, meshVertices[i].verts);
            if (calculateNormals)
            {
                // Normals are only requested here, while the bounds are refreshed at once to fit
                // the bent shape.
                mesh.RecalculateNormalsLater();
            }
            mesh.RecalculateBounds();
        }
        damagedMeshes[i] = false;
    }

    internal void UploadCollider(int j)
    {
        if (damagedCols[j])
        {
            WriteVertices(tempCols[j], colVertices[j].verts);
            ReassignCollider(j);
        }
        damagedCols[j] = false;
    }

    private void ReassignCollider(int j)
    {
        var collider = deformColliders[j];
        // The same mesh object, altered in place, may be assigned repeatedly; passing through null
        // makes each assignment a real change of value.
        collider.Mesh = null;
        collider.Mesh = tempCols[j];
    }

    private static void WriteVertices(Graphics.Mesh mesh, Vector3[] verts)
    {
        if (mesh.Vertices.Length == verts.Length)
        {
            Array.Copy(verts, mesh.Vertices, verts.Length);
            // Writing into the existing array bypasses the Vertices setter, so the mesh has to be
            // told.
            mesh.MarkChanged();
        }
        else
        {
            // A copy, because later dents go on bending the working array and must not show in the
            // mesh before its upload.
            mesh.Vertices = (Vector3[])verts.Clone();
        }
    }
}
