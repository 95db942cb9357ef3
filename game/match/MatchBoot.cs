using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Damage;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Match;

/// <summary>
/// Registers the derby: the match objects go into every arena through the content's hook, every car gets
/// its <see cref="CarSettings"/>, the second and third arenas get their own grounds, and the menus that
/// the match leaves to are placeholders until they are built.
/// </summary>
public static class MatchBoot
{
    public const int MainMenuIndex = 1;

    public static void Register()
    {
        MatchScene.CheckRewards();
        ContentRegistry.ArenaMatch = MatchScene.Build;
        foreach (var arena in ContentRegistry.Arenas)
        {
            var a = arena;
            switch (a.Name)
            {
                case MatchArenas.FootballName:
                    ContentRegistry.ArenaBuilders[a.Name] = () => MatchArenas.BuildFootballGround(a);
                    break;
                case MatchArenas.PitName:
                    ContentRegistry.ArenaBuilders[a.Name] = () => MatchArenas.BuildPit(a);
                    break;
            }
        }
    }

    /// <summary>A car template is the player's car unless the match set-up makes it an AI car.</summary>
    public static void Equip(SceneObject car, CarSpec spec)
    {
        // a car template is the player's car unless the match set-up makes it an AI car
        car.Tag = "Car";
        car.AddComponent<CarSettings>();
        if (car.GetComponent<VehicleHealth>() == null)
        {
            Log.Warning($"car '{spec.Name}' came without crash damage; it can never be counted out");
        }
    }
}
