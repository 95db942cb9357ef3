using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Menus;

/// <summary>
/// The settings panel (in the main menu, and again in a match's pause screen): sound on and off, music
/// and overall volume, low or high quality, shadows, the control kind, on three pages. Every choice is
/// stored at once. In the main menu the quality and shadow choices are stored but not shown: the menu
/// keeps its high look, the arenas follow the choice.
/// </summary>
public class SettingPanel : Component
{
    public Button? soundON;
    public Button? soundOFF;
    public Texture? onImage_;
    public Texture? offImage_;
    public Button? lowSetting;
    public Button? highSetting;
    public Button? shadowOn;
    public Button? shadowOff;
    public Button? trafficOn;
    public Button? trafficOff;
    public Slider? music;
    public Slider? sound;
    public Slider? quality;
    public Slider? shadow;
    public Button? tiltCtrl;
    public Button? buttonCtrl;
    public Button? wheelCtrl;
    public Button? soundDisplay;
    public Button? controlButton;
    public Button? statesButton;
    public SceneObject? soundDisplayPanel;
    public SceneObject? control;
    public SceneObject? statesPanel;
    public Button? accessButton;
    public SceneObject? accessPanel;
    public Light? directionalLight;
    public float musicVolume;
    public float soundVolume;
    /// <summary>
    /// Must be set before Start runs, because the control, quality and shadow steps there depend on
    /// it.
    /// </summary>
    public bool isMainMenu;
    public AudioSource? musicSource;
    public CubeMap? cube_Map;

    private static readonly Color White = Color.White;

    protected override void OnEnable()
    {
        directionalLight = SceneSun.Find();
        musicSource = SceneObject.Find("Main Camera")?.GetComponent<AudioSource>();
        // the top bar's switch may have changed the sound since the panel was last open
        ShowSoundSwitch(MenuSounds.SoundOn);
    }

    protected override void Start()
    {
        Quality.Level = 2;
        if (isMainMenu)
        {
            SetControl(Prefs.GetString(StoreKeys.ControlKind, "Wheel"));
        }
        else
        {
            // in a match the page shows the kind being driven, without a click or a write
            SetCotrolUI(ControlButton(Prefs.GetString(StoreKeys.ControlKind, "Wheel")));
        }
        SoundStatus();
        InitShadow();
        Qualitysetter_();
    }

    private static void Click() => MenuSounds.PlayClick();

    private void SoundStatus()
    {
        music?.SetValueWithoutNotify(Prefs.GetFloat(StoreKeys.MusicVolume, 0.5f));
        sound?.SetValueWithoutNotify(Prefs.GetFloat(StoreKeys.SoundVolume, 1f));
        MusicVolume();
        SoundVolume();
        ShowSoundSwitch(MenuSounds.SoundOn);
    }

    public void MusicVolume()
    {
        if (music == null)
        {
            return;
        }
        if (musicSource != null)
        {
            musicSource.Volume = music.Value;
        }
        Prefs.SetFloat(StoreKeys.MusicVolume, music.Value);
    }

    /// <summary>The overall volume. Stored as the slider says; heard only while the sound is on.</summary>
    public void SoundVolume()
    {
        if (sound == null)
        {
            return;
        }
        Prefs.SetFloat(StoreKeys.SoundVolume, sound.Value);
        MenuSounds.ApplyListener();
    }

    public void SetPlayerPref()
    {
        Log.Info("SetPlayerPref");
        MusicVolume();
        SoundVolume();
    }

    /// <summary>The switch's two buttons: true turns the sound off, false turns it on.</summary>
    public void Sound(bool on)
    {
        Prefs.SetInt(StoreKeys.Sound, on ? 0 : 1);
        MenuSounds.ApplyListener();
        ShowSoundSwitch(!on);
        SceneObject.FindObjectOfType<MainMenu>()?.ShowSound();
    }

    // the button of the present state is lit, the other one dark
    private void ShowSoundSwitch(bool soundIsOn)
    {
        Paint(soundON, soundIsOn ? onImage_ : offImage_, soundIsOn ? MenuUi.SelectedControl : MenuUi.ButtonColor);
        Paint(soundOFF, soundIsOn ? offImage_ : onImage_, soundIsOn ? MenuUi.ButtonColor : MenuUi.SelectedControl);
    }

    private static void Paint(Button? b, Texture? sprite, Color color)
    {
        var img = b?.GetComponent<Image>();
        if (img == null)
        {
            return;
        }
        if (sprite != null)
        {
            img.Sprite = sprite;
        }
        img.Color = color;
    }

    public void qualiySetting_()
    {
        Click();
        if (quality != null)
        {
            Prefs.SetInt(StoreKeys.Quality, (int)MathF.Round(quality.Value) * 2);
        }
        Qualitysetter_();
    }

