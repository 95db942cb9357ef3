using System.Numerics;
using Dentwork.Core;
using Dentwork.Physics;

namespace Dentwork.Game.Props;

/// <summary>Turns on its own axes, <see cref="rotation_"/> degrees a second scaled by <see cref="speed"/>.</summary>
public sealed class Spinner : Component
{
    public float speed = 1f;
    public Vector3 rotation_ = new(0f, 90f, 0f);

    protected override void Update() => Transform.Rotate(rotation_ * (Time.DeltaTime * speed));
}

/// <summary>A hammer swinging round its own x axis.</summary>
public sealed class HammerRotation : Component
{
    public float speed = 90f;

    protected override void Update() => Transform.Rotate(new Vector3(Time.DeltaTime * speed, 0f, 0f));
}

/// <summary>A fan turning backwards round its own z axis.</summary>
public sealed class FanRotation : Component
{
    public float speed = 180f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, 0f, -(Time.DeltaTime * speed)));
}

/// <summary>
/// A wall that rests <see cref="minlimit"/> seconds, slides forward until <see cref="maxlimit"/>, rests,
/// slides back the same way, and so on.
/// </summary>
public sealed class WallsCollide : Component
{
    public float minlimit = 1f;
    public float maxlimit = 3f;
    public float speed = 2f;

    private bool dooropen = true;
    private float time;

    public bool Forward => dooropen;

    protected override void Start() => dooropen = true;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        time += dt;
        if (time > minlimit)
        {
            Transform.Translate((dooropen ? Vector3.UnitZ : -Vector3.UnitZ) * (dt * speed));
        }
        if (time > maxlimit)
        {
            time = 0f;
            dooropen = !dooropen;
        }
    }
}

/// <summary>A ball under a constant thrust along its own up axis.</summary>
public sealed class Ballz : Component
{
    public float thrust = 100f;

    private RigidBody? rb;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        if (rb == null)
        {
            Log.Warning($"thrust ball '{Name}' has no rigid body to push");
        }
    }

    protected override void FixedUpdate() => rb?.AddForce(Transform.Up * thrust);
}

/// <summary>A ball that goes once the player's car has passed it by <see cref="destoryDistance"/> along x.</summary>
public sealed class SphereBall : Component
{
    public const string CarTag = "Car";

    public float destoryDistance = 10f;

    private SceneObject? car;

    protected override void Update()
    {
        // the spawner makes the player's car after the course is built: keep looking until it is there
        if (car == null || car.IsDestroyed)
        {
            car = SceneObject.FindWithTag(CarTag);
            if (car == null)
            {
                return;
            }
        }
        if (car.Transform.Position.X < Transform.Position.X - destoryDistance)
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}

/// <summary>
/// A test course's gravity override: a pull of 1 down, or up with <see cref="check"/>, for as long as it is
/// on. The scene's own gravity comes back when it goes.
/// </summary>
public sealed class Gravitytest : Component
{
    public bool check;

    private Vector3? _saved;

    protected override void OnEnable() => _saved ??= PhysicsWorld.Current.Gravity;

    protected override void Update() => PhysicsWorld.Current.Gravity = check ? Vector3.UnitY : -Vector3.UnitY;

    protected override void OnDisable()
    {
        if (_saved is { } g)
        {
            PhysicsWorld.Current.Gravity = g;
            _saved = null;
        }
    }
}
