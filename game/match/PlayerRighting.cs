using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Physics;

namespace Dentwork.Game.Match;

/// <summary>
/// Sets the player's car back on its wheels, unrepaired, once it has lain on its side or roof for a few
/// seconds, as the marshal helps the computer's cars. A player who knows the flip key is quicker; one who
/// does not is not left staring at the underside of the car until the match is lost.
/// </summary>
public class PlayerRighting : Component
{
    /// <summary>Seconds of game time on its side or roof, nearly still, before the car is righted.</summary>
    public float after = 3f;

    /// <summary>The car's up below this (0 on its side, −1 on its roof) counts as not on its wheels.</summary>
    public const float TippedUp = 0.35f;

    /// <summary>Speed (m/s) below which a tipped car counts as lying there rather than still tumbling.</summary>
    public const float StillSpeed = 3f;

    public GameManager? gameManager;

    /// <summary>The car looked after when it is not the round manager's player (another split-screen player's).</summary>
    public SceneObject? car;

    private float _tippedFor;

    /// <summary>How many times the player's car was righted this match.</summary>
    public int Righted { get; private set; }

    protected override void Update()
    {
        var car = this.car ?? gameManager?.playerVehicle;
        if (car == null || car.IsDestroyed || gameManager!.IsDown(car) || gameManager.Phase < MatchPhase.Fight)
        {
            _tippedFor = 0f;
            return;
        }
        var body = car.GetComponent<RigidBody>();
        bool tipped = car.Transform.Up.Y < TippedUp && (body == null || body.Velocity.Length() < StillSpeed);
        if (!tipped)
        {
            _tippedFor = 0f;
            return;
        }
        _tippedFor += Time.DeltaTime;
        if (_tippedFor < after)
        {
            return;
        }
        _tippedFor = 0f;
        var debug = car.GetComponent<VehicleDebug>();
        if (debug == null)
        {
            return;
        }
        Righted++;
        Log.Info($"{(this.car == null ? "the player's car" : car.Name)} lay tipped over for {after:0} s; set back on its wheels");
        debug.FlipVehicle();
    }
}
