using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Cameras;

/// <summary>
/// The chase camera's spring arm: from the middle of the followed car towards where the camera wants to
/// be, it stops short of the first wall or car in between, snapping in at once and easing out again. When
/// even the shortened arm would leave the camera inside the followed car (squeezed between a bus and a
/// truck, backed against a wall) it swings the arm up over the roof instead.
/// </summary>
public sealed class CameraArm
{
    /// <summary>How far the camera keeps from what it is stopped by, in metres (its near plane is 0.1 m).</summary>
    public const float Margin = 0.35f;

    /// <summary>Metres per second the arm grows back once the way is clear.</summary>
    public const float EaseOutSpeed = 6f;

    /// <summary>Degrees per second the arm sinks back from a swing over the roof.</summary>
    public const float LiftEaseSpeed = 60f;

    /// <summary>The extra upward swings tried, in degrees of pitch, when the straight arm is too short.</summary>
    private static readonly float[] Lifts = { 25f, 50f, 75f };

    /// <summary>Sideways offsets of the four edge rays, a rough sphere around the camera's lens.</summary>
    private const float LensRadius = 0.25f;

    private float _length = -1f;
    private float _lift;

    /// <summary>The arm's length this frame; negative before the first placement.</summary>
    public float Length => _length;

    /// <summary>The extra pitch the arm is swung up by now, in degrees.</summary>
    public float Lift => _lift;

    /// <summary>Starts again at full length, as after a cut to a new car or a reset.</summary>
    public void Reset()
    {
        _length = -1f;
        _lift = 0f;
    }

    /// <summary>
    /// Where the camera goes this frame. <paramref name="pivot"/> is inside the followed car,
    /// <paramref name="wanted"/> the unobstructed position; <paramref name="carRadius"/> the radius of a
    /// sphere about the pivot that holds the whole car. <paramref name="lifted"/> gives the wanted position
    /// with the arm swung up by that many degrees.
    /// </summary>
    public Vector3 Place(PhysicsWorld? world, RigidBody? own, Vector3 pivot, Vector3 wanted, float carRadius, Func<float, Vector3> lifted, float dt)
    {
        var toWanted = wanted - pivot;
        float want = toWanted.Length();
        if (world == null || want < 1e-3f)
        {
            _length = want;
            return wanted;
        }
        float minimum = MathF.Min(want, carRadius + Margin);

        // the lowest swing whose arm reaches out of the car wins; the current swing is kept while it does
        float needLift = 0f;
        float clear = Clearance(world, own, pivot, toWanted / want, want);
        if (clear < minimum)
        {
            float best = clear;
            needLift = 0f;
            foreach (float lift in Lifts)
            {
                var w = lifted(lift) - pivot;
                float len = w.Length();
                float c = len > 1e-3f ? Clearance(world, own, pivot, w / len, len) : 0f;
                if (c > best)
                {
                    best = c;
                    needLift = lift;
                }
                if (c >= minimum)
                {
                    break;
                }
            }
        }
        // up at once (never through the roof of a tight spot), down gently
        _lift = needLift >= _lift ? needLift : MathF.Max(needLift, _lift - LiftEaseSpeed * dt);
        var target = _lift > 0f ? lifted(_lift) : wanted;
        var arm = target - pivot;
        float full = arm.Length();
        if (full < 1e-3f)
        {
            _length = full;
            return target;
        }
        var dir = arm / full;
        clear = _lift == needLift && _lift == 0f ? clear : Clearance(world, own, pivot, dir, full);
        // in at once, out again gently: a car that flashes past must not yank the view
        if (_length < 0f || clear <= _length)
        {
            _length = clear;
        }
        else
        {
            _length = MathF.Min(clear, _length + EaseOutSpeed * dt);
        }
        return pivot + dir * _length;
    }

    /// <summary>How far along the arm the camera can go before it comes within the margin of something.</summary>
    private static float Clearance(PhysicsWorld world, RigidBody? own, Vector3 pivot, Vector3 dir, float length)
    {
        float reach = length + Margin;
        float best = reach;
        // the centre ray and four around it: a thin gap between two cars is no view
        var side = Vector3.Cross(dir, Vector3.UnitY);
        if (side.LengthSquared() < 1e-4f)
        {
            side = Vector3.UnitX;
        }
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, dir);
        for (int i = 0; i < 5; i++)
        {
            var offset = i switch
            {
                1 => side * LensRadius,
                2 => -side * LensRadius,
                3 => up * LensRadius,
                4 => -up * LensRadius,
                _ => Vector3.Zero,
            };
            if (world.Raycast(pivot + offset, dir, best, out var hit, ~0, false, own) && hit.Distance < best)
            {
                best = hit.Distance;
            }
        }
        return MathX.Clamp(best - Margin, 0f, length);
    }

    /// <summary>The radius about <paramref name="pivot"/> of a sphere that holds every collider of the body.</summary>
    public static float RadiusOf(RigidBody? body, Vector3 pivot)
    {
        if (body == null)
        {
            return 2.5f;
        }
        float r = 0f;
        foreach (var c in body.Colliders)
        {
            var b = c.Bounds;
            r = MathF.Max(r, Vector3.Distance(b.Center, pivot) + b.Extents.Length());
        }
        return r > 0f ? MathX.Clamp(r, 0.5f, 6f) : 2.5f;
    }
}
