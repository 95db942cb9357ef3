using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Cameras;

/// <summary>The views a player can pick from while driving.</summary>
public enum ChaseView
{
    /// <summary>Behind the car at the distance its settings ask for.</summary>
    Near = 0,

    /// <summary>Further back and higher: more of the arena, the car smaller.</summary>
    Far = 1,

    /// <summary>On the bonnet, looking ahead.</summary>
    Bonnet = 2,
}

/// <summary>
/// The camera behind the player's car: it follows smoothly at the distance the car's settings ask for,
/// swings round on a drag and drifts back behind the car after, and never goes through the floor or
/// behind a wall. Whatever cars still stand between it and the followed car are drawn faded, and one the
/// lens has ended up inside is hidden, so the car is always in the picture.
/// </summary>
public sealed class ChaseCamera : Component
{
    /// <summary>The car followed; found when empty (the car tagged "Car", else any car whose settings are enabled).</summary>
    public Transform? target;

    public float distance = 6.5f;

    public float height = 2.3f;

    public float lookHeight = 0.9f;

    /// <summary>How quickly the camera closes on where it wants to be, per second.</summary>
    public float followSpeed = 7f;

    /// <summary>How quickly it swings round behind the car's direction of travel, per second.</summary>
    public float turnSpeed = 3.5f;

    /// <summary>Seconds after a drag is let go before the view drifts back behind the car.</summary>
    public float orbitHold = 0.5f;

    /// <summary>The lowest the camera goes above the floor under it.</summary>
    public float floorClearance = 0.4f;

    /// <summary>Degrees of swing from a drag across the whole drag area.</summary>
    public float dragDegrees = 240f;

    public float orbitYaw;

    public float orbitPitch;

    /// <summary>Extra share of the distance the camera stands back by (a wreck pulls the view out).</summary>
    public float pullBack;

    /// <summary>Which view the camera gives (the bonnet view needs the car's settings, else it stays behind).</summary>
    public ChaseView view = ChaseView.Near;

    /// <summary>Metres the car may move in one frame before the camera cuts to it instead of following.</summary>
    public const float CutDistance = 8f;

    /// <summary>The far view's distance and height against the near one's.</summary>
    public const float FarDistance = 1.45f;
    public const float FarHeight = 1.2f;

    /// <summary>The share of its colour a car between the camera and the followed car keeps.</summary>
    public const float CoverAlpha = 0.28f;

    /// <summary>Shares of full colour per second a faded car comes and goes by.</summary>
    public const float FadeSpeed = 5f;

    /// <summary>The car's up below this (on its side or roof) puts a bonnet view back behind the car until it is righted.</summary>
    public const float BonnetUpright = 0.35f;

    private readonly CameraArm _arm = new();
    private float _carRadius = -1f;
    private Vector3 _lastTarget;
    private float _heading;
    private float _sinceOrbit = 99f;
    private bool _placed;
    private ChaseCameraSettings? _settings;
    private Transform? _for;
    private bool _found;
    private Dictionary<Transform, float>? _fades;
    private readonly HashSet<Transform> _between = new();
    private readonly HashSet<Transform> _inside = new();
    private readonly List<Transform> _fadeKeys = new();

    /// <summary>The cars (their bodies' objects) drawn faded now, with the share of their colour they keep.</summary>
    public IReadOnlyDictionary<Transform, float> Fades => _fades ??= GetComponent<Graphics.Camera>()?.Fades ?? new Dictionary<Transform, float>();

    /// <summary>The distance and height of the view picked now.</summary>
    public float ViewDistance => view == ChaseView.Far ? distance * FarDistance : distance;

    public float ViewHeight => view == ChaseView.Far ? height * FarHeight : height;

