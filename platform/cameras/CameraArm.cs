using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Cameras;

/// <summary>
/// The chase camera's spring arm: from the middle of the followed car towards where the camera wants to
/// be, it stops short of the first wall or car in between, snapping in at once and easing out again. When
/// even the shortened arm would leave the camera inside the followed car (squeezed between a bus and a
/// truck, backed against a wall) it swings the arm up over the roof or round to a side instead. Buried in a
/// pile-up, where every way out runs into another car, it stops only at walls and floors and lets the cars
/// in between through: the camera fades those (<see cref="Covering"/>) rather than filming a door panel.
/// </summary>
public sealed class CameraArm
{
    /// <summary>How far the camera keeps from what it is stopped by, in metres (its near plane is 0.1 m).</summary>
    public const float Margin = 0.35f;

    /// <summary>Metres per second the arm grows back once the way is clear.</summary>
    public const float EaseOutSpeed = 6f;

    /// <summary>Degrees per second the arm swings back from a swing over the roof or to a side.</summary>
    public const float SwingEaseSpeed = 60f;

    /// <summary>
    /// The ways the arm may swing when the straight one is too short: degrees round (right positive) and
    /// up, and what each costs against its length (a shot from the side or from overhead is a worse chase
    /// view than a slightly shorter one from behind).
    /// </summary>
    private static readonly (float Yaw, float Pitch, float Cost)[] Swings =
    {
        (0f, 0f, 0f),
        (0f, 22f, 0.06f),
        (0f, 45f, 0.14f),
        (38f, 15f, 0.18f),
        (-38f, 15f, 0.18f),
        (0f, 65f, 0.26f),
        (75f, 22f, 0.32f),
        (-75f, 22f, 0.32f),
        (0f, 82f, 0.4f),
    };

    /// <summary>A swing kept while it still works beats a new one by this much (no flicking between two).</summary>
    private const float Stickiness = 0.05f;

    /// <summary>Sideways offsets of the four edge rays, a rough sphere around the camera's lens.</summary>
    private const float LensRadius = 0.25f;

    /// <summary>A car this close to the lens fills the picture whether or not it covers the followed car: it is faded too.</summary>
    public const float NearFade = 0.9f;

    private float _length = -1f;
    private float _yaw;
    private float _pitch;
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Collider> _overlaps = new();

    /// <summary>The arm's length this frame; negative before the first placement.</summary>
    public float Length => _length;

    /// <summary>The extra pitch the arm is swung up by now, in degrees.</summary>
    public float Lift => _pitch;

    /// <summary>The extra yaw the arm is swung round by now, in degrees.</summary>
    public float Swing => _yaw;

    /// <summary>True while the arm reaches through cars it could not get round (a pile-up): they need fading.</summary>
    public bool Through { get; private set; }

    /// <summary>Starts again at full length, as after a cut to a new car or a reset.</summary>
    public void Reset()
    {
        _length = -1f;
        _yaw = 0f;
        _pitch = 0f;
        Through = false;
    }

