/*
 * Turns colliders into Jitter shapes and takes them out again. Register, Unregister and Rebuild
 * work through a matched pair: Attach looks up the scene tree for a host body, builds the shapes
 * in that body's frame and records the result on the collider, and Detach reads that record to
 * undo it. Both keep _shapeOwners in step, which lets contact reading get from a shape id back to
 * its collider. Bodies that join or leave use the same pair to move their colliders to another
 * host.
 */
using System.Numerics;
using Dentwork.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dentwork.Physics;

/// <summary>Colliders joining and leaving the world: each becomes shapes on its body's Jitter body, or on a static one of its own.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The nearest live rigid body on the object or above it.</summary>
    internal static RigidBody? FindBody(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                // A body with no Jitter body is passed over, so the search goes on upwards;
                // Unregister of a body clears Body first and relies on this.
                if (comps[i] is RigidBody rb && rb.IsLive && rb.Body != null)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    internal void Register(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        // Zero means no id yet; one already given is kept, so a returning collider regains its
        // place in the order.
        if (c.Id == 0)
        {
            c.Id = ++_nextColliderId;
        }
        if (!_colliders.Contains(c))
        {
            InsertById(_colliders, c);
        }
        Attach(c);
    }

    internal void Unregister(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        Detach(c);
        _colliders.Remove(c);
    }

    internal void Rebuild(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        // Detach must come first, as it finds the old host through fields that Attach overwrites.
        Detach(c);
        Attach(c);
    }

    private static void InsertById(List<Collider> list, Collider c)
    {
        // Searches from the end, so the newest id is simply appended. With ids 1, 4, 7, a 5 stops
        // after the 4 and goes in at index 2.
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id)
        {
            i--;
        }
        list.Insert(i, c);
    }

    private void Attach(Collider c)
    {
        var owner = FindBody(c.SceneObject);
        var t = c.Transform;
        JBody host;
        Vector3 pos;
        Quaternion rot;
        Vector3 scale;
        if (owner != null)
        {
            host = owner.Body!;
            PoseInBody(c.Transform, owner.Transform, out pos, out rot, out scale, out _);
        }
        else
        {
            host = World.CreateRigidBody();
            host.MotionType = MotionType.Static;
            host.Position = t.Position.J();
            host.Orientation = t.Rotation.J();
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            // A body's pose holds no scale, so the world scale has to go into the shapes.
            scale = t.LossyScale;
        }
        c.Owner = owner;
        c.HostBody = host;
        c.HasOwnStaticBody = owner == null;
        c.BuiltPosition = pos;
        c.BuiltRotation = rot;
        c.BuiltScale = scale;
        c.BuiltVersion = t.Version;
        c.BuiltParent = t.Parent;

        bool soup = c.IsTriangleSoup;
        if (soup && owner != null)
        {
            if (!_warnedDynamicMesh)
            {
                _warnedDynamicMesh = true;
                Log.Warning($"the mesh collider on '{c.SceneObject.Name}' is not convex but sits on a rigid body: it is built as a convex hull");
            }
            soup = false;
        }
        try
        {
            if (soup)
            {
                // Only colliders without an owner get here, so there is no centre of mass to
                // subtract.
                var toHost = Affine.Trs(scale, rot, pos);
                foreach (var s in c.CreateTriangles(toHost))
                {
                    c.Shapes.Add(s);
                }
            }
            else
            {
                var raw = c.CreateRawShape(out var center, out var rawRot);
                if (raw != null)
                {
                    var com = owner?.CenterOfMass ?? Vector3.Zero;
                    // The Jitter body sits at the centre of mass, not at the object's origin.
                    // Unrotated, with pos.Y 1, scale 2, centre 0.5 and com 0.25, the shape lands
                    // at 1 + 1 - 0.25 = 1.75.
                    var translation = pos + Vector3.Transform(scale * center, rot) - com;
                    var r = rot.M();
                    var sm = JMatrix.CreateScale(scale.X, scale.Y, scale.Z);
                    var rr = rawRot.M();
                    // The shape's own turn applies first, then the scale, then the turn into the
                    // body.
                    var rs = JMatrix.Multiply(r, sm);
                    var m = JMatrix.Multiply(rs, rr);
                    c.Shapes.Add(new ColliderShape(c, raw, translation.J(), m));
                }
            }
            if (c.Shapes.Count > 0)
            {
                host.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            }
        }
        catch (Exception e)
        {
            // Emptied so that no id is mapped below; the collider keeps its host, and Detach still
            // works.
            c.Shapes.Clear();
            if (Engine.Current is { } engine)
            {
                engine.ReportError(c, "building the collider", e);
            }
            else
            {
                Log.Error($"the collider on '{c.SceneObject.Name}' could not be built: {e.GetType().Name}: {e.Message}");
            }
        }
        foreach (var s in c.Shapes)
        {
            _shapeOwners[s.ShapeId] = c;
        }
        if (owner != null)
        {
            // Id order makes UpdateMass sum the shapes alike whatever order they were attached in.
            int i = owner.Colliders.Count;
            while (i > 0 && owner.Colliders[i - 1].Id > c.Id)
            {
                i--;
            }
            owner.Colliders.Insert(i, c);
            owner.MassPropertiesChanged();
            host.SetActivationState(true);
        }
        c.ApplyMaterial();
    }

    private void Detach(Collider c)
    {
        // No host means not attached, so a second call does nothing.
        var host = c.HostBody;
        if (host == null)
        {
            return;
        }
        foreach (var s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
        }
        if (c.HasOwnStaticBody)
        {
            if (host.IsValid)
            {
                World.Remove(host);
            }
        }
        else
        {
            if (host.IsValid && c.Shapes.Count > 0)
            {
                // The host is shared, so only this collider's shapes leave it; Preserve leaves the
                // mass to UpdateMass.
                host.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
                host.SetActivationState(true);
            }
            c.Owner?.Colliders.Remove(c);
            c.Owner?.MassPropertiesChanged();
        }
        c.Shapes.Clear();
        c.HostBody = null;
        c.Owner = null;
        c.HasOwnStaticBody = false;
    }
}
