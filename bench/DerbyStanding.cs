using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Match;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Bench;

/// <summary>
/// How the player fared in a headless derby, and how the computer drivers went about it: the player's
/// place (1 = last car running), when the round was decided, when the player was first targeted and first
/// rammed, the share of driver time in each phase and the rams each driver landed.
/// </summary>
internal sealed class DerbyStanding
{
    private GameManager? _gm;
    private VehicleRoot? _player;
    private float _fight = -1f;
    private float _targeted = -1f;
    private float _decided = -1f;
    private float _lastCar = -1f;
    private int _place;
    private readonly float[] _phase = new float[Enum.GetValues<AiFollower.Phase>().Length];
    private float _driverTime;
    private float _wedged;
    private float _offNose;
    private readonly float[] _wedgedIn = new float[Enum.GetValues<AiFollower.Phase>().Length];
    private HitSpy? _spy;

    public void Frame(float dt)
    {
        _gm ??= SceneObject.FindObjectOfType<GameManager>();
        var gm = _gm;
        if (gm?.gameStart == null || !gm.gameStart.FightStarted)
        {
            return;
        }
        float now = Time.Now;
        if (_fight < 0f)
        {
            _fight = now;
            _player = gm.playerVehicle?.GetComponent<VehicleRoot>();
            if (gm.playerVehicle != null)
            {
                _spy = gm.playerVehicle.AddComponent<HitSpy>();
                _spy.at = () => Time.Now;
            }
        }
        var player = gm.playerVehicle;
        if (player != null && _place == 0 && gm.IsDown(player))
        {
            _place = gm.activeVehicle + 1;
            _decided = now - _fight;
        }
        if (_place == 0 && gm.activeVehicle == 1)
        {
            _place = 1;
            _decided = now - _fight;
        }
        int running = 0;
        foreach (var car in VehicleRoot.All)
        {
            var ai = car.ai;
            if (ai == null || !ai.IsLive || car == _player)
            {
                continue;
            }
            running++;
            if (ai.target == null)
            {
                // the last one left with no one to hunt waits for the round to close
                continue;
            }
            _phase[(int)ai.phase] += dt;
            _driverTime += dt;
            if (car.forwardSpeed > 3f && MathF.Abs(ai.targetAngle) > 60f)
            {
                // driving on with the target well off the nose: turning round to it, or going round it
                _offNose += dt;
            }
            if (car.Transform.Up.Y > 0.5f && car.speed < 1f && car.groundedWheels > 0)
            {
                _wedged += dt;
                _wedgedIn[(int)ai.phase] += dt;
            }
            if (_targeted < 0f && player != null && ai.target == player.Transform)
            {
                _targeted = now;
            }
        }
        if (_lastCar < 0f && running <= 1)
        {
            _lastCar = now - _fight;
        }
    }

    public void Print(float seconds)
    {
        var c = CultureInfo.InvariantCulture;
        var gm = _gm;
        int place = _place;
        if (place == 0 && gm != null)
        {
            // still running when the clock stopped: level with everyone else still in
            place = gm.activeVehicle;
        }
        float firstHit = _spy != null && _spy.first >= 0f && _targeted >= 0f ? _spy.first - _targeted : -1f;
        Console.WriteLine(string.Format(c, "player: place {0} of {1}, {2}, round decided {3}, first hit {4} after being targeted ({5} hits taken)",
            place, gm?.totalVehicle + 1, place == 1 ? "won" : "lost", _decided >= 0f ? _decided.ToString("0.0", c) + " s" : "no",
            firstHit >= 0f ? firstHit.ToString("0.0", c) + " s" : "never", _spy?.hits ?? 0));
        Console.WriteLine(string.Format(c, "field down to one driver at {0}", _lastCar >= 0f ? _lastCar.ToString("0.0", c) + " s" : "no"));
        var shares = new List<string>();
        for (int i = 0; i < _phase.Length; i++)
        {
            shares.Add(string.Format(c, "{0} {1:0}% (wedged {2:0} s)", (AiFollower.Phase)i, _driverTime > 0f ? 100f * _phase[i] / _driverTime : 0f, _wedgedIn[i]));
        }
        var rams = VehicleRoot.All.Where(v => v.ai != null && v != _player).Select(v => v.ai!.rams.ToString(c));
        Console.WriteLine("driver phases: " + string.Join(", ", shares) + string.Format(c, " of {0:0} car-s with a target; driving with it off the nose {2:0}%; wedged {1:0} car-s with a target", _driverTime, _wedged, _driverTime > 0f ? 100f * _offNose / _driverTime : 0f) + "; rams each: " + string.Join(" ", rams));
    }

    /// <summary>On the player's car: when another car first hit it hard enough to count as a ram.</summary>
    private sealed class HitSpy : Component, ICollisionEnter
    {
        public Func<float> at = () => 0f;
        public float first = -1f;
        public int hits;

        public void OnCollisionEnter(Collision collision)
        {
            var other = collision.Root.GetComponent<VehicleRoot>();
            if (other == null || other.SceneObject == SceneObject || collision.RelativeVelocity.Length() < 3f)
            {
                return;
            }
            hits++;
            if (first < 0f)
            {
                first = at();
            }
        }
    }
}
