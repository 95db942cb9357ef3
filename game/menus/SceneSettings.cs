using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Graphics;
using Dentwork.IO;

namespace Dentwork.Game.Menus;

/// <summary>
/// Applies the stored sound, reflection and shadow choices when a scene starts. The main menu keeps its
/// reflections and its shadows whatever the player chose: only the arenas drop them.
/// </summary>
public class ChangeShadows : Component
{
    public CubeMap? cube_Map;
    public bool isMainMenu;

    protected override void Start()
    {
        SoundStatus();
        var sky = Sky.Settings;
        if (isMainMenu)
        {
            // an arena played on Low leaves the platform at level 0; the menu draws at its own level
            Quality.Level = 2;
            cube_Map = Resources.TryLoad<CubeMap>("Bridge cubemap", out var cube) ? cube : null;
            sky.ReflectionMode = ReflectionMode.Custom;
            sky.CustomReflection = cube_Map;
        }
        else
        {
            int quality = Prefs.GetInt(StoreKeys.Quality, 0);
            // once the player has chosen, the arena draws at that level; a fresh store keeps the
            // platform's high default (the arenas' own default of 0 only takes the reflections away)
            if (Prefs.HasKey(StoreKeys.Quality) && quality is 0 or 2)
            {
                Quality.Level = quality;
            }
            if (quality == 0)
            {
                cube_Map = Resources.TryLoad<CubeMap>("Bridge cubemap", out var cube) ? cube : null;
                sky.ReflectionMode = ReflectionMode.Custom;
                sky.CustomReflection = null;
            }
            else if (quality == 2)
            {
                // the scene's own map when it set one, else the menu's
                cube_Map ??= Resources.TryLoad<CubeMap>("Bridge cubemap", out var map) ? map : null;
                sky.ReflectionMode = ReflectionMode.Custom;
                sky.CustomReflection = cube_Map;
            }
        }
        if (Prefs.GetInt(StoreKeys.Shadows, 1) == 1)
        {
            ShadowChangeOn();
        }
        else
        {
            ShadowChangeOff();
        }
        DrivingBindings.Apply(Dentwork.Inputs.InputSystem.Current);
        DisplayOptions.Apply();
    }

    // the music of the scene and the overall volume, as every scene's start applies them
    internal void SoundStatus()
    {
        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            source.Volume = Prefs.GetFloat(StoreKeys.MusicVolume, 0.07f);
        }
        MenuSounds.ApplyListener();
    }

    public void ShadowChangeOn()
    {
        var light = SceneSun.Find(logFallback: true);
        if (light == null)
        {
            return;
        }
        light.Shadows = LightShadows.Soft;
        Prefs.SetInt(StoreKeys.Shadows, 1);
    }

    public void ShadowChangeOff()
    {
        var light = SceneSun.Find();
        if (light == null)
        {
            return;
        }
        // the menu keeps its full look whatever the arenas are told
        light.Shadows = isMainMenu ? LightShadows.Soft : LightShadows.None;
        Prefs.SetInt(StoreKeys.Shadows, 0);
    }

}

/// <summary>The scene's sun, whichever of the names its builder gave it.</summary>
public static class SceneSun
{
    // the menu's light, an older spelling, and the arenas' and levels' sun
    private static readonly string[] Names = { "Directional light", "Directional Light", "Sun" };

    public static Light? Find(bool logFallback = false)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            var light = SceneObject.Find(Names[i])?.GetComponent<Light>();
            if (light != null)
            {
                if (i > 0 && logFallback)
                {
                    Log.Info("Directional ");
                }
                return light;
            }
        }
        return null;
    }
}

/// <summary>On the menu camera: the stored music volume and overall volume, applied when it is enabled.</summary>
public class RotateCamera : Component
{
    protected override void OnEnable()
    {
        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            source.Volume = Prefs.GetFloat(StoreKeys.MusicVolume, 0.07f);
        }
        MenuSounds.ApplyListener();
    }
}

/// <summary>Interface sounds of a scene: the click and the coin sound.</summary>
public class SoundManager : Component
{
    public AudioClip? clickSound;
    public AudioClip? collectCash;
    public AudioSource? audioSource;

    protected override void OnEnable()
    {
        audioSource = GetComponent<AudioSource>();
        // nothing is loaded on the first enable, and a one-shot of nothing plays nothing
        PlayOneShot(clickSound);
        clickSound = Resources.TryLoad<AudioClip>(MenuSounds.Click, out var click) ? click : null;
    }

    public void ClickSound() => PlayOneShot(clickSound);

    public void CollectCash()
    {
        Resources.TryLoad<AudioClip>(MenuSounds.Cash, out var cash);
        PlayOneShot(cash);
    }

    private void PlayOneShot(AudioClip? clip)
    {
        if (clip != null && audioSource != null)
        {
            audioSource.PlayOneShot(clip);
        }
    }
}

/// <summary>Mutes or unmutes the six sound sources of a car as the stored sound switch says.</summary>
public class CarSound : Component
{
    public SceneObject? tirescreech;
    public SceneObject? wheelsnd;
    public SceneObject? crashsnd;
    public SceneObject? boostsnd;
    public SceneObject? glassbreaksnd;
    public SceneObject? engine;

    protected override void Start()
    {
        if (Prefs.GetInt(StoreKeys.Sound, 1) == 1)
        {
            SoundON();
        }
        else
        {
            SoundOff();
        }
    }

    public void SoundON() => SetMute(false);

    public void SoundOff()
    {
        Log.Info("SoundOff");
        SetMute(true);
    }

    private void SetMute(bool mute)
    {
        foreach (var o in new[] { tirescreech, wheelsnd, crashsnd, boostsnd, glassbreaksnd, engine })
        {
            var s = o?.GetComponent<AudioSource>();
            if (s != null)
            {
                s.Mute = mute;
            }
        }
    }
}
