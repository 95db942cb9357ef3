/*
 * Checks that a player's choices are stored, take effect where they should and survive a restart.
 * The settings page writes to Prefs; an arena applies the stored quality and shadows when it
 * loads, while the main menu keeps its own look whatever is stored. Keys go through
 * DrivingBindings, which keeps one action to a key, and reach the driving through the axes and
 * buttons of InputSystem.Current. Tests of the page itself start from MenuSettings, and those of
 * arenas write the preference first and then load the scene.
 */
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Menus;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Inputs;

namespace Dentwork.Game.Tests.Menus;

public class SettingsTests
{
    /// <summary>
    /// Opens the settings the way the menu does and runs a frame before handing over the panel. The
    /// rig is returned undisposed, so each caller must put it in a using block.
    /// </summary>
    private static (MenuRig Rig, SettingPanel Panel) MenuSettings()
    {
        var rig = new MenuRig();
        rig.Load(SceneList.MainMenu);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        menu.Setting();
        rig.Frames(1);
        return (rig, menu.SettingPanel!.GetComponent<SettingPanel>()!);
    }

    [Theory]
    [InlineData("SoundDisplayyPanel", 0)]
    [InlineData("ControlPanel", 1)]
    [InlineData("StatesPanel", 2)]
    public void Each_tab_shows_its_page_and_hides_the_other_two(string tab, int shown)
    {
        var (rig, panel) = MenuSettings();
        using (rig)
        {
            // from every starting page, so a tab that forgets one of the others shows up
            foreach (var start in new[] { "StatesPanel", "ControlPanel", "SoundDisplayyPanel" })
            {
                // The methods are called by name because the test data holds strings. Renaming one
                // on SettingPanel still compiles, but GetMethod then returns null and the test
                // fails here.
                typeof(SettingPanel).GetMethod(start)!.Invoke(panel, null);
                typeof(SettingPanel).GetMethod(tab)!.Invoke(panel, null);
                // The order here gives the numbers in the test data: 0 is sound, 1 controls, 2
                // states. The starting pages include the tab itself, so ControlPanel twice in a
                // row must still leave page 1 open.
                var pages = new[] { panel.soundDisplayPanel!, panel.control!, panel.statesPanel! };
                for (int i = 0; i < 3; i++)
                {
                    Assert.True(pages[i].ActiveSelf == (i == shown), $"After {start} then {tab}, page {i} should be {(i == shown ? "shown" : "hidden")}.");
                }
            }
        }
    }

    [Fact]
    public void In_the_menu_low_quality_and_no_shadows_are_stored_but_the_menu_keeps_its_look()
    {
        var (rig, panel) = MenuSettings();
        using (rig)
        {
            panel.quality!.Value = 0f;
            panel.shadow!.Value = 0f;
            // The fallbacks 2 and 1 differ from the expected 0, so a choice that was never written
            // fails.
            Assert.Equal(0, Prefs.GetInt("Quality", 2));
            Assert.Equal(0, Prefs.GetInt("ShadowToggle", 1));
            // The stored 0 must not reach the drawing while the menu is up: the level stays 2 and
            // the light keeps soft shadows.
            Assert.Equal(2, Quality.Level);
            Assert.Equal(LightShadows.Soft, SceneObject.Find("Directional light")!.GetComponent<Light>()!.Shadows);
        }
    }

    [Theory]
    [InlineData("Directional light")]
    [InlineData("Directional Light")]
    [InlineData("Sun")]
    public void An_arena_switches_its_sun_off_by_any_of_its_names(string sunName)
    {
        using var rig = new MenuRig();
        Prefs.SetInt("ShadowToggle", 0);
        // The builder makes nothing but the light, so the ChangeShadows found below must come from
        // loading the scene.
        SceneCatalog.Register(302, "Lit Stage", _ => new SceneObject(sunName).AddComponent<Light>());
        rig.Load(302);
        Assert.Equal(LightShadows.None, SceneObject.Find(sunName)!.GetComponent<Light>()!.Shadows);
        Assert.NotNull(SceneObject.FindObjectOfType<ChangeShadows>());
    }

    // the built arenas and career levels, not a stand-in: each names its light as its builder does
    public static TheoryData<string> BuiltScenes() => new() { "first arena", "The Pit", "career level 1" };

    /// <summary>
    /// Any name without an arm of its own is looked up among the arenas, so a new entry in
    /// BuiltScenes has to match an arena's Name exactly.
    /// </summary>
    private static int SceneOf(string which) => which switch
    {
        "first arena" => SceneList.Arena(0),
        "career level 1" => SceneList.CareerLevel(1),
        _ => SceneList.Arena(Content.ContentRegistry.Arenas.ToList().FindIndex(a => a.Name == which)),
    };

