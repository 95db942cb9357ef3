using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Debug;

namespace Dentwork.Bench;

internal static partial class Registry
{
    static partial void RegisterCards() => Program.Loops["cars"] = CarCards.Run;
}

/// <summary>
/// Whether each car drives the way its garage card says (the proving ground of <see cref="CarTrial"/>):
/// its top speed and its time to 20 m/s flat out, the radius of its circle on full lock at 15 m/s, and
/// what a standard 10 m/s blow takes off it (a share of its health). Each figure is printed beside the
/// rating it should follow, with a mark where the top speed is more than 10 % off its rating, and every
/// pair where a car with a longer bar does worse than one with a shorter.
/// `dotnet run -c Release --project bench -- cars`
/// </summary>
internal static class CarCards
{
    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        var c = CultureInfo.InvariantCulture;
        var rows = CarTrial.MeasureAll();
        Console.WriteLine("car            top speed (rating)        to 20 m/s (accel, s asked)   circle at 15 m/s (handling)   10 m/s blow (strength)   air drag");
        foreach (var r in rows)
        {
            var s = r.Spec;
            float off = (r.TopSpeed - s.TopSpeed) / s.TopSpeed;
            Console.WriteLine(string.Format(c, "{0,-14} {1,5:0.0} m/s ({2,4:0} {3,5:+0;-0;0}%){4}   {5,5:0.00} s ({6,4:0.0}, {7:0.00} s)      {8,5:0.0} m at {9,4:0.0} m/s ({10,4:0.0})   {11,5:0.0} % ({12,4:0.0})      {13:0.00}",
                s.Name, r.TopSpeed, s.TopSpeed, MathF.Round(off * 100f), MathF.Abs(off) > 0.1f ? " !" : "  ", r.To20, s.Acceleration,
                r.AskedTo20, r.Radius, r.CircleSpeed, s.Handling, r.Hit * 100f, s.Strength, r.AirDrag));
        }
        var faults = CarCardCheck.PairFaults(rows);
        int wide = rows.Count(r => !CarCardCheck.TopSpeedTrue(r));
        Console.WriteLine(string.Format(c, "{0} of {1} cars within 10 % of their rated top speed; {2} pairs where a longer bar is not the better figure", rows.Count - wide, rows.Count, faults.Count));
        foreach (var f in faults)
        {
            Console.WriteLine("  " + f);
        }
        return 0;
    }
}
