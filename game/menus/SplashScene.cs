using System.Numerics;
using Dentwork.Audio;
using Dentwork.Core;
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
    public const string BrenxManagerName = "Brenx Manager";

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
        // the services' manager waits, switched off, until the player has agreed
        var brenx = new SceneObject(BrenxManagerName);
        brenx.SetActive(false);

        var (layer, card) = MenuUi.PopUp(c, "Consent Pop Up", new Vector2(760f, 360f));
        var k = card.Transform;
        MenuUi.Label(k, "Title", "BEFORE YOU DRIVE", new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(700f, 48f), 32f, TextAlignment.Center, MenuUi.Accent, bold: true)
            .RectTransform.Pivot = new Vector2(0.5f, 0f);
        var text = MenuUi.Label(k, "Text", "Dentwork keeps your progress and settings on this computer and may count how the game is played to make it better. Read the privacy policy for what is kept and why.",
            new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(680f, 130f), 21f, TextAlignment.Top, MenuUi.Light);
        text.Wrap = true;
        text.RectTransform.Pivot = new Vector2(0.5f, 0f);
        var popup = layer.AddComponent<ConscentPopup>();
        var privacy = MenuUi.Button(k, "Privacy Policy", "PRIVACY POLICY", new Vector2(0f, 1f), new Vector2(40f, -36f), new Vector2(300f, 60f), popup.PrivacyPolicy, fontSize: 20f);
        privacy.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
        var accept = MenuUi.Button(k, "Accept", "ACCEPT", new Vector2(1f, 1f), new Vector2(-40f, -36f), new Vector2(300f, 60f), popup.ConscentAccept, MenuUi.Accent, 22f);
        accept.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 1f);
        MenuUi.Caption(accept)!.Color = MenuUi.PanelColor;
        popup.splash = splash;
        popup.acceptButton = accept.SceneObject;
        popup.brenxManager = brenx;

        var settings = new SceneObject("Scene Settings");
        settings.AddComponent<ChangeShadows>().isMainMenu = true;
    }
}
