using System.Numerics;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Services;
using Dentwork.Graphics;
using Dentwork.UI;

namespace Dentwork.Game.Menus;

/// <summary>
/// Scene 0: the title over a dark backdrop, the consent pop-up on the first launch, and the splash that
/// waits two seconds once consent is stored, then loads the main menu.
/// </summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.DrawSky = false;
        camera.ClearColor = new Color(0.05f, 0.06f, 0.08f);
        cam.AddComponent<AudioListener>();
        cam.Transform.Position = new Vector3(0f, 2f, -6f);

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        new SceneObject("Navigator").AddComponent<UiNavigator>();
        var c = canvasObj.Transform;
        MenuUi.Label(c, "Title", "DENTWORK", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(900f, 100f), 88f, TextAlignment.Center, MenuUi.Accent, bold: true)
            .RectTransform.Pivot = MenuUi.Center;
        MenuUi.Label(c, "Subtitle", "DEMOLITION DERBY", new Vector2(0.5f, 0.54f), Vector2.Zero, new Vector2(900f, 40f), 28f, TextAlignment.Center, MenuUi.Light, bold: true)
            .RectTransform.Pivot = MenuUi.Center;

        var splashObj = new SceneObject("Splash");
        var splash = splashObj.AddComponent<Splash>();
        splash.Enabled = false;
        // the consent pop-up wakes the services' managers (built at boot) once the player has agreed
        ServicesBoot.BuildConsent(splash);

        var settings = new SceneObject("Scene Settings");
        settings.AddComponent<ChangeShadows>().isMainMenu = true;
    }
}