    private void Qualitysetter_()
    {
        int q = Prefs.GetInt(StoreKeys.Quality, 2);
        var sky = Sky.Settings;
        if (q == 0)
        {
            if (!isMainMenu)
            {
                sky.ReflectionMode = ReflectionMode.Sky;
                Quality.Level = 0;
            }
            quality?.SetValueWithoutNotify(0f);
        }
        else if (q == 2)
        {
            Resources.TryLoad<CubeMap>("Bridge cubemap", out var cube);
            cube_Map = cube;
            sky.ReflectionMode = ReflectionMode.Custom;
            sky.CustomReflection = cube_Map;
            Quality.Level = 2;
            quality?.SetValueWithoutNotify(1f);
        }
    }

    private void InitShadow()
    {
        shadow?.SetValueWithoutNotify(Prefs.GetInt(StoreKeys.Shadows, 1));
        ApplyShadowSlider();
    }

    public void ShadowSlider()
    {
        Click();
        float value = shadow?.Value ?? 1f;
        Prefs.SetInt(StoreKeys.Shadows, (int)MathF.Round(value));
        shadow?.SetValueWithoutNotify(Prefs.GetInt(StoreKeys.Shadows, (int)MathF.Round(value)));
        ApplyShadowSlider();
    }

    private void ApplyShadowSlider()
    {
        if (shadow != null && shadow.Value >= 0.5f)
        {
            ShadowChangeOn();
        }
        else
        {
            ShadowChangeOff();
        }
    }

    /// <summary>
    /// Changes the light only; the choice is stored by ShadowSlider.
    /// </summary>
    public void ShadowChangeOn()
    {
        if (directionalLight != null)
        {
            directionalLight.Shadows = LightShadows.Soft;
        }
    }

    public void ShadowChangeOff()
    {
        // The main menu's light keeps its shadows even when the choice is off.
        if (directionalLight != null && !isMainMenu)
        {
            directionalLight.Shadows = LightShadows.None;
        }
    }

    // ---- the pages: each tab shows its own page and hides the others ----
    // Only the open page's tab is lit: the half-lit blue once given to the tab beside it read as a
    // second selected tab, so every other tab is dimmed.

    public void SoundDisplayyPanel()
    {
        Click();
        ShowPage(soundDisplayPanel);
        LightTab(soundDisplay);
    }

    public void ControlPanel()
    {
        Click();
        ShowPage(control);
        LightTab(controlButton);
    }

    public void StatesPanel()
    {
        Click();
        ShowPage(statesPanel);
        LightTab(statesButton);
    }

    public void AccessPanel()
    {
        Click();
        ShowPage(accessPanel);
        LightTab(accessButton);
    }

    private void LightTab(Button? open)
    {
        foreach (var tab in new[] { soundDisplay, controlButton, statesButton, accessButton })
        {
            Tint(tab, tab == open ? MenuUi.ActiveTab : MenuUi.DimmedTab);
        }
    }

    private void ShowPage(SceneObject? page)
    {
        soundDisplayPanel?.SetActive(page == soundDisplayPanel);
        control?.SetActive(page == control);
        statesPanel?.SetActive(page == statesPanel);
        accessPanel?.SetActive(page == accessPanel);
    }

    private static void Tint(Button? b, Color c)
    {
        var img = b?.GetComponent<Image>();
        if (img != null)
        {
            img.Color = c;
        }
    }

    public void SetControl(string type)
    {
        SetCotrolUI(ControlButton(type));
        Prefs.SetString(StoreKeys.ControlKind, type);
        // chosen from a match's pause screen, the controls on the screen change at once
        if (!isMainMenu)
        {
            // (the controls sit in the display the pause screen hides, on the same canvas)
            Transform.Root.SceneObject.GetComponentInChildren<Match.MobileInput>(includeInactive: true)?.SetControl(type);
        }
        Click();
    }

    private Button? ControlButton(string type) => type switch
    {
        "Button" => buttonCtrl,
        "Tilt" => tiltCtrl,
        "Wheel" => wheelCtrl,
        _ => null,
    };

    private void SetCotrolUI(Button? selected)
    {
        foreach (var b in new[] { buttonCtrl, tiltCtrl, wheelCtrl })
        {
            // All three go back to the plain look first. The selected button is among them, so
            // lighting it before the loop would be undone.
            Tint(b, White);
            var caption = b == null ? null : MenuUi.Caption(b);
            if (caption != null)
            {
                caption.Color = MenuUi.ButtonColor;
            }
        }
        Tint(selected, MenuUi.SelectedControl);
        var sel = selected == null ? null : MenuUi.Caption(selected);
        if (sel != null)
        {
            sel.Color = MenuUi.Light;
        }
    }
}

/// <summary>Holds the panel's two page buttons for the scene; it does nothing on its own.</summary>
public class SettingPanelButton : Component
{
    public Button? controlButton;
    public Button? soundButton;
}
