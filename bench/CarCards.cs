using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game;
using Dentwork.Game.Content;
using Dentwork.Game.Damage;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterCards() => Program.Loops["cars"] = CarCards.Run;
}

/// <summary>
/// Whether each car drives the way its garage card says: on a long flat floor, flat out without boost,
/// its top speed and its time to 20 m/s; held at 15 m/s on full lock, the radius of its circle; and what a
/// standard 10 m/s blow takes off it (a share of its health). Each figure is printed beside the rating it
/// should follow, with a mark where the top speed is more than 10 % off its rating or where a car with a
/// longer bar does worse than one with a shorter.
/// `dotnet run -c Release --project bench -- cars`
/// </summary>
internal static class CarCards
{
    private const float Frame = 1f / 60f;

    private sealed record Figures(CarSpec Spec, float Top, float To20, float Radius, float Hit);

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        var c = CultureInfo.InvariantCulture;
        var rows = new List<Figures>();
        using (var probe = new Engine(new EngineOptions { Seed = 1 }))
        {
            probe.MakeCurrent();
            GameBoot.RegisterContent();
            foreach (var spec in ContentRegistry.Cars)
            {
                rows.Add(Measure(spec));
            }
        }
        Console.WriteLine("car            top speed (rating)   to 20 m/s (rating: accel, s asked)   circle at 15 m/s (rating: handling)   10 m/s blow (rating: strength)");
        foreach (var r in rows)
        {
            var s = r.Spec;
            float off = (r.Top - s.TopSpeed) / s.TopSpeed;
            Console.WriteLine(string.Format(c, "{0,-14} {1,5:0.0} m/s ({2,4:0} {3,5:+0;-0;0}%){4}   {5,5:0.00} s ({6,4:0.0}, {7:0.00} s)              {8,5:0.0} m ({9,4:0.0})                        {10,5:0.0} % ({11,4:0.0})",
                s.Name, r.Top, s.TopSpeed, MathF.Round(off * 100f), MathF.Abs(off) > 0.1f ? " !" : "  ", r.To20, s.Acceleration, CarFactory.LaunchTime(s.Acceleration), r.Radius, s.Handling, r.Hit * 100f, s.Strength));
        }
        // every pair: a longer bar must be the better figure
        var faults = new List<string>();
        foreach (var a in rows)
        {
            foreach (var b in rows)
            {
                if (a.Spec.TopSpeed > b.Spec.TopSpeed && a.Top <= b.Top)
                {
                    faults.Add($"{a.Spec.Name} is rated faster than {b.Spec.Name} but tops out at {a.Top.ToString("0.0", c)} against {b.Top.ToString("0.0", c)} m/s");
                }
                if (a.Spec.Acceleration > b.Spec.Acceleration && a.To20 >= b.To20)
                {
                    faults.Add($"{a.Spec.Name} is rated quicker than {b.Spec.Name} but takes {a.To20.ToString("0.00", c)} against {b.To20.ToString("0.00", c)} s to 20 m/s");
                }
                if (a.Spec.Handling > b.Spec.Handling && a.Radius >= b.Radius)
                {
                    faults.Add($"{a.Spec.Name} is rated to handle better than {b.Spec.Name} but circles at {a.Radius.ToString("0.0", c)} against {b.Radius.ToString("0.0", c)} m");
                }
                if (a.Spec.Strength > b.Spec.Strength && a.Hit >= b.Hit)
                {
                    faults.Add($"{a.Spec.Name} is rated stronger than {b.Spec.Name} but a blow takes {(a.Hit * 100f).ToString("0.0", c)} against {(b.Hit * 100f).ToString("0.0", c)} %");
                }
            }
        }
        int wide = rows.Count(r => MathF.Abs(r.Top - r.Spec.TopSpeed) > 0.1f * r.Spec.TopSpeed);
        Console.WriteLine(string.Format(c, "{0} of {1} cars within 10 % of their rated top speed; {2} pairs where a longer bar is not the better figure", rows.Count - wide, rows.Count, faults.Count));
        foreach (var f in faults)
        {
            Console.WriteLine("  " + f);
        }
        return 0;
    }

    /// <summary>One car alone on a long flat floor, in an engine of its own.</summary>
    private static Figures Measure(CarSpec spec)
    {
        float top, to20;
        using (var engine = Floor())
        {
            var car = Place(spec);
            to20 = -1f;
            top = 0f;
            float t = 0f, lastGain = 0f;
            // flat out until no tenth of a m/s has been gained for 4 s (the top speed), at most 90 s
            for (int i = 0; i < 90 * 60 && t - lastGain < 4f; i++)
            {
                car.SetInputs(1f, 0f, 0f, 0f, false);
                engine.Frame(Frame);
                t += Frame;
                float v = car.forwardSpeed;
                if (to20 < 0f && v >= 20f)
                {
                    to20 = t;
                }
                if (v > top + 0.1f)
                {
                    top = v;
                    lastGain = t;
                }
            }
        }
        float radius;
        using (var engine = Floor())
        {
            var car = Place(spec);
            var path = new List<Vector3>();
            for (int i = 0; i < 20 * 60; i++)
            {
                float v = car.forwardSpeed;
                bool turning = i > 8 * 60;
                // hold 15 m/s: throttle below, brake above
                float accel = v < 15f ? MathX.Clamp((15f - v) * 0.5f, 0.2f, 1f) : 0f;
                float brake = v > 15.5f ? MathX.Clamp((v - 15.5f) * 0.3f, 0f, 1f) : 0f;
                car.SetInputs(accel, brake, turning ? 1f : 0f, 0f, false);
                engine.Frame(Frame);
                if (i > 12 * 60)
                {
                    path.Add(car.Transform.Position);
                }
            }
            radius = CircleRadius(path);
        }
        var health = DamageWiring.HealthFor(spec);
        float strength = MathF.Max(1e-3f, Math.Clamp(spec.Strength, 0f, 10f) * 0.06f);
        // a 10 m/s blow on a flank and an end: two sides lose |v| / (strength x 1000) each
        float hit = 2f * 10f / (strength * 1000f) / health.Sum;
        return new Figures(spec, top, to20, radius, hit);
    }

    private static Engine Floor()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.MakeCurrent();
        GameBoot.RegisterContent();
        var floor = new SceneObject("Arena");
        floor.Transform.Position = new Vector3(0f, -0.5f, 1500f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(3200f, 1f, 3200f);
        return engine;
    }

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
