using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.IO;

namespace Dentwork.Game.Menus;

/// <summary>
/// Registers the menus: the splash and the main menu scenes, the loading screen and settings panel
/// templates, the interface clips and the menu's reflection map. <see cref="Attach"/> hooks one engine so
/// every scene that starts gets the stored settings applied, whoever built it.
/// </summary>
public static class MenuBoot
{
    public static void Register()
    {
        Resources.Register(MenuSounds.Click, Synth.Get("click")!);
        Resources.Register(MenuSounds.Cash, Synth.Get("cash")!);
        Resources.Register(MenuSounds.CarStart, Synth.Get("car start")!);
        Resources.Register("Bridge cubemap", CubeMap.FromGradient("Bridge cubemap", new Color(0.42f, 0.55f, 0.78f), new Color(0.86f, 0.82f, 0.74f), new Color(0.28f, 0.27f, 0.26f)));
        Resources.Register(MenuLinks.ResourceName, MenuLinks.Load());
        Resources.RegisterTemplate(LoadingScreen.TemplateName, LoadingScreen.Build);
        Resources.RegisterTemplate(SettingsPanelBuilder.TemplateName, () =>
        {
            var holder = new SceneObject("Settings");
            holder.AddComponent<UI.RectTransform>().Stretch();
            SettingsPanelBuilder.Build(holder.Transform, isMainMenu: false, close: null);
            return holder;
        });
        SceneCatalog.Register(SceneList.Splash, SceneList.SplashName, SplashScene.Build);
        SceneCatalog.Register(SceneList.MainMenu, SceneList.MainMenuName, MainMenuScene.Build);
    }

    /// <summary>Applies the stored settings to every scene this engine starts that brings none of its own.</summary>
    public static void Attach(Engine engine)
    {
        engine.SceneActivated += scene =>
        {
            DisplayOptions.Apply();
            Dentwork.Inputs.InputSystem.For(engine);
            bool hasOwn = false;
            foreach (var o in scene.RootObjects)
            {
                if (o.GetComponentInChildren<ChangeShadows>(includeInactive: true) != null)
                {
                    hasOwn = true;
                    break;
                }
            }
            if (!hasOwn)
            {
                // the scene is the active one by now: the object wakes and starts with it
                new SceneObject("Scene Settings").AddComponent<ChangeShadows>();
            }
        };
    }
}