    /// <summary>Turns the view about the car (degrees right and up).</summary>
    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        orbitYaw = MathX.DeltaAngle(0f, orbitYaw + yawDegrees);
        orbitPitch = MathX.Clamp(orbitPitch + pitchDegrees, -10f, 60f);
        _sinceOrbit = 0f;
    }

    /// <summary>A drag on the drag area, in shares of the area's width and height.</summary>
    public void OnDrag(float dx, float dy) => Orbit(dx * dragDegrees, -dy * dragDegrees * 0.5f);

    protected internal override void LateUpdate()
    {
        // the arm's ray casts are for the picture alone: with nothing drawing there is no picture
        if (Engine.TryService<Graphics.GraphicsWorld>() is { NothingDraws: true })
        {
            return;
        }
        // a car the camera found for itself is given up when its settings are switched off (it became a
        // computer's car); one it was put on (a replay's next car) is kept
        if (target == null || target.SceneObject.IsDestroyed || (_found && target == _for && _settings != null && !_settings.Enabled))
        {
            FindTarget();
            if (target == null)
            {
                return;
            }
        }
        float dt = Time.UnscaledDeltaTime > 0f ? MathF.Min(Time.DeltaTime, 0.1f) : 0f;
        if (target != _for)
        {
            // another car to follow (a replay's next car): its own framing and size
            _for = target;
            _found = false;
            _settings = target.SceneObject.GetComponentInChildren<ChaseCameraSettings>(includeInactive: true);
            _carRadius = -1f;
            _placed = false;
        }
        ApplySettings();
        if (view == ChaseView.Bonnet && _settings != null && target.Up.Y > BonnetUpright)
        {
            OnBonnet(_settings);
            return;
        }

        // the heading follows the car's nose (or its travel when it slides or backs up fast)
        var fwd = target.Forward;
        var body = target.SceneObject.GetComponent<RigidBody>();
        if (body != null)
        {
            var v = body.Velocity;
            v.Y = 0f;
            if (v.LengthSquared() > 25f && Vector3.Dot(v, fwd) > 0f)
            {
                fwd = Vector3.Normalize(v);
            }
        }
        // a car standing on its nose or tail has no heading to speak of: keep the one it had
        float carHeading = fwd.X * fwd.X + fwd.Z * fwd.Z > 0.09f ? MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg : _heading;
        // a reset or a jump back to the spawn point is a cut, not a flight across the arena
        if (_placed && Vector3.DistanceSquared(target.Position, _lastTarget) > CutDistance * CutDistance)
        {
            _placed = false;
        }
        _lastTarget = target.Position;
        if (!_placed)
        {
            _heading = carHeading;
            _arm.Reset();
        }
        _heading += MathX.DeltaAngle(_heading, carHeading) * MathX.Clamp01(turnSpeed * dt);
        _sinceOrbit += dt;
        if (_sinceOrbit > orbitHold)
        {
            float back = MathX.Clamp01(dt * 1.5f);
            orbitYaw = MathX.LerpUnclamped(orbitYaw, 0f, back);
            orbitPitch = MathX.LerpUnclamped(orbitPitch, 0f, back);
        }

        // the view is held level above the car whichever way up the car lies: a rolling car does not roll the camera
        var look = target.Position + Vector3.UnitY * lookHeight;
        float far = ViewDistance * (1f + MathF.Max(0f, pullBack));
        float rise = ViewHeight - lookHeight;
        Vector3 Swung(float extraYaw, float extraPitch)
        {
            float yaw = (_heading + orbitYaw + extraYaw) * MathX.Deg2Rad;
            float pitch = MathX.Clamp(orbitPitch + extraPitch, -10f, 85f) * MathX.Deg2Rad;
            var back3 = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
            return look + back3 * far + Vector3.UnitY * rise;
        }
        var wanted = Swung(0f, 0f);

        var ideal = _placed ? MathX.Lerp(_ideal, wanted, followSpeed * dt) : wanted;
        _ideal = ideal;
        var pos = PlaceOnArm(body, ideal, wanted, Swung, dt);
        Transform.Position = pos;
        Transform.LookAt(look, Vector3.UnitY);
        _placed = true;
        FadeCovering(body, pos, dt);
    }

    /// <summary>
    /// On the bonnet, turned and tilted with the car: the cut back behind it starts afresh. A car lying
    /// across the bonnet (a pile-up) is hidden rather than filmed from inside.
    /// </summary>
    private void OnBonnet(ChaseCameraSettings s)
    {
        var t = target!;
        var eye = t.TransformPoint(s.bonnet);
        Transform.Position = eye;
        // a touch down from the car's own forward, so the road just ahead is in the picture
        Transform.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 4f * MathX.Deg2Rad);
        _placed = false;
        ClearFades();
        if (Engine.TryService<PhysicsWorld>() is { } world)
        {
            _between.Clear();
            _inside.Clear();
            _arm.Covering(world, t.SceneObject.GetComponent<RigidBody>(), eye, ReadOnlySpan<Vector3>.Empty, _between, _inside);
            var fades = (Dictionary<Transform, float>)Fades;
            foreach (var body in _inside)
            {
                fades[body] = 0f;
            }
        }
    }

    /// <summary>
    /// Fades the cars between the camera and the followed car (and hides one the lens is inside), easing
    /// them in and out; walls never need it, the arm keeps the camera on the car's side of them.
    /// </summary>
    private void FadeCovering(RigidBody? body, Vector3 eye, float dt)
    {
        var fades = (Dictionary<Transform, float>)Fades;
        _between.Clear();
        _inside.Clear();
        if (Engine.TryService<PhysicsWorld>() is { } world)
        {
            var t = target!;
            var mid = t.Position + t.Up * lookHeight;
            float reach = MathF.Max(0.5f, _carRadius * 0.5f);
            Span<Vector3> points = stackalloc Vector3[] { mid, mid + t.Forward * reach, mid - t.Forward * reach, t.Position + Vector3.UnitY * lookHeight * 2f };
            _arm.Covering(world, body, eye, points, _between, _inside);
        }
        float step = FadeSpeed * MathF.Max(dt, 1f / 60f);
        foreach (var car in _inside)
        {
            fades[car] = 0f;
        }
        foreach (var car in _between)
        {
            if (!_inside.Contains(car))
            {
                fades[car] = MathX.MoveTowards(fades.TryGetValue(car, out float a) ? a : 1f, CoverAlpha, step);
            }
        }
        _fadeKeys.Clear();
        _fadeKeys.AddRange(fades.Keys);
        foreach (var car in _fadeKeys)
        {
            if (_between.Contains(car) || _inside.Contains(car))
            {
                continue;
            }
            float a = MathX.MoveTowards(fades[car], 1f, step);
            if (a >= 1f || car.SceneObject.IsDestroyed)
            {
                fades.Remove(car);
            }
            else
            {
                fades[car] = a;
            }
        }
    }

    private void ClearFades()
    {
        if (_fades != null)
        {
            _fades.Clear();
        }
    }

    protected internal override void OnDisable() => ClearFades();

    private Vector3 _ideal;

    /// <summary>
    /// Puts the camera on its spring arm from the middle of the car, short of every wall and car on the
    /// way (the car's own body included), then up off the floor.
    /// </summary>
    private Vector3 PlaceOnArm(RigidBody? body, Vector3 ideal, Vector3 wanted, Func<float, float, Vector3> swung, float dt)
    {
        var world = Engine.TryService<PhysicsWorld>();
        // the middle of the car along its own up: inside the body whichever way up it lies
        var pivot = target!.Position + target.Up * lookHeight;
        if (_carRadius < 0f)
        {
            _carRadius = CameraArm.RadiusOf(body, pivot);
        }
        // the smoothed position swings round behind the car; swings over the roof or to a side are the arm's own
        var offset = ideal - wanted;
        var pos = _arm.Place(world, body, pivot, _carRadius, (yaw, pitch) => swung(yaw, pitch) + offset, dt);
        if (world == null)
        {
            return pos;
        }
        var above = pos + Vector3.UnitY * 3f;
        if (world.Raycast(above, -Vector3.UnitY, 6f, out var floor, ~0, false) && floor.Collider?.AttachedRigidBody == null)
        {
            pos.Y = MathF.Max(pos.Y, floor.Point.Y + floorClearance);
        }
        return pos;
    }

    private void FindTarget()
    {
        target = null;
        _settings = null;
        _for = null;
        _placed = false;
        _carRadius = -1f;
        var player = SceneObject.FindWithTag("Car");
        if (player != null)
        {
            target = player.Transform;
            _settings = player.GetComponentInChildren<ChaseCameraSettings>();
            _for = target;
            _found = true;
            return;
        }
        foreach (var s in SceneObject.FindObjectsOfType<ChaseCameraSettings>())
        {
            if (s.Enabled)
            {
                _settings = s;
                target = s.Transform.Root;
                _for = target;
                _found = true;
                return;
            }
        }
    }

    private void ApplySettings()
    {
        var s = _settings;
        if (s == null)
        {
            return;
        }
        distance = s.distance;
        height = s.height;
        lookHeight = s.lookHeight;
    }
}
