using Dentwork.Core;

namespace Dentwork.Vehicles;

/// <summary>
/// The engine of a car: an ignition switch, a torque curve over the rev range and a health that a crash
/// knocks down (a beaten motor pulls less). The vehicle root asks it for torque every fixed step.
/// </summary>
public sealed class Motor : Component
{
    /// <summary>Off: the car rolls, steers and brakes, but nothing drives the wheels.</summary>
    public bool ignition = true;

    /// <summary>1 whole .. 0 wrecked; scales the torque (never quite to nothing, so a wreck can limp).</summary>
    public float health = 1f;

    /// <summary>Peak torque in newton metres.</summary>
    public float maxTorque = 420f;

    public float idleRpm = 900f;

    public float maxRpm = 6800f;

    /// <summary>Torque as a share of <see cref="maxTorque"/>, sampled evenly from idle to the limiter.</summary>
    public float[] torqueCurve = { 0.62f, 0.78f, 0.9f, 0.98f, 1f, 0.94f, 0.82f };

    /// <summary>
    /// Revs, as a share of the range, that a slipping clutch holds the engine at while the wheels turn
    /// slower: a car pulls away on the meat of its curve instead of bogging at idle.
    /// </summary>
    public float launchRevs = 0.5f;

    /// <summary>Inertia of the revs: how quickly the needle follows the wheels, per second.</summary>
    public float revResponse = 8f;

    // ---- readings ----

    /// <summary>Current revolutions per minute.</summary>
    public float rpm;

    /// <summary>The throttle actually applied in the last step (0..1).</summary>
    public float throttle;

    /// <summary>0 at idle .. 1 at the limiter: the engine meter of the display.</summary>
    public float RevFraction => MathX.InverseLerp(idleRpm, maxRpm, rpm);

    public float HealthFactor => 0.2f + 0.8f * MathX.Clamp01(health);

    protected internal override void Awake()
    {
        rpm = idleRpm;
    }

    /// <summary>Torque at the crank for a rev count and throttle, health and limiter included.</summary>
    public float TorqueAt(float revs, float throttleInput)
    {
        if (!ignition || throttleInput <= 0f)
        {
            return 0f;
        }
        if (revs >= maxRpm)
        {
            // limiter: cut the fuel rather than let the revs run away
            return 0f;
        }
        return CurveAt(revs) * maxTorque * MathX.Clamp01(throttleInput) * HealthFactor;
    }

    /// <summary>The curve's share (0..1) at a rev count, linear between samples.</summary>
    public float CurveAt(float revs)
    {
        var curve = torqueCurve;
        if (curve.Length == 0)
        {
            return 1f;
        }
        if (curve.Length == 1)
        {
            return curve[0];
        }
        float t = MathX.InverseLerp(idleRpm, maxRpm, revs) * (curve.Length - 1);
        int i = Math.Min((int)t, curve.Length - 2);
        return MathX.LerpUnclamped(curve[i], curve[i + 1], t - i);
    }

    /// <summary>Moves the revs towards what the wheels (through the gearbox) demand.</summary>
    internal void FollowRevs(float wheelRevs, float throttleInput, bool clutchOpen, float dt)
    {
        throttle = ignition ? MathX.Clamp01(throttleInput) : 0f;
        float target;
        if (!ignition)
        {
            target = 0f;
        }
        else if (clutchOpen)
        {
            // free revving while the gear changes or the car stands in neutral
            target = MathX.LerpUnclamped(idleRpm, maxRpm * 0.9f, throttle);
        }
        else
        {
            float launch = MathX.LerpUnclamped(idleRpm, maxRpm, launchRevs * throttle);
            target = MathX.Clamp(MathF.Max(wheelRevs, launch), idleRpm, maxRpm * 1.02f);
        }
        rpm = MathX.LerpUnclamped(rpm, target, MathX.Clamp01(revResponse * dt));
    }
}
