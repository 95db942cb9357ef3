using System.Text;
using Dentwork.Core;
using Dentwork.Vehicles;

namespace Dentwork.Game.Damage;

/// <summary>
/// What a player calls the thing this object belongs to ("hammer", "crate stack"), for the damage
/// report. A builder puts it on the object that stands for the whole thing; the pieces under it share it.
/// </summary>
public sealed class Hitter : Component
{
    public string title = "";
}

/// <summary>
/// Names whatever landed a blow on the player as a player would: a car by its driver's name, a loose
/// part by its car ("Ada's door"), a prop by what it is. The root object is no answer for a prop: every
/// laid-out prop stands under one root, and "PropLayout" tells a player nothing.
/// </summary>
public static class HitterNames
{
    /// <summary>The arena's own walls, floor and ramps, and a blow with no object to name.</summary>
    public const string Wall = "wall";

    public static string Of(SceneObject? hit)
    {
        if (hit == null)
        {
            return Wall;
        }
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<Hitter>() is { title.Length: > 0 } named)
            {
                return named.title;
            }
            if (IsCar(o))
            {
                return o.Name;
            }
            if (o.GetComponent<DetachablePart>() is { detached: true, Home: { } home })
            {
                var car = home.Root.SceneObject;
                string part = Words(o.Name.Split('_')[0]);
                return car.CompareTag("Car") ? "your " + part : IsCar(car) ? car.Name + "'s " + part : "loose " + part;
            }
        }
        // nothing says what it is: the hit object's own name, never the root's that groups it with others
        return hit.Name == "Arena" || hit.Name.Length == 0 ? Wall : Words(hit.Name);
    }

    // a wreck keeps its tag once its driving and damage parts are stripped: it is still the rival's car
    private static bool IsCar(SceneObject o) => o.Transform.Parent == null && (o.CompareTag("AiCar") || o.CompareTag("Car") || o.GetComponent<VehicleHealth>() != null);

    /// <summary>"SlidingWall" or "Door_Left" as words: "sliding wall", "door left".</summary>
    public static string Words(string name)
    {
        var b = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c is '_' or '-' or ' ')
            {
                if (b.Length > 0 && b[^1] != ' ')
                {
                    b.Append(' ');
                }
                continue;
            }
            if (char.IsUpper(c) && b.Length > 0 && b[^1] != ' ' && i > 0 && !char.IsUpper(name[i - 1]))
            {
                b.Append(' ');
            }
            b.Append(char.ToLowerInvariant(c));
        }
        return b.ToString().Trim();
    }
}
