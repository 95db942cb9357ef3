/*
 * Checks what two stored comfort choices, reduced motion and subtitles, do to running scenes. Each
 * test opens an engine or a menu rig, writes its choice to Prefs before creating the effect or
 * loading the arena, then steps frames and reads components or caption text. Said serves the
 * subtitle tests: it steps the rig until a condition holds and hands back the distinct lines seen
 * on the way.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Arenas;
using Dentwork.Game.Common;
using Dentwork.Game.Match;
using Dentwork.Game.Menus;
using Dentwork.Game.Props;
using Dentwork.Game.Tests.Menus;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Access;

/// <summary>Reduced motion switches each moving or flashing effect off; subtitles write the cues that matter.</summary>
public class ComfortTests
{
    [Theory]
    [InlineData("boost blur", false)]
    [InlineData("boost blur", true)]
    [InlineData("light flash", false)]
    [InlineData("light flash", true)]
    public void Reduced_motion_turns_each_effect_off_and_leaves_it_on_otherwise(string effect, bool reduced)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        Prefs.SetInt(Accessibility.ReduceMotionKey, reduced ? 1 : 0);
        Accessibility.Apply();
        Quality.Level = 2;
        if (effect == "boost blur")
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            var blur = cam.AddComponent<RadialBlur>();
            // Full strength is asked for, so an inactive blur comes from the reduced setting and
            // not from a lack of intensity.
            blur.Intensity = MotionBlur_Effect.MaxBlur;
            engine.Frame(0.02f);
            Assert.Equal(!reduced, blur.IsActive);
        }
        else
        {
            var o = PropBuilder.Flash(Vector3.Zero, Color.White);
            engine.Frame(0.02f);
            engine.Frame(0.02f);
            Assert.Equal(reduced ? 0f : light_delete.Range, o.GetComponent<Light>()!.Range);
        }
    }

    /// <summary>
    /// Lines are gathered after every frame, so one that is gone before the wait ends still counts.
    /// The condition is tested before each step: one that already holds runs no frame, and reaching
    /// the limit returns what was gathered without failing.
    /// </summary>
    private static HashSet<string> Said(MenuRig rig, Func<bool> until, int limit = 900)
    {
        var said = new HashSet<string>(StringComparer.Ordinal);
        var captions = Captions.For(rig.Engine);
        for (int i = 0; i < limit && !until(); i++)
        {
            rig.Frames(1);
            foreach (var l in captions.Lines)
            {
                said.Add(l.Text);
            }
        }
        return said;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Subtitles_write_the_countdown_and_a_wreck_close_by_and_nothing_when_off(bool on)
    {
        using var rig = new MenuRig();
        Prefs.SetInt(Accessibility.SubtitlesKey, on ? 1 : 0);
        Prefs.SetInt("TotalVehicles", 2);
        rig.Load(SceneList.Arena(0));
        var start = SceneObject.FindObjectOfType<GameStart>()!;
        // The wait covers the names too, because near.Name goes into the expected text below.
        var said = Said(rig, () => start.FightStarted && start.NamesAssigned);
        if (!on)
        {
            Assert.Empty(said);
            Assert.Null(SceneObject.FindObjectOfType<CaptionStrip>());
            return;
        }
        // Superset asks only that these four are among the lines said, so other captions may
        // appear beside them.
        Assert.Superset(new HashSet<string> { "[count] 3", "[count] 2", "[count] 1", "[horn] FIGHT! The fight is on" }, said);

        // a rival wrecked right in front of the player is told, with where; one across the arena is not
        var gm = SceneObject.FindObjectOfType<GameManager>()!;
        var player = gm.playerVehicle!.Transform;
        var near = start.activeVehicle[0]!;
        var far = start.activeVehicle[1]!;
        near.Transform.Position = player.Position + player.Forward * 12f;
        far.Transform.Position = player.Position + player.Forward * (MatchCaptions.NearbyMetres + 30f);
        // The far wreck is reported first and the near one second, so the near one must be the
        // last line, which [^1] picks out.
        gm.VehicleDown(far);
        gm.VehicleDown(near);
        rig.Frames(1);
        var strip = SceneObject.FindObjectOfType<CaptionStrip>()!;
        Assert.Equal($"[crash] {near.Name} wrecked 12 m ahead", strip.text!.Value.Split('\n')[^1]);
        Assert.DoesNotContain(far.Name, strip.text.Value);
    }

    [Fact]
    public void Arenas_loaded_only_for_their_pictures_say_nothing_and_the_menu_after_them_speaks_again()
    {
        using var rig = new MenuRig();
        Prefs.SetInt(Accessibility.SubtitlesKey, 1);
        Prefs.SetInt("TotalVehicles", 1);
        // Set before the load, so it already holds when the arena starts; with subtitles on, the
        // silence has to come from touring.
        ArenaPictures.Current.Touring = true;
        rig.Load(SceneList.Arena(0));
        var start = SceneObject.FindObjectOfType<GameStart>()!;
        Assert.Empty(Said(rig, () => start.FightStarted));
        ArenaPictures.Current.Touring = false;
        rig.Load(SceneList.MainMenu);
        Assert.True(Captions.For(rig.Engine).Enabled);
    }
}
