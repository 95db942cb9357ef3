using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Common;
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
        // the tunes take a moment to make: made on the side, ready by the time the first scene asks
        _ = Task.Run(() =>
        {
            foreach (var tune in Synth.TuneNames)
            {
                Synth.Get(tune);
            }
        });
        Resources.Register("Bridge cubemap", CubeMap.FromGradient("Bridge cubemap", new Color(0.42f, 0.55f, 0.78f), new Color(0.86f, 0.82f, 0.74f), new Color(0.28f, 0.27f, 0.26f)));
        Resources.Register(MenuLinks.ResourceName, MenuLinks.Load());
        Resources.RegisterTemplate(LoadingScreen.TemplateName, LoadingScreen.Build);
        Resources.RegisterTemplate(SettingsPanelBuilder.TemplateName, () =>
        {
            var holder = new SceneObject("Settings");
            holder.AddComponent<UI.RectTransform>().Stretch();
            // in a match the panel closes itself back to the pause card under it
            SettingsPanelBuilder.Build(holder.Transform, isMainMenu: false, close: () =>
            {
                MenuSounds.PlayClick();
                holder.SetActive(false);
            });
            return holder;
        });
        SceneCatalog.Register(SceneList.Splash, SceneList.SplashName, SplashScene.Build);
        SceneCatalog.Register(SceneList.MainMenu, SceneList.MainMenuName, MainMenuScene.Build);
    }

    // every car mutes its own sources when the sound is off; sources a car does not carry stay empty
    public static void AddCarSound(SceneObject car, Content.CarSpec spec)
    {
        var sound = car.AddComponent<CarSound>();
        SceneObject? Part(string name) => car.Transform.FindDeep(name)?.SceneObject;
        sound.crashsnd = Part("Crash sound");
        sound.tirescreech = Part("Tyre screech");
        sound.wheelsnd = Part("Wheel sound");
        sound.boostsnd = Part("Boost sound");
        sound.glassbreaksnd = Part("Glass sound");
        sound.engine = Part("Engine sound");
    }

    /// <summary>
    /// Every scene's "Main Camera" carries its music source, as the settings expect: a scene with cars
    /// to drive asks for the fight music, any other for the menu theme. A source the scene set up itself
    /// keeps its own tune and volume.
    /// </summary>
    private static void AskForMusic()
    {
        var cam = SceneObject.Find("Main Camera");
        if (cam == null)
        {
            return;
        }
        var source = cam.GetComponent<AudioSource>();
        if (source == null)
        {
            source = cam.AddComponent<AudioSource>();
            source.Loop = true;
            source.Volume = Prefs.GetFloat(StoreKeys.MusicVolume, 0.07f);
        }
        source.Clip ??= Synth.Get(SceneObject.Find("VehicleSpawner") != null ? Tunes.FightMusic : Tunes.MenuTheme);
    }

    /// <summary>The stored settings in one line, as the first scene of a run starts with them.</summary>
    public static string SettingsSummary()
    {
        var moved = DrivingBindings.Actions
            .Where(a => DrivingBindings.KeyOf(a) != a.DefaultKey || DrivingBindings.PadOf(a) != a.DefaultPad)
            .Select(a => $"{a.Name}={DrivingBindings.KeyOf(a)}" + (DrivingBindings.PadOf(a) is { } p && p != a.DefaultPad ? $"/{p}" : ""));
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        return string.Create(ci, $"settings: sound {(MenuSounds.SoundOn ? "on" : "off")}, music {Prefs.GetFloat(StoreKeys.MusicVolume, 0.5f):0.##}, effects {Prefs.GetFloat(StoreKeys.SoundVolume, 1f):0.##}, quality {Prefs.GetInt(StoreKeys.Quality, 2)}, shadows {Prefs.GetInt(StoreKeys.Shadows, 1)}, control {Prefs.GetString(StoreKeys.ControlKind, "Wheel")}, camera {Match.CameraViews.NameOf((Cameras.ChaseView)Prefs.GetInt(Match.CameraViews.StoreKey, 0))}, ")
            + string.Create(ci, $"window {(Prefs.GetInt(StoreKeys.WindowMode, 0) == 1 ? "borderless" : "windowed")} at {Prefs.GetFloat(StoreKeys.ResolutionScale, 1f) * 100f:0} %, keys moved: {string.Join(" ", moved.DefaultIfEmpty("none"))}, ")
            + Accessibility.Summary();
    }

    /// <summary>Applies the stored settings to every scene this engine starts that brings none of its own.</summary>
    public static void Attach(Engine engine)
    {
        bool reported = false;
        engine.SceneActivated += scene =>
        {
            if (!reported)
            {
                reported = true;
                Log.Info(SettingsSummary());
            }
            DisplayOptions.Apply();
            Accessibility.Apply();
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
            AskForMusic();
            MusicBox.Ensure().SceneChanged();
        };
    }
}
