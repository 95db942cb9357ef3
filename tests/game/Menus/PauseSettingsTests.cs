using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Match;
using Dentwork.Game.Menus;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Menus;

/// <summary>The settings reached from a match's pause screen act on the match being played.</summary>
public class PauseSettingsTests
{
    // the first arena with one rival, paused
    private static PausePanel PausedArena(MenuRig rig)
    {
        Prefs.SetInt("TotalVehicles", 1);
        rig.Load(SceneList.Arena(0));
        rig.Frames(10);
        SceneObject.FindObjectOfType<MobileInput>()!.Pause();
        rig.Frames(1);
        return SceneObject.FindObjectOfType<PausePanel>()!;
    }

    [Fact]
    public void Settings_opened_from_the_pause_card_change_the_arena_at_once_and_escape_closes_one_layer()
    {
        using var rig = new MenuRig();
        var pause = PausedArena(rig);
        Assert.False(pause.SettingsOpen);
        pause.SceneObject.Transform.Find("Card")!.Find("Settings")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        rig.Frames(1);
        Assert.True(pause.SettingsOpen);
        var panel = pause.settings!.GetComponentInChildren<SettingPanel>()!;
        Assert.False(panel.isMainMenu);

        var sun = SceneSun.Find()!;
        Assert.Equal(LightShadows.Soft, sun.Shadows);
        panel.shadow!.Value = 0f;
        Assert.Equal(LightShadows.None, sun.Shadows);
        panel.quality!.Value = 0f;
        Assert.Equal(0, Quality.Level);
        panel.Sound(true);
        Assert.Equal(0f, Audio.AudioListener.Volume);
        // the controls page shows the kind being driven, and a new kind is on the screen at once
        Assert.Equal(MenuUi.SelectedControl, panel.wheelCtrl!.GetComponent<Image>()!.Color);
        panel.SetControl("Button");
        Assert.Equal("Button", pause.HUD!.GetComponentInChildren<MobileInput>(includeInactive: true)!.Mode);

        // the first Escape closes the settings and leaves the match paused, the second resumes
        rig.Tap(Key.Escape);
        Assert.False(pause.SettingsOpen);
        Assert.True(pause.SceneObject.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        rig.Tap(Key.Escape);
        Assert.False(pause.SceneObject.ActiveSelf);
        Assert.Equal(1f, Time.Scale);

        // the choices hold for the next match too
        Assert.Equal(0, Prefs.GetInt("ShadowToggle", 1));
        Assert.Equal(0, Prefs.GetInt("Quality", 2));
    }

    [Fact]
    public void Escape_while_the_controls_page_waits_for_a_key_keeps_the_settings_open()
    {
        using var rig = new MenuRig();
        var pause = PausedArena(rig);
        pause.Settings();
        var panel = pause.settings!.GetComponentInChildren<SettingPanel>()!;
        panel.ControlPanel();
        rig.Frames(1);
        var remap = panel.control!.GetComponent<ControlsRemap>()!;
        remap.Listen(remap.rows[0], pad: false);
        rig.Tap(Key.Escape);
        Assert.False(remap.IsListening);
        Assert.True(pause.SettingsOpen);
        Assert.True(pause.SceneObject.ActiveSelf);
    }
}

/// <summary>The derby's result card leads back to the arenas the match was picked from.</summary>
public class ResultCardWayBackTests
{
    [Theory]
    [InlineData("escape")]
    [InlineData("levels")]
    public void The_result_card_goes_back_to_the_arena_menu(string how)
    {
        using var rig = new MenuRig();
        Prefs.SetInt("TotalVehicles", 1);
        rig.Load(SceneList.Arena(0));
        rig.Frames(10);
        var card = SceneObject.FindWithTag("GameManager")!.GetComponent<GameManager>()!.levelComplete!.SceneObject;
        card.SetActive(true);
        rig.Frames(1);
        if (how == "escape")
        {
            rig.Tap(Key.Escape);
        }
        else
        {
            card.Transform.FindDeep("LevelScreen")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        }
        rig.Frames(3);
        Assert.Equal(SceneList.MainMenu, rig.Engine.ActiveScene.BuildIndex);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        Assert.True(menu.arenaMenu!.ActiveSelf, "the arena menu should be open");
        Assert.False(menu.MainPanel!.ActiveSelf);
        Assert.False(SceneObject.FindObjectOfType<BackButtonInput>()!.ShowsQuit);

        // the next visit to the menu opens on its main panel again
        rig.Load(SceneList.MainMenu);
        Assert.True(SceneObject.FindObjectOfType<MainMenu>()!.MainPanel!.ActiveSelf);
    }
}
