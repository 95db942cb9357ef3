using System.Numerics;
using Dentwork.Core;
using Dentwork.Vehicles;

namespace Dentwork.Game.Match;

/// <summary>
/// Past the last ring the run is over: the player's controls let go of the car, the throttle is cut and
/// the brakes go on gently, so the car rolls to rest beyond the line under the finish banner instead of
/// driving off the course until the end panel comes.
/// </summary>
public class RingCoast : Component
{
    /// <summary>Below this speed (m/s) the handbrake holds the car: the brake pedal at a standstill would back it up.</summary>
    public const float HoldSpeed = 1.2f;

    /// <summary>Seconds from the line to rest that the braking aims at (the end panel comes at five).</summary>
    public float stopTime = 3.5f;

    /// <summary>The gentlest and the firmest slowing asked of the brakes, m/s².</summary>
    public float minDecel = 3f;

    public float maxDecel = 9f;

    /// <summary>Seconds over which the pedal goes down: a press, not a stamp.</summary>
    public float pressTime = 0.5f;

    public LevelManager? levelManager;

    /// <summary>True from the step after the last ring on.</summary>
    public bool coasting;

    /// <summary>The car's speed as it crossed the line, m/s.</summary>
    public float finishSpeed;

    /// <summary>Seconds from the line until the car stood still, 0 until then.</summary>
    public float restTime;

    private VehicleRoot? _car;
    private Vector3 _line;
    private float _time;
    private float _decel;

    protected override void FixedUpdate()
    {
        var lm = levelManager;
        if (lm == null || !lm.Finished)
        {
            return;
        }
        if (!coasting)
        {
            _car = lm.spawner?.vp;
            if (_car == null || _car.IsDestroyed)
            {
                return;
            }
            coasting = true;
            RingPilot.TakeOver(_car);
            finishSpeed = _car.speed;
            _line = _car.Transform.Position;
            // a fast finish brakes harder, so every car is at rest well before the end panel
            _decel = MathX.Clamp(finishSpeed / stopTime, minDecel, maxDecel);
            _time = 0f;
        }
        if (_car == null || _car.IsDestroyed)
        {
            return;
        }
        _time += Time.FixedDeltaTime;
        float accel = 0f, brake = 0f, hand = 0f;
        if (_car.speed < HoldSpeed)
        {
            hand = 1f;
            if (restTime == 0f && _car.speed < 0.2f)
            {
                restTime = _time;
                Log.Info($"ring level: the car stood still {restTime:F1} s and {Vector3.Distance(_line, _car.Transform.Position):F0} m past the line, from {finishSpeed * 2.23694f:F0} mph");
            }
        }
        else
        {
            // the speed the car should have by now, slowing evenly once the pedal is down
            float wanted = MathF.Max(0f, finishSpeed - _decel * MathF.Max(0f, _time - pressTime * 0.5f));
            float pedal = _decel / (_car.brakeGrip * 9.81f) + (_car.speed - wanted) * 0.2f;
            pedal = MathX.Clamp01(pedal) * MathX.Clamp01(_time / pressTime);
            // backing up, the throttle pedal is the one that brakes
            if (_car.reversing)
            {
                accel = pedal;
            }
            else
            {
                brake = pedal;
            }
        }
        _car.SetInputs(accel, brake, 0f, hand, false);
    }
}
