using System.Numerics;
using Dentwork.Core;
using Jitter2.LinearMath;

namespace Dentwork.Physics;

/// <summary>Rigid bodies and hinges joining and leaving the world, teleports, and a body's mass and inertia from its colliders.</summary>
public sealed partial class PhysicsWorld
{
    internal void Register(RigidBody rb)
    {
        if (_disposed || rb.Body != null)
        {
            return;
        }
        if (rb.Id == 0)
        {
            rb.Id = ++_nextBodyId;
        }
        var body = World.CreateRigidBody();
        rb.Configure(body);
        var t = rb.Transform;
        body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation)).J();
        body.Orientation = t.Rotation.J();
        rb.SyncedVersion = t.Version;
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Id > rb.Id)
        {
            i--;
        }
        _bodies.Insert(i, rb);
        _writeOrderDirty = true;
        // colliders already on the object or below it move into the new body
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsAttached && FindBody(c.SceneObject) == rb)
            {
                Detach(c);
                Attach(c);
            }
        }
        UpdateMass(rb);
    }

    internal void Unregister(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }
        var colliders = rb.Colliders.ToArray();
        foreach (var c in colliders)
        {
            Detach(c);
        }
        foreach (var j in _joints)
        {
            j.DropJointIfUses(rb);
        }
        if (body.IsValid && !_disposed)
        {
            World.Remove(body);
        }
        rb.Body = null;
        _bodies.Remove(rb);
        _writeOrderDirty = true;
        if (_disposed)
        {
            return;
        }
        // the colliders fall back to the next body above, or become static
        foreach (var c in colliders)
        {
            if (c.IsLive)
            {
                Attach(c);
            }
        }
    }

    internal void Register(HingeJoint j)
    {
        if (!_joints.Contains(j))
        {
            _joints.Add(j);
        }
    }

    internal void Unregister(HingeJoint j)
    {
        j.DropJoint();
        _joints.Remove(j);
    }

    /// <summary>Moves the body to its object's transform now (not at the next step).</summary>
    internal void TeleportNow(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }
        var t = rb.Transform;
        body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation)).J();
        body.Orientation = t.Rotation.J();
        body.SetActivationState(true);
        rb.SyncedVersion = t.Version;
    }

    /// <summary>
    /// The pose of a collider's object in its body's unscaled frame, walking the local poses up the chain
    /// (no world matrices needed). False when the chain no longer reaches the body.
    /// </summary>
    private static bool PoseInBody(Transform t, Transform bodyT, out Vector3 pos, out Quaternion rot, out Vector3 scale, out bool reached)
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        scale = Vector3.One;
        var cur = t;
        while (cur != null && cur != bodyT)
        {
            pos = cur.LocalPosition + Vector3.Transform(cur.LocalScale * pos, cur.LocalRotation);
            rot = cur.LocalRotation * rot;
            scale = cur.LocalScale * scale;
            cur = cur.Parent;
        }
        reached = cur == bodyT;
        // the body's own scale stretches what hangs below it, but its frame stays unscaled
        var bs = bodyT.LossyScale;
        pos *= bs;
        scale *= bs;
        return reached;
    }

    private static void UpdateMass(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }
        rb.ClearMassDirty();
        for (int pass = 0; pass < 2; pass++)
        {
            var inertia = JSymmetricMatrix.Zero;
            float volume = 0f;
            var moment = Vector3.Zero;
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger)
                {
                    continue;
                }
                foreach (var s in c.Shapes)
                {
                    try
                    {
                        s.CalculateMassInertia(out var i, out var com, out var m);
                        if (m > 0f && float.IsFinite(m))
                        {
                            inertia += i;
                            volume += m;
                            moment += com.V() * m;
                        }
                    }
                    catch (Exception e)
                    {
                        Log.Warning($"mass of a shape on '{c.SceneObject.Name}' could not be found: {e.Message}");
                    }
                }
            }
            if (volume <= 0f)
            {
                // nothing solid: a small ball's inertia keeps it turning sensibly
                var ball = JSymmetricMatrix.Identity * (0.4f * rb.Mass * 0.25f);
                body.SetMassInertia(ball, rb.Mass);
                return;
            }
            var offset = moment / volume;
            if (pass == 0 && !rb.CenterOfMassPinned && offset.LengthSquared() > 1e-10f)
            {
                // shift the centre to the shapes' centre, then measure the inertia about it
                rb.SetCenterOfMass(rb.CenterOfMass + offset);
                rb.ClearMassDirty();
                continue;
            }
            var scaled = inertia * (rb.Mass / volume);
            try
            {
                body.SetMassInertia(scaled, rb.Mass);
            }
            catch (Exception e)
            {
                Log.Warning($"inertia of '{rb.SceneObject.Name}' refused ({e.Message}); a ball's is used");
                body.SetMassInertia(JSymmetricMatrix.Identity * (0.4f * rb.Mass), rb.Mass);
            }
            return;
        }
    }
}
