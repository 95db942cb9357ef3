using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Vehicles;

// Getting free: of a jam, of a car leaning on it, of a spot it is held at, off its roof.
public sealed partial class AiFollower
{
    /// <summary>
    /// Held at one spot for <see cref="escapeAfter"/> seconds whatever it tried (pinned in a pile, nose in a
    /// corner, hung on a ramp's edge): it works itself free in legs, back with the wheel one way, forwards
    /// with it the other, back the other way, until it is clear of the spot; then it charges afresh.
    /// True while it does that.
    /// </summary>
    private bool Escape(VehicleRoot vp, Transform chase, float dt)
    {
        var here = vp.Transform.Position;
        if (!vp.ignition || Vector3.DistanceSquared(here, _campAnchor) > EscapeRadius * EscapeRadius)
        {
            _campAnchor = here;
            _campTimer = 0f;
            if (_escapeLegs > 0)
            {
                _escapeLegs = 0;
                StartCharge(vp);
            }
            return false;
        }
        _campTimer += dt;
        if (_escapeLegs == 0)
        {
            if (_campTimer < escapeAfter)
            {
                return false;
            }
            escapes++;
            _escapeLegs = 1;
            _escapeTimer = escapeLeg;
            // first back out with the wheel turned so that the nose swings to the target
            float a = AngleTo(vp.Transform, chase.Position);
            _escapeSteer = MathF.Abs(a) > 150f ? (Rand.Value < 0.5f ? -1f : 1f) : -MathF.Sign(a);
        }
        _escapeTimer -= dt;
        if (_escapeTimer <= 0f)
        {
            _escapeLegs++;
            _escapeTimer = escapeLeg * (1f + 0.15f * (_escapeLegs % 3));
            if (_escapeLegs % 2 == 1)
            {
                // every second back-out swings the other way: the first way did not get it out
                _escapeSteer = -_escapeSteer;
            }
            if (_escapeLegs > 8)
            {
                // nothing has worked: the marshal will see to it; keep trying afresh from here
                _escapeLegs = 0;
                _campTimer = 0f;
                return false;
            }
        }
        bool back = _escapeLegs % 2 == 1;
        if (back)
        {
            vp.SetInputs(0f, 1f, _escapeSteer, 0f, false);
        }
        else
        {
            vp.SetInputs(1f, 0f, -_escapeSteer, 0f, _escapeLegs > 3 && vp.boostLevel > 0.3f);
        }
        return true;
    }

    /// <summary>
    /// Driving out or backing off with another car leaning on this one and hardly moving: get away from it
    /// first, forwards if it presses from behind or the side, backwards if from the front, wheel turned away.
    /// True while the driver does that.
    /// </summary>
    private bool Unpin(VehicleRoot vp, float dt)
    {
        if (_pressTimer > 0f)
        {
            _pressTimer -= dt;
        }
        bool pinned = phase != Phase.Hunt && _pressTimer > 0f && vp.speed < 2.5f;
        _pinnedTimer = pinned ? _pinnedTimer + dt : MathF.Max(0f, _pinnedTimer - dt * 2f);
        if (_pinnedTimer < 0.3f)
        {
            return false;
        }
        var at = _pressedAt;
        float away = at.X >= 0f ? -1f : 1f;
        if (at.Z > 0.8f)
        {
            // pressed on the nose: back out, the tail swinging away from it
            vp.SetInputs(0f, 1f, -away, 0f, false);
        }
        else
        {
            vp.SetInputs(1f, 0f, away, 0f, false);
        }
        if (_pinnedTimer > 1.5f)
        {
            // nothing came of it: start the run afresh from here
            _pinnedTimer = 0f;
            _pressTimer = 0f;
        }
        return true;
    }

    /// <summary>True when the car has pushed for <see cref="stuckTime"/> without getting two metres anywhere.</summary>
    private bool StuckCheck(VehicleRoot vp, float dt)
    {
        var here = vp.Transform.Position;
        bool pushing = vp.accel > 0.5f || vp.brake > 0.5f;
        if (!pushing || !vp.ignition || Vector3.DistanceSquared(here, _anchor) > 4f)
        {
            _anchor = here;
            _stuckTimer = MathF.Min(_stuckTimer, 0f);
            return false;
        }
        if (vp.speed > 3f)
        {
            // rolling freely, if not yet far: a heavy car picking up speed is not stuck
            _stuckTimer = MathF.Min(_stuckTimer, 0f);
            return false;
        }
        _stuckTimer += dt;
        if (_stuckTimer > stuckTime)
        {
            ResetStuck(vp);
            return true;
        }
        return false;
    }

    /// <summary>Starts the stuck test afresh; <paramref name="grace"/> seconds pass before it counts.</summary>
    private void ResetStuck(VehicleRoot vp, float grace = 0f)
    {
        _stuckTimer = -grace;
        _anchor = vp.Transform.Position;
    }

    /// <summary>A car on its side or roof for a while is put back on its wheels; true while it lies there.</summary>
    private bool KeepUpright(VehicleRoot vp, float dt)
    {
        var me = vp.Transform;
        // on its side (propped on a wall, a ramp or a wreck) counts too: two wheels down cannot drive it off
        // and so does a car beached on a wreck or a kerb with no wheel on the ground
        // and so does one hung on an edge on two wheels that working free has not got off
        bool lying = me.Up.Y < 0.35f || (me.Up.Y < 0.75f && vp.groundedWheels <= 2) || (vp.groundedWheels == 0 && vp.speed < 1f)
            || (_escapeLegs >= 5 && vp.groundedWheels <= 2 && vp.speed < 1f);
        // a car rocking or sliding about on its side still gets nowhere: only real motion (tumbling, or rolling
        // on its wheels) holds off the righting
        bool moving = me.Up.Y > 0.35f ? vp.speed > 3f : vp.speed > 8f;
        if (!lying || moving)
        {
            _flipTimer = 0f;
            return false;
        }
        _flipTimer += dt;
        if (_flipTimer < flipTime)
        {
            return me.Up.Y < 0f;
        }
        _flipTimer = 0f;
        var fwd = me.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-4f)
        {
            fwd = Vector3.UnitZ;
        }
        // a step towards the middle too, off whatever it was lying on
        var inward = arenaCenter - me.Position;
        inward.Y = 0f;
        var nudge = inward.LengthSquared() > 1f ? Vector3.Normalize(inward) * 1.5f : Vector3.Zero;
        me.SetPositionAndRotation(me.Position + nudge + Vector3.UnitY * 1.2f, MathX.LookRotation(fwd, Vector3.UnitY));
        var body = vp.rb!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        return true;
    }
}
