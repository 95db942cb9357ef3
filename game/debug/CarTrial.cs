using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Damage;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Debug;

/// <summary>What one car does on the proving ground, beside the ratings its garage card shows.</summary>
/// <param name="TopSpeed">Flat out without boost on a long flat floor, m/s.</param>
/// <param name="To20">Seconds from a standstill to 20 m/s at full throttle.</param>
/// <param name="Radius">The radius of its circle on full lock, held at 15 m/s, in metres.</param>
/// <param name="CircleSpeed">The speed it held on that circle, m/s.</param>
/// <param name="AskedTo20">The seconds to 20 m/s its acceleration rating asks for.</param>
/// <param name="Hit">The share of its health a standard 10 m/s blow takes off (one end and one flank).</param>
/// <param name="AirDrag">The air drag the car was built with, newtons per (m/s)².</param>
public sealed record CarFigures(CarSpec Spec, float TopSpeed, float To20, float AskedTo20, float Radius, float CircleSpeed, float Hit, float AirDrag);

/// <summary>Whether measured figures are true to the cards: the rated top speed, and a longer bar a better figure.</summary>
public static class CarCardCheck
{
    /// <summary>How far the measured top speed may be from the rated one, as a share of it.</summary>
    public const float TopSpeedMargin = 0.1f;

    public static bool TopSpeedTrue(CarFigures f) => MathF.Abs(f.TopSpeed - f.Spec.TopSpeed) <= TopSpeedMargin * f.Spec.TopSpeed;

    /// <summary>Every pair of cars where the one with the longer bar does no better, in words.</summary>
    public static List<string> PairFaults(IReadOnlyList<CarFigures> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var faults = new List<string>();
        foreach (var a in rows)
        {
            foreach (var b in rows)
            {
                string an = a.Spec.Name, bn = b.Spec.Name;
                if (a.Spec.TopSpeed > b.Spec.TopSpeed && a.TopSpeed <= b.TopSpeed)
                {
                    faults.Add(string.Create(c, $"{an} is rated faster than {bn} but tops out at {a.TopSpeed:0.0} against {b.TopSpeed:0.0} m/s"));
                }
                if (a.Spec.Acceleration > b.Spec.Acceleration && a.To20 >= b.To20)
                {
                    faults.Add(string.Create(c, $"{an} is rated quicker than {bn} but takes {a.To20:0.00} against {b.To20:0.00} s to 20 m/s"));
                }
                if (a.Spec.Handling > b.Spec.Handling && a.Radius >= b.Radius)
                {
                    faults.Add(string.Create(c, $"{an} is rated to handle better than {bn} but circles at {a.Radius:0.0} against {b.Radius:0.0} m"));
                }
                if (a.Spec.Strength > b.Spec.Strength && a.Hit >= b.Hit)
                {
                    faults.Add(string.Create(c, $"{an} is rated stronger than {bn} but a blow takes {a.Hit * 100f:0.0} against {b.Hit * 100f:0.0} %"));
                }
            }
        }
        return faults;
    }
}

/// <summary>
/// The proving ground: one car alone on a long flat floor, in an engine of its own, driven by fixed
/// inputs at a fixed step. The same figures every run; the car benchmark prints them and the tests hold
/// every car to its card with them.
/// </summary>
public static class CarTrial
{
    private const float Frame = 1f / 60f;

    /// <summary>The speed the circle is driven at.</summary>
    public const float CircleSpeed = 15f;

    /// <summary>The closing speed of the standard blow.</summary>
    public const float BlowSpeed = 10f;

    /// <summary>Every car of the car list, measured in garage order (each in an engine of its own).</summary>
    public static IReadOnlyList<CarFigures> MeasureAll()
    {
        IReadOnlyList<CarSpec> cars;
        using (var probe = new Engine(new EngineOptions { Seed = 1 }))
        {
            probe.MakeCurrent();
            GameBoot.RegisterContent();
            cars = ContentRegistry.Cars;
        }
        return cars.Select(Measure).ToArray();
    }

