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
        if (gm == null || gm.gameStart?.FightStarted != true)
        {
            return;
        }
        float now = Time.Now;
        SceneObject.FindObjectsOfType(_cars);
        foreach (var health in _cars)
        {
            if (health.isVehicleDown || gm.IsDown(health.SceneObject))
            {
                _watch.Remove(health);
                continue;
            }
            var follower = health.GetComponent<AiFollower>();
            if (follower == null || !follower.Enabled)
            {
                // the player's own car is the player's business (the flip button is on the pause panel)
                continue;
            }
            var here = health.Transform.Position;
            if (!_watch.TryGetValue(health, out var w) || Vector3.DistanceSquared(here, w.Anchor) > StuckRadius * StuckRadius)
            {
                _watch[health] = (here, now);
                continue;
            }
            if (now - w.Since < stuckFor)
            {
                continue;
            }
            _watch[health] = (here, now);
            Helped++;
            Log.Info($"'{health.SceneObject.Name}' got nowhere for {stuckFor:F0} s; set back on its wheels");
            PutBack(health.GetComponent<VehicleRoot>(), here);
        }
    }
}
