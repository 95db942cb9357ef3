using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Economy;
using Dentwork.Game.Match;
using Dentwork.IO;
using Dentwork.UI;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Menus;

/// <summary>
/// Registers the garage's own scene (the showroom with the garage and the arena menu over it, behind a
/// small main panel) and builds those panels into whatever main-menu scene asks for them.
/// </summary>
public static class GarageBoot
{
    public const int GarageSceneIndex = 92;
    public const string GarageSceneName = "Garage";

    public static void Register() =>
        SceneCatalog.Register(GarageSceneIndex, GarageSceneName, _ => BuildStandAlone());

    /// <summary>What the garage panels hand to the menu they sit in.</summary>
    public sealed record Panels(CarSelection Garage, GameMode Arenas, ArenaMenuPanel ArenaPanel, SceneObject Turntable);

    /// <summary>
    /// The showroom, the garage and the arena menu, built into the scene being built: <paramref name="host"/> is
    /// the main menu's object (its first child the main panel), <paramref name="canvas"/> the menu's canvas.
    /// </summary>
    public static Panels Build(SceneObject host, Transform canvas)
    {
        var cars = ContentRegistry.Cars;
        var vehicles = Showroom.Build(cars, out var turntable);
        var garage = GarageMenu.Build(host, canvas, host, vehicles, cars);
        var mode = ArenaMenu.Build(host, canvas, host, ContentRegistry.Arenas, DifficultyTable.Load());
        var panel = mode.SceneObject.Transform.Parent!.SceneObject.GetComponent<ArenaMenuPanel>()!;
        new SceneObject("ArenaPictureStarter").AddComponent<ArenaPictureStarter>();
        return new Panels(garage, mode, panel, turntable);
    }

    // a main panel of its own, until the garage sits in the real main menu
    private static IEnumerable<float> BuildStandAlone()
    {
        // the main menu's first-start balances, so the garage can be tried on its own
        Prefs.SetInt("Coins", Prefs.GetInt("Coins", 500));
        Prefs.SetFloat("TotalCoins", Prefs.GetFloat("TotalCoins", 1000f));
        Prefs.SetInt("Gems", Prefs.GetInt("Gems", 10));
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var host = new SceneObject("Main Menu", canvasObj.Transform);
        host.AddComponent<RectTransform>().Stretch();
        var main = new SceneObject("MainPanel", host.Transform);
        main.AddComponent<RectTransform>().Stretch();
        yield return 0.2f;
        var panels = Build(host, canvasObj.Transform);
        yield return 0.8f;
        var m = main.Transform;
        MatchWidgets.Label(m, "Title", "DENTWORK", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(700f, 70f), 60f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        MatchWidgets.Button(m, "Garage", "GARAGE", new Vector2(0.5f, 1f), new Vector2(-150f, -40f), new Vector2(260f, 70f), panels.Garage.carslectmenu, fontSize: 28f);
        MatchWidgets.Button(m, "Arenas", "PLAY", new Vector2(0.5f, 1f), new Vector2(150f, -40f), new Vector2(260f, 70f), panels.ArenaPanel.Open, GarageMenu.Go, 28f);
        GarageMenu.BuildBalances(host, canvasObj.Transform);
        // the balances over every panel
        canvasObj.Transform.Find("Balances")?.SetAsLastSibling();
        yield return 1f;
    }
}

/// <summary>On the menu's first frame, renders the arena pictures if this run has a window and lacks them.</summary>
public class ArenaPictureStarter : Component
{
    protected override void Start() => ArenaPictureTour.StartIfNeeded(Engine.ActiveScene.BuildIndex);
}