    [Theory]
    [MemberData(nameof(BuiltScenes))]
    public void The_shadow_switch_reaches_the_sun_of_every_built_scene(string which)
    {
        // Both values are needed: 0 alone would pass for a light built without shadows, 1 alone
        // for a switch that does nothing. Each round gets a fresh rig, disposed before the next.
        foreach (int toggle in new[] { 0, 1 })
        {
            using var rig = new MenuRig();
            Prefs.SetInt("ShadowToggle", toggle);
            rig.Load(SceneOf(which));
            var sun = SceneSun.Find();
            Assert.NotNull(sun);
            Assert.Equal(toggle == 1 ? LightShadows.Soft : LightShadows.None, sun.Shadows);
        }
    }

    [Fact]
    public void Back_from_a_low_arena_the_menu_draws_high_under_its_own_sky_with_its_shadows()
    {
        using var rig = new MenuRig();
        // Untouched settings serve as the measure of the menu's own sky.
        var fresh = new SkySettings();
        Prefs.SetInt("Quality", 0);
        Prefs.SetInt("ShadowToggle", 0);
        rig.Load(SceneOf("The Pit"));
        Assert.Equal(0, Quality.Level);
        // The arena must really have changed the sky, or the comparison after the return would
        // pass with nothing put back.
        Assert.NotEqual(fresh.Top, Sky.Settings.Top);

        rig.Load(SceneList.MainMenu);
        Assert.Equal(2, Quality.Level);
        Assert.Equal(fresh.Top, Sky.Settings.Top);
        Assert.Equal(fresh.Horizon, Sky.Settings.Horizon);
        Assert.Equal(LightShadows.Soft, SceneSun.Find()!.Shadows);
        // the choices themselves are kept for the next arena
        Assert.Equal(0, Prefs.GetInt("Quality", 2));
        Assert.Equal(0, Prefs.GetInt("ShadowToggle", 1));
    }

    /// <summary>
    /// With nothing stored, the level is 2 but the last check works out to true &amp;&amp; false,
    /// so no reflection map may be set. A stored 2 gives the same level with a map, and a stored 0
    /// gives level 0 without one.
    /// </summary>
    [Theory]
    [InlineData(null, 2, true)]
    [InlineData(0, 0, false)]
    [InlineData(2, 2, true)]
    public void An_arena_draws_at_the_chosen_quality(int? stored, int level, bool reflections)
    {
        using var rig = new MenuRig();
        if (stored is int q)
        {
            Prefs.SetInt("Quality", q);
        }
        SceneCatalog.Register(303, "Plain Stage", _ => new SceneObject("Directional light").AddComponent<Light>());
        rig.Load(303);
        Assert.Equal(level, Quality.Level);
        // a fresh store reads as 0 in the arenas: no reflection map, whatever the level
        Assert.Equal(reflections && stored != null, Sky.Settings.CustomReflection != null);
    }

