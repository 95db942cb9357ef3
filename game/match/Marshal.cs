using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>
/// The arena's marshal: a computer-driven car that has got nowhere for a while (high-centred on a
/// ramp's edge, lying on its side against a wall, wedged in a corner) is set back on its wheels where it
/// is, unrepaired, so every car can still be counted out by real crashes.
/// </summary>
public class Marshal : Component
{
    /// <summary>Seconds a driven car may stay within <see cref="StuckRadius"/> metres before it is helped.</summary>
    public float stuckFor = 8f;

    public const float StuckRadius = 2f;

    public GameManager? gameManager;

    private readonly Dictionary<VehicleHealth, (Vector3 Anchor, float Since)> _watch = new();

    /// <summary>Reused every frame: the look over the field must not leave garbage behind.</summary>
    private readonly List<VehicleHealth> _cars = new();

    /// <summary>How many times a car has been set back on its wheels this match.</summary>
    public int Helped { get; private set; }

    /// <summary>
    /// A few metres towards the middle (away from the wall or the ramp it hung on), on the floor found
    /// below that spot, level, at rest, nose to the middle.
    /// </summary>
    private static void PutBack(VehicleRoot? car, Vector3 here)
    {
        if (car == null)
        {
            return;
        }
        var flat = new Vector3(-here.X, 0f, -here.Z);
        var toMiddle = flat.LengthSquared() > 1f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var spot = here + toMiddle * MoveIn;
        float y = here.Y + 1f;
        var world = Physics.PhysicsWorld.Current;
        if (world != null && world.Raycast(new Vector3(spot.X, here.Y + 6f, spot.Z), -Vector3.UnitY, 30f, out var hit, ~0, false, car.rb))
        {
            y = hit.Point.Y + 1f;
        }
        car.Transform.SetPositionAndRotation(new Vector3(spot.X, y, spot.Z), MathX.LookRotation(toMiddle, Vector3.UnitY));
        if (car.rb is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Metres a helped car is moved towards the middle of the arena (every arena is centred on the origin).</summary>
    public const float MoveIn = 4f;

    protected override void Update()
    {
        var gm = gameManager;
        if (gm == null || gm.Phase < MatchPhase.Fight)
        {
            return;
        }
        float now = Time.Now;
        // Walking the scene every frame is dear, and the cars are known. Their watch entries do not
        // depend on one another, so a frame in which no car is due is kept from the registry; a frame in
        // which one is due walks the scene as before, to help the cars in the scene's order.
        var known = Engine.Service<VehicleHealthRegistry>().All;
        bool due = false;
        for (int i = 0; i < known.Count; i++)
        {
            var health = known[i];
            // just the cars the scene walk finds: on an active object, not destroyed
            if (!health.IsDestroyed && health.SceneObject.ActiveInHierarchy)
            {
                due |= Watch(health, gm, now, help: false);
            }
        }
        if (!due)
        {
            return;
        }
        SceneObject.FindObjectsOfType(_cars);
        foreach (var health in _cars)
        {
            Watch(health, gm, now, help: true);
        }
    }

    /// <summary>
    /// Moves one car's watch on; true when it has got nowhere for <see cref="stuckFor"/> seconds, and then
    /// (with <paramref name="help"/>) sets it back on its wheels. Asked again in the same frame it changes nothing more.
    /// </summary>
    private bool Watch(VehicleHealth health, GameManager gm, float now, bool help)
    {
        if (health.isVehicleDown || gm.IsDown(health.SceneObject))
        {
            _watch.Remove(health);
            return false;
        }
        var follower = health.GetComponent<AiFollower>();
        if (follower == null || !follower.Enabled)
        {
            // the player's own car is the player's business (the flip button is on the pause panel)
            return false;
        }
        var here = health.Transform.Position;
        if (!_watch.TryGetValue(health, out var w) || Vector3.DistanceSquared(here, w.Anchor) > StuckRadius * StuckRadius)
        {
            _watch[health] = (here, now);
            return false;
        }
        if (now - w.Since < stuckFor)
        {
            return false;
        }
        if (help)
        {
            _watch[health] = (here, now);
            Helped++;
            Log.Info($"'{health.SceneObject.Name}' got nowhere for {stuckFor:F0} s; set back on its wheels");
            PutBack(health.GetComponent<VehicleRoot>(), here);
        }
        return true;
    }
}
