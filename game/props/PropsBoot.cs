using Dentwork.Game.Content;
using Dentwork.IO;

namespace Dentwork.Game.Props;

/// <summary>Registers the props' templates; the arenas place their layouts as they are built.</summary>
public static class PropsBoot
{
    public static void Register()
    {
        // a broken layout stops the start (exit 2), not an arena the player has paid for
        PropLayouts.Check();
        ContentRegistry.PlainArena = ArenaBuilder.Build;
        Resources.RegisterTemplate(PropBuilder.BallTemplate, PropBuilder.BuildBall);
    }
}
