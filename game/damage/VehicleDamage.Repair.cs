/*
 * Puts the car back into its starting shape within a single call, without the frame-by-frame
 * upload used after a crash. Working vertices are restored first and then written to the meshes,
 * using the helpers the denting code uses. Detached parts are reattached before their saved local
 * positions are applied, and wheels come last through vp. It relies on initialPartPositions
 * matching displaceParts index by index.
 */
using Dentwork.Vehicles;

namespace Dentwork.Game.Damage;

public partial class VehicleDamage
{
    /// <summary>Undoes every dent and broken part in one step. Health is not the body shop's business.</summary>
    public void Repair()
    {
        foreach (var part in damageParts)
        {
            if (part == null)
            {
                continue;
            }
            if (part.SceneObject.GetComponent<Motor>() is { } motor)
            {
                motor.health = 1f;
            }
            if (part.SceneObject.GetComponent<Transmission>() is { } gearbox)
            {
                gearbox.health = 1f;
            }
        }

        // Every mesh is restored and written whatever its damaged flag says, and normals are
        // redone without asking calculateNormals.
        for (int i = 0; i < deformAbleMeshes.Length; i++)
        {
            meshVertices[i].Restore();
            var mesh = tempMeshes[i];
            WriteVertices(mesh, meshVertices[i].verts);
            mesh.RecalculateNormalsLater();
            mesh.RecalculateBounds();
        }
        // Must follow the restore: with the bound back at 0, HoldDrawnDent can again skip its pass
        // for small dents.
        ForgetDrawnReach();

        foreach (var part in shatterParts_)
        {
            if (part == null || !part.shattered)
            {
                continue;
            }
            part.shattered = false;
            if (part.rend == null)
            {
                continue;
            }
            if (part.brokenMat != null)
            {
                // Without a saved material the renderer keeps the one it has.
                if (part.initialMat != null)
                {
                    part.rend.Material = part.initialMat;
                }
            }
            else
            {
                part.rend.Enabled = true;
            }
        }

        for (int k = 0; k < deformColliders.Length; k++)
        {
            colVertices[k].Restore();
            WriteVertices(tempCols[k], colVertices[k].verts);
            ReassignCollider(k);
        }

        for (int p = 0; p < displaceParts.Length; p++)
        {
            var o = displaceParts[p];
            if (o == null)
            {
                continue;
            }
            if (o.SceneObject.GetComponent<DetachablePart>() is { } own)
            {
                own.Reattach();
            }
            else if (o.Parent?.SceneObject.GetComponent<DetachablePart>() is { } held)
            {
                // Several parts may share this parent; reattaching it again just sets the same
                // values.
                held.Reattach();
            }
            // after the reattach: a part off the car has the world for its frame, and reattaching puts it where it came loose
            o.LocalPosition = initialPartPositions[p];
            if (o.SceneObject.GetComponent<Suspension>() is { } suspension)
            {
                // Undoes the turn BendSuspension made about the pivot; the position was already
                // set above.
                o.LocalRotation = suspension.initialRotation;
                suspension.jammed = false;
                foreach (var link in suspension.movingParts)
                {
                    var to = link.connectObj;
                    // The same links BendSuspension moves; the others were never shifted.
                    if (to != null && !link.isHub && !link.solidAxle && to.SceneObject.GetComponent<SuspensionPart>() == null)
                    {
                        link.connectPoint = link.initialConnectPoint;
                    }
                }
            }
        }

        if (vp != null)
        {
            foreach (var wheel in vp.wheels)
            {
                wheel.Reattach();
                // Reattach leaves the tire and the damage sum alone, so both are cleared
                // separately.
                wheel.FixTire();
                wheel.damage = 0f;
            }
            foreach (var hover in vp.hoverWheels)
            {
                hover.Reattach();
            }
        }
    }
}
