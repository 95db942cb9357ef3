/*
 * Drives scene changes through a MenuRig, which stands in for the running game and is advanced by
 * frames or seconds. Most tests load the splash, ask LoadingScreen for a build index, step the rig
 * and then read which scene is active. Small scenes registered under 300 and 301 give control over
 * how a build progresses or fails. SceneCatalog and Prefs are reached statically, so a scene must
 * be registered and a preference written before the load that reads them. The remaining tests
 * check how scene numbers are laid out and how the loading effect steps through its images.
 */
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Menus;
using Dentwork.Game.Services;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Menus;

public class SceneFlowTests
{
    /// <summary>
    /// Each step makes an object and then yields the share done, so 6 steps report 1/6, 2/6 and so
    /// on up to exactly 1. The cast keeps the division from being whole-number, which would give 0
    /// until the last step.
    /// </summary>
    private static IEnumerable<float> Slow(Scene scene, int steps)
    {
        for (int i = 1; i <= steps; i++)
        {
            new SceneObject("Step " + i);
            yield return i / (float)steps;
        }
    }

    /// <summary>
    /// An iterator runs only when it is stepped, so the exception comes after 0.2 has been
    /// reported: the build fails midway and not at the call.
    /// </summary>
    private static IEnumerable<float> Broken(Scene scene)
    {
        yield return 0.2f;
        throw new InvalidOperationException("a broken builder");
    }

    [Fact]
    public void The_loading_bar_fills_step_by_step_and_the_new_scene_replaces_the_old()
    {
        using var rig = new MenuRig();
        SceneCatalog.Register(300, "Slow Stage", s => Slow(s, 6));
        rig.Load(SceneList.Splash);
        LoadingScreen.Show(300);
        var screen = SceneObject.FindObjectOfType<LoadingScreen>()!;
        var fills = new List<float>();
        // Stops as soon as scene 300 is active; the limit of 12 frames keeps a load that never
        // ends from hanging the test.
        for (int i = 0; i < 12 && Engine.Current!.ActiveScene.BuildIndex != 300; i++)
        {
            rig.Frames(1);
            // The loading screen goes away with the old scene, so its slider is read only while it
            // still exists.
            if (!screen.IsDestroyed && screen.slider != null)
            {
                fills.Add(screen.slider.FillAmount);
            }
        }
        Assert.Equal(300, rig.Engine.ActiveScene.BuildIndex);
        // One reading strictly between 0.1 and 0.9 is enough to fail a bar that jumps from empty
        // to full.
        Assert.Contains(fills, f => f > 0.1f && f < 0.9f);
        // A list equal to its own sorted copy never falls; equal neighbours are allowed, so a
        // frame without progress passes.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.Null(SceneObject.FindObjectOfType<LoadingScreen>());
    }

    [Theory]
    [InlineData(777, "no scene '777'")]
    [InlineData(301, "could not be built")]
    public void A_load_that_cannot_happen_is_logged_and_leaves_the_player_where_they_were(int index, string logged)
    {
        // The 301 case throws inside its builder and the test must run on to read the log, hence
        // rethrow is off.
        using var rig = new MenuRig(rethrow: false);
        SceneCatalog.Register(301, "Broken Stage", Broken);
        rig.Load(SceneList.Splash);
        using var log = Log.Capture();
        LoadingScreen.Show(index);
        rig.Frames(10);
        Assert.Equal(SceneList.Splash, rig.Engine.ActiveScene.BuildIndex);
        Assert.Null(SceneObject.FindObjectOfType<LoadingScreen>());
        Assert.True(log.Contains(logged), $"The log should say \"{logged}\".");
    }