    /// <summary>
    /// Where the camera goes this frame. <paramref name="pivot"/> is inside the followed car;
    /// <paramref name="swung"/> gives the unobstructed position with the arm swung round and up by so many
    /// degrees (0, 0 is the wanted view); <paramref name="carRadius"/> is the radius of a sphere about the
    /// pivot that holds the whole car.
    /// </summary>
    public Vector3 Place(PhysicsWorld? world, RigidBody? own, Vector3 pivot, float carRadius, Func<float, float, Vector3> swung, float dt)
    {
        var wanted = swung(0f, 0f);
        var toWanted = wanted - pivot;
        float want = toWanted.Length();
        if (world == null || want < 1e-3f)
        {
            _length = want;
            Through = false;
            return wanted;
        }
        float minimum = MathF.Min(want, carRadius + Margin);

        // how the arm does as it stands (swung or not), then, only if it is cramped, every other way
        var (nowSolid, nowAny) = Probe(world, own, pivot, swung(_yaw, _pitch));
        bool nowWorks = nowAny >= minimum;
        float targetYaw = 0f, targetPitch = 0f;
        bool through = false;
        var (homeSolid, homeAny) = _yaw == 0f && _pitch == 0f ? (nowSolid, nowAny) : Probe(world, own, pivot, wanted);
        if (homeAny < want - 0.05f)
        {
            float bestScore = float.NegativeInfinity;
            int bestSolid = -1;
            bool found = false;
            for (int i = 0; i < Swings.Length; i++)
            {
                var (yaw, pitch, cost) = Swings[i];
                var (solid, any) = i == 0 ? (homeSolid, homeAny) : Probe(world, own, pivot, swung(yaw, pitch));
                if (any >= minimum)
                {
                    float score = any / want - cost + (nowWorks && yaw == _yaw && pitch == _pitch ? Stickiness : 0f);
                    if (score > bestScore)
                    {
                        bestScore = score;
                        targetYaw = yaw;
                        targetPitch = pitch;
                        found = true;
                    }
                }
                // a way out past the cars: the highest that walls and floors leave room for shows most of the pile
                if (solid >= minimum && (bestSolid < 0 || pitch > Swings[bestSolid].Pitch))
                {
                    bestSolid = i;
                }
            }
            if (!found)
            {
                through = true;
                if (bestSolid >= 0)
                {
                    (targetYaw, targetPitch, _) = Swings[bestSolid];
                }
            }
        }
        // a cramped arm jumps to the way out at once (never through the roof of a tight spot); a working one
        // drifts back home gently
        if (!nowWorks || through != Through)
        {
            _yaw = targetYaw;
            _pitch = targetPitch;
        }
        else
        {
            _yaw = MathX.MoveTowards(_yaw, targetYaw, SwingEaseSpeed * 2f * dt);
            _pitch = MathX.MoveTowards(_pitch, targetPitch, SwingEaseSpeed * dt);
        }
        Through = through;

        var target = swung(_yaw, _pitch);
        var arm = target - pivot;
        float full = arm.Length();
        if (full < 1e-3f)
        {
            _length = full;
            return target;
        }
        var dir = arm / full;
        var (s, a) = Probe(world, own, pivot, target);
        float clear = through ? s : a;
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

    /// <summary>
    /// How far along the arm from <paramref name="pivot"/> towards <paramref name="to"/> the camera can go
    /// before it comes within the margin of a wall or floor (solid), and of anything at all.
    /// </summary>
    private (float Solid, float Any) Probe(PhysicsWorld world, RigidBody? own, Vector3 pivot, Vector3 to)
    {
        var d = to - pivot;
        float length = d.Length();
        if (length < 1e-3f)
        {
            return (0f, 0f);
        }
        var dir = d / length;
        float reach = length + Margin;
        float solid = reach, any = reach;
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
            // the nearest hit answers both unless it is a car: only then is the wall behind it looked for
            if (!world.Raycast(pivot + offset, dir, solid, out var first, ~0, false, own))
            {
                continue;
            }
            any = MathF.Min(any, first.Distance);
            if (IsSolid(first.RigidBody))
            {
                solid = MathF.Min(solid, first.Distance);
                continue;
            }
            world.RaycastAll(pivot + offset, dir, solid, _hits);
            foreach (var hit in _hits)
            {
                var body = hit.Collider.AttachedRigidBody;
                if (body != own && IsSolid(body))
                {
                    solid = MathF.Min(solid, hit.Distance);
                    break;
                }
            }
        }
        return (MathX.Clamp(solid - Margin, 0f, length), MathX.Clamp(any - Margin, 0f, length));
    }

    /// <summary>Walls, floors and the arena's machinery stop the camera; cars, wrecks and loose parts may be seen through.</summary>
    private static bool IsSolid(RigidBody? body) => body == null || body.IsKinematic;

    /// <summary>
    /// The bodies (their objects) that stand between <paramref name="eye"/> and any of
    /// <paramref name="points"/> (parts of the followed car) or crowd the lens, and those the lens sits
    /// in: what must be faded or hidden for the car to be seen. Walls and floors never are: the arm keeps the camera on
    /// this side of them.
    /// </summary>
    public void Covering(PhysicsWorld world, RigidBody? own, Vector3 eye, ReadOnlySpan<Vector3> points, HashSet<Transform> between, HashSet<Transform> inside)
    {
        foreach (var p in points)
        {
            var d = p - eye;
            float len = d.Length();
            if (len < 1e-3f)
            {
                continue;
            }
            // in the open nothing is in the way, and one bounded ray says so
            if (!world.Raycast(eye, d / len, len, out _, ~0, false, own))
            {
                continue;
            }
            world.RaycastAll(eye, d / len, len, _hits);
            foreach (var hit in _hits)
            {
                var body = hit.Collider.AttachedRigidBody;
                if (body != own && !IsSolid(body))
                {
                    between.Add(body!.Transform);
                }
            }
        }
        // a ray from inside a body does not see it: look for the one the lens is in, and for those so close
        // to it that they would fill the picture
        world.OverlapSphere(eye, NearFade, _overlaps);
        foreach (var c in _overlaps)
        {
            var body = c.AttachedRigidBody;
            if (body != own && !IsSolid(body))
            {
                between.Add(body!.Transform);
            }
        }
        world.OverlapSphere(eye, LensRadius, _overlaps);
        foreach (var c in _overlaps)
        {
            var body = c.AttachedRigidBody;
            if (body != own && !IsSolid(body))
            {
                inside.Add(body!.Transform);
            }
        }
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