    [Fact]
    public void The_choices_survive_a_restart_of_the_game()
    {
        // The two runs below share this directory, which is how the second finds what the first
        // stored.
        string dir = Directory.CreateTempSubdirectory("dentwork-settings").FullName;
        try
        {
            using (var rig = new MenuRig())
            {
                GameBoot.Start(rig.Engine, new BootSettings { DataDir = dir, Headless = true });
                rig.Load(SceneList.MainMenu);
                var panel = SceneObject.FindObjectOfType<MainMenu>()!.SettingPanel!.GetComponent<SettingPanel>()!;
                SceneObject.FindObjectOfType<MainMenu>()!.Setting();
                rig.Frames(1);
                panel.music!.Value = 0.25f;
                panel.SetControl("Tilt");
                // The test never calls Apply itself, so the second run has to bring the stored key
                // into the input on its own.
                Assert.True(DrivingBindings.SetKey(DrivingBindings.Find("Boost")!, Key.B));
                rig.Frames(1);
                // The first run is shut down and its rig disposed before the second starts on the
                // same directory.
                rig.Engine.Shutdown();
            }
            using (var rig = new MenuRig())
            {
                GameBoot.Start(rig.Engine, new BootSettings { DataDir = dir, Headless = true });
                rig.Load(SceneList.MainMenu);
                // The fallbacks, 0.5 and Wheel, differ from what was chosen, so a lost value
                // cannot pass.
                Assert.Equal(0.25f, Prefs.GetFloat("MusicVolume", 0.5f));
                Assert.Equal("Tilt", Prefs.GetString("GameMode", "Wheel"));
                Assert.Contains(Key.B, InputSystem.Current.Buttons["Boost"].Keys);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_rebound_key_drives_conflicts_are_named_and_defaults_come_back()
    {
        using var rig = new MenuRig();
        var input = InputSystem.Current;
        var throttle = DrivingBindings.Find("Throttle")!;
        // Escape is refused as a driving key, as it is what cancels a binding on the controls
        // page.
        Assert.False(DrivingBindings.SetKey(throttle, Key.Escape));
        Assert.True(DrivingBindings.SetKey(throttle, Key.I));
        // Setting a key changes the binding; Apply carries it into the axes. Only the first key is
        // replaced, so the up arrow stays beside I, and the Vertical axis follows as well.
        DrivingBindings.Apply(input);
        Assert.Equal(new[] { Key.I, Key.UpArrow }, input.Axes["Throttle"].Positive);
        Assert.Contains(Key.I, input.Axes["Vertical"].Positive);
        Assert.Empty(DrivingBindings.Conflicts());

        // a key another action holds is swapped, never shared
        Assert.True(DrivingBindings.SetKey(DrivingBindings.Find("Camera")!, Key.I, out var note));
        Assert.Equal(Key.C, DrivingBindings.KeyOf(throttle));
        Assert.Equal("Accelerate moved to C.", note);
        Assert.Empty(DrivingBindings.Conflicts());
        Assert.False(DrivingBindings.SetPad(DrivingBindings.Find("Boost")!, PadButton.East));

        DrivingBindings.ResetToDefaults();
        DrivingBindings.Apply(input);
        Assert.Empty(DrivingBindings.Conflicts());
        Assert.Equal(new[] { Key.W, Key.UpArrow }, input.Axes["Throttle"].Positive);
    }

    /// <summary>
    /// In the first two rows the pressed key is the other action's main one, so the two trade:
    /// Steer Left gives up A for D. In the last two it is an extra key, not the one KeyOf returns,
    /// so the press is refused and both actions keep what they had.
    /// </summary>
    [Theory]
    // action, key pressed, bound?, the other action's key after, what the page says
    [InlineData("Steer Left", Key.D, true, "Steer Right", Key.A, "Steer left: D; Steer right moved to A.")]
    [InlineData("Boost", Key.R, true, "Reset Rotation", Key.LeftShift, "Boost: R; Repair, upright moved to L-Shift.")]
    [InlineData("Steer Left", Key.RightArrow, false, "Steer Right", Key.D, "Right stays with Steer right. Press another key (Escape: keep the old one).")]
    [InlineData("Camera", Key.RightShift, false, "Boost", Key.LeftShift, "R-Shift stays with Boost. Press another key (Escape: keep the old one).")]
    public void A_key_another_action_holds_is_swapped_or_refused_and_the_page_says_so(string action, Key pressed, bool bound, string other, Key otherAfter, string said)
    {
        var (rig, panel) = MenuSettings();
        using (rig)
        {
            panel.ControlPanel();
            rig.Frames(1);
            var remap = panel.control!.GetComponent<ControlsRemap>()!;
            var row = remap.rows.First(r => r.Action.Name == action);
            // Read before the press, as a refused key must leave exactly this one in place.
            var before = DrivingBindings.KeyOf(row.Action);
            remap.Listen(row, pad: false);
            rig.Tap(pressed);
            Assert.Equal(bound ? pressed : before, DrivingBindings.KeyOf(row.Action));
            Assert.Equal(otherAfter, DrivingBindings.KeyOf(DrivingBindings.Find(other)!));
            // A refusal keeps the page waiting for another key, while a successful binding ends
            // the wait.
            Assert.Equal(!bound, remap.IsListening);
            Assert.Equal(said, remap.status!.Value);
            // never two actions on one key, in the store or in the driving
            Assert.Empty(DrivingBindings.Conflicts());
        }
    }

    [Fact]
    public void The_controls_page_binds_the_next_key_pressed_and_escape_keeps_the_old_one()
    {
        var (rig, panel) = MenuSettings();
        using (rig)
        {
            panel.ControlPanel();
            rig.Frames(1);
            var remap = panel.control!.GetComponent<ControlsRemap>()!;
            var row = remap.rows.First(r => r.Action.Name == "Handbrake");
            remap.Listen(row, pad: false);
            // The page has to use up this Escape itself; if it also reached the menu, the settings
            // would close.
            rig.Tap(Key.Escape);
            Assert.False(remap.IsListening);
            Assert.True(panel.SceneObject.ActiveSelf, "Escape while binding should not close the settings.");
            Assert.Equal(Key.Space, DrivingBindings.KeyOf(row.Action));

            // Escape ended the waiting, so the row must be put back into it before the next key
            // counts.
            remap.Listen(row, pad: false);
            rig.Tap(Key.H);
            // One press has to show in three places: the binding, the caption on the row and the
            // button the driving reads. The test does not call Apply, so the page must.
            Assert.Equal(Key.H, DrivingBindings.KeyOf(row.Action));
            Assert.Equal("H", MenuUi.Caption(row.Key)!.Value);
            Assert.Contains(Key.H, InputSystem.Current.Buttons["Handbrake"].Keys);
        }
    }
}

public class CarSoundTests
{
    /// <summary>
    /// The stored switch says whether sound is on, so it is the reverse of muted: 1 plays, 0 mutes.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void Every_car_follows_the_stored_sound_switch(int sound, bool muted)
    {
        using var rig = new MenuRig();
        // Stored before the car is made, since a car takes up the switch without any scene or
        // settings page involved.
        Prefs.SetInt("Sound", sound);
        var car = Resources.Instantiate(Content.ContentRegistry.CarTemplates[0]);
        rig.Frames(1);
        Assert.NotNull(car.GetComponent<CarSound>());
        // The source checked sits on a child of the car, so the switch has to reach below the
        // object that carries CarSound.
        Assert.Equal(muted, car.Transform.FindDeep("Crash sound")!.SceneObject.GetComponent<Audio.AudioSource>()!.Mute);
    }
}