    [Fact]
    public void A_second_request_while_a_scene_loads_is_ignored()
    {
        using var rig = new MenuRig();
        SceneCatalog.Register(300, "Slow Stage", s => Slow(s, 6));
        rig.Load(SceneList.Splash);
        LoadingScreen.Show(300);
        rig.Frames(1);
        // This asks for a different scene one frame into the first load, so a request that took
        // over would leave the menu active instead of 300.
        LoadingScreen.Show(SceneList.MainMenu);
        rig.Frames(12);
        Assert.Equal(300, rig.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void The_first_launch_waits_for_consent_then_the_splash_leads_to_the_menu()
    {
        using var rig = new MenuRig();
        rig.Load(SceneList.Splash);
        var popup = SceneObject.FindObjectOfType<ConscentPopup>()!;
        Assert.False(popup.acceptButton!.ActiveSelf);
        rig.Seconds(ConscentPopup.AcceptDelay + 0.1f);
        Assert.True(popup.acceptButton.ActiveSelf);
        // Waiting on without a press must not leave the splash: only the consent lets it go on.
        rig.Seconds(3f);
        Assert.Equal(SceneList.Splash, rig.Engine.ActiveScene.BuildIndex);

        popup.acceptButton.GetComponent<Button>()!.Press();
        Assert.Equal(1, Prefs.GetInt("ConsentPopUp", 0));
        // The wait counts from the press. Just short of it the splash is still up, and one more
        // second carries the rig past it.
        rig.Seconds(Splash.Wait - 0.1f);
        Assert.Equal(SceneList.Splash, rig.Engine.ActiveScene.BuildIndex);
        rig.Seconds(1f);
        Assert.Equal(SceneList.MainMenu, rig.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_later_launch_passes_the_consent_at_once()
    {
        using var rig = new MenuRig();
        // Stored before the load, because the popup's absence is checked as soon as the splash is
        // up.
        Prefs.SetInt("ConsentPopUp", 1);
        rig.Load(SceneList.Splash);
        Assert.Null(SceneObject.FindObjectOfType<ConscentPopup>());
        rig.Seconds(Splash.Wait + 0.5f);
        Assert.Equal(SceneList.MainMenu, rig.Engine.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Career_levels_start_right_after_the_last_arena_and_never_share_a_scene(int arenas)
    {
        // Level n sits at n plus the offset. With 3 arenas the last is at FirstArena + 2, so the
        // offset must be that same number and level 1 lands at FirstArena + 3.
        int c = SceneList.CareerOffsetFor(arenas);
        int lastArena = arenas - 1 + SceneList.FirstArena;
        Assert.Equal(lastArena + 1, 1 + c);
        // Here 100 + c is the place of level 100, so a hundred levels fit below the debug scenes.
        Assert.True(SceneList.DebugScenes > 100 + c, "The debug scenes should sit far above the career levels.");
    }

    [Fact]
    public void Every_other_scene_sits_with_the_debug_scenes_above_the_game_itself()
    {
        using var rig = new MenuRig();
        int lastGameScene = SceneList.CareerLevel(CareerLevels.Count);
        foreach (var e in SceneCatalog.Entries)
        {
            // The level selection has a number of its own outside the run of arenas and levels, so
            // it is let through by name.
            bool game = e.BuildIndex <= lastGameScene || e.BuildIndex == CareerLevels.LevelSelectionIndex;
            Assert.True(game || e.BuildIndex >= SceneList.DebugScenes, $"scene {e.BuildIndex} \"{e.Name}\" sits among the numbers arenas and levels grow into");
        }
        Assert.True(SceneCatalog.Find(Dentwork.Game.Debug.HazardYard.Name)!.BuildIndex >= SceneList.DebugScenes);
    }

    [Fact]
    public void The_catalog_holds_the_splash_the_menu_and_every_arena_at_its_place()
    {
        using var rig = new MenuRig();
        Assert.Equal(SceneList.SplashName, SceneCatalog.Find(SceneList.Splash)!.Name);
        Assert.Equal(SceneList.MainMenuName, SceneCatalog.Find(SceneList.MainMenu)!.Name);
        var arenas = Content.ContentRegistry.Arenas;
        for (int k = 0; k < arenas.Count; k++)
        {
            // Comparing names and not just presence catches an arena registered at another one's
            // place.
            Assert.Equal(arenas[k].Name, SceneCatalog.Find(SceneList.Arena(k))!.Name);
        }
        // The same rule as for the made-up arena counts, now with the number of arenas the game
        // really has.
        Assert.Equal(SceneList.Arena(arenas.Count - 1) + 1, SceneList.CareerLevel(1));
        Assert.Equal(SceneList.Splash, GameBoot.FirstScene);
    }
}

public class LoadingEffectTests
{
    [Fact]
    public void The_effect_plays_each_animated_image_in_turn_and_skips_the_others()
    {
        using var rig = new MenuRig();
        var root = new SceneObject("Effect");
        var effect = root.AddComponent<LoadingEffect>();
        // This image gets no ClipAnimation and stands first in the list, so the effect has to pass
        // over it to reach clipA.
        var plain = new SceneObject("Plain", root.Transform).AddComponent<Image>();
        var first = new SceneObject("First", root.Transform).AddComponent<Image>();
        var clipA = first.SceneObject.AddComponent<ClipAnimation>();
        clipA.Length = 0.5f;
        var second = new SceneObject("Second", root.Transform).AddComponent<Image>();
        var clipB = second.SceneObject.AddComponent<ClipAnimation>();
        clipB.Length = 0.5f;
        effect.loadingObj = new List<Image> { plain, first, second };
        var run = effect.StartSequence(effect.Laoding());
        rig.Frames(1);
        Assert.Same(clipA, effect.anim);
        // 0.6 seconds outlasts one clip of 0.5 but not two, so the second must be playing; another
        // 0.6 passes the end of both.
        rig.Seconds(0.6f);
        Assert.Same(clipB, effect.anim);
        rig.Seconds(0.6f);
        Assert.False(run.IsRunning);

        effect.loadingObj = new List<Image> { plain };
        // With nothing to animate the sequence finishes inside StartSequence, before any frame is
        // run.
        var empty = effect.StartSequence(effect.Laoding());
        Assert.False(empty.IsRunning);
    }
}