    public static CarFigures Measure(CarSpec spec)
    {
        var (top, to20) = Straight(spec);
        var (radius, held) = Circle(spec);
        float hit, asked, drag;
        using (Ground())
        {
            asked = ContentRegistry.Tuning.Acceleration.LaunchTime.At(spec.Acceleration);
            var car = Place(spec);
            drag = car.airDrag;
            var health = DamageWiring.HealthFor(spec);
            float strength = MathF.Max(1e-3f, CarParts.Describe(car.SceneObject).Strength);
            // two sides lose |v| / (strength x 1000) each
            hit = 2f * BlowSpeed / (strength * 1000f) / health.Sum;
        }
        return new CarFigures(spec, top, to20, asked, radius, held, hit, drag);
    }

    /// <summary>Flat out until no tenth of a m/s has been gained for 4 s (the top speed), at most 90 s.</summary>
    private static (float Top, float To20) Straight(CarSpec spec)
    {
        using var engine = Ground();
        var car = Place(spec);
        Settle(engine, car);
        float to20 = float.PositiveInfinity;
        float top = 0f, t = 0f, lastGain = 0f;
        for (int i = 0; i < 90 * 60 && t - lastGain < 4f; i++)
        {
            car.SetInputs(1f, 0f, 0f, 0f, false);
            engine.Frame(Frame);
            t += Frame;
            float v = car.forwardSpeed;
            if (float.IsPositiveInfinity(to20) && v >= 20f)
            {
                to20 = t;
            }
            if (v > top + 0.1f)
            {
                top = v;
                lastGain = t;
            }
        }
        return (top, to20);
    }

    /// <summary>
    /// Up to speed in a straight line, then full lock to the right with the pedals holding the speed (the
    /// throttle for what the turn scrubs off, the brake if it runs over); the circle is read once the
    /// car has settled into it.
    /// </summary>
    private static (float Radius, float Speed) Circle(CarSpec spec)
    {
        using var engine = Ground();
        var car = Place(spec);
        var path = new List<Vector3>();
        float held = 0f, sum = 0f;
        for (int i = 0; i < 22 * 60; i++)
        {
            float v = car.forwardSpeed;
            bool turning = i > 8 * 60;
            float error = CircleSpeed - v;
            // a hold that leans in hard: a car scrubbing speed in the turn gets the throttle it needs
            sum = Math.Clamp(sum + error * Frame, -2f, 2f);
            float pedal = error * 0.6f + sum * 0.8f;
            car.SetInputs(MathX.Clamp01(pedal), MathX.Clamp01(-pedal), turning ? 1f : 0f, 0f, false);
            engine.Frame(Frame);
            if (i > 14 * 60)
            {
                path.Add(car.Transform.Position);
                held += car.speed;
            }
        }
        return (CircleRadius(path), path.Count > 0 ? held / path.Count : 0f);
    }

    /// <summary>A second on its wheels at rest, so the launch starts from a car standing on its springs.</summary>
    private static void Settle(Engine engine, VehicleRoot car)
    {
        for (int i = 0; i < 60; i++)
        {
            car.ClearInputs();
            engine.Frame(Frame);
        }
    }

    private static Engine Ground()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.MakeCurrent();
        GameBoot.RegisterContent();
        var floor = new SceneObject("Arena");
        floor.Transform.Position = new Vector3(0f, -0.5f, 1500f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(3200f, 1f, 3200f);
        return engine;
    }

    /// <summary>The car as the game builds it, with nobody's controls on it but the trial's.</summary>
    private static VehicleRoot Place(CarSpec spec)
    {
        var o = Resources.Instantiate(spec.TemplateName, new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
        foreach (var r in o.GetComponentsInChildren<AxisInputReader>(includeInactive: true))
        {
            r.Enabled = false;
        }
        foreach (var r in o.GetComponentsInChildren<MobileInputReader>(includeInactive: true))
        {
            r.Enabled = false;
        }
        var car = o.GetComponent<VehicleRoot>()!;
        car.rb!.CanSleep = false;
        return car;
    }

    /// <summary>The radius of the circle a path of points runs round: the mean distance from their centre.</summary>
    private static float CircleRadius(List<Vector3> path)
    {
        if (path.Count == 0)
        {
            return float.NaN;
        }
        var centre = Vector3.Zero;
        foreach (var p in path)
        {
            centre += p;
        }
        centre /= path.Count;
        float sum = 0f;
        foreach (var p in path)
        {
            sum += new Vector2(p.X - centre.X, p.Z - centre.Z).Length();
        }
        return sum / path.Count;
    }
}
