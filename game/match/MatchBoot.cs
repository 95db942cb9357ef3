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
    // loaded by name; its index sits above the career levels and below the debug scenes
    public const int LevelSelectionIndex = 800;

    public static void Register()
    {
        MatchScene.CheckRewards();
        ContentRegistry.ArenaMatch = MatchScene.Build;
        ContentRegistry.CarDecorators.Add(Equip);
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
        if (ContentRegistry.Arenas.Count > 0)
        {
            // the quick derby is built as the concrete bowl, so it takes the bowl's own spawn points
            QuickDerby.Register(ContentRegistry.Arenas.FirstOrDefault(a => a.Name == "Concrete") ?? ContentRegistry.Arenas[0], ContentRegistry.CarTemplates);
        }
        SceneCatalog.Register(LevelSelectionIndex, "Level Selection", _ => Placeholder("LEVEL SELECTION"));
    }

    private static void Equip(SceneObject car, CarSpec spec)
    {
        // a car template is the player's car unless the match set-up makes it an AI car
        car.Tag = "Car";
        car.AddComponent<CarSettings>();
        if (car.GetComponent<VehicleHealth>() == null)
        {
            Log.Warning($"car '{spec.Name}' came without crash damage; it can never be counted out");
        }
    }

    // a stand-in screen with a way back into the derby
    private static void Placeholder(string title)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Graphics.Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0f, 2f, -6f);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var back = MatchWidgets.Box(canvas.Transform, "Backdrop", System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1280f, 720f), new Graphics.Color(0.08f, 0.09f, 0.12f), 0f);
        back.GetComponent<RectTransform>()!.Stretch();
        MatchWidgets.Label(canvas.Transform, "Title", title, new System.Numerics.Vector2(0.5f, 0.4f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(800f, 80f), 56f, TextAlignment.Center, MatchWidgets.Accent, bold: true)
            .RectTransform.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        MatchWidgets.Button(canvas.Transform, "Play", "PLAY A DERBY", new System.Numerics.Vector2(0.5f, 0.6f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(320f, 64f), () => Scenes.Load(2))
            .SceneObject.GetComponent<RectTransform>()!.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
    }
}
