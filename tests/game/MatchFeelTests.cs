/*
 * Plays input and events into the match frame by frame and checks what the player would see.
 * PauseRig and FadeRig build just enough scene objects for the pause panel and the touch controls,
 * while the tests on wrecks, health bars and car resets run a MatchFixture up to the fight. Keys,
 * pad and pointer come from a ManualInputSource placed in Input.Source, and a change there is
 * noticed only when a frame runs. Tests therefore set the input first, advance the engine, and
 * then read Time.Scale, active flags or draw colours.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Game.Match;
using Dentwork.Inputs;
using Dentwork.UI;

using Prefs = Dentwork.IO.Prefs;

namespace Dentwork.Game.Tests;

/// <summary>How the match answers the player's hands: pause keys, the fading touch controls, the wreck's moment, the bars over the cars.</summary>
public class MatchFeelTests
{
    /// <summary>
    /// One frame at 60 per second, so the loops of 30 frames below last half a second.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>
    /// Wires a closed pause panel, the touch input that opens it and the key handler. The handler
    /// sits on an object of its own because the panel's object is switched off until a pause, and
    /// something active has to notice the key. Its gameManager is left unset, and spawns matters
    /// only to the test that counts cars.
    /// </summary>
    private static (PausePanel Panel, MobileInput Input, SceneObject Hud) PauseRig(SceneObject? spawns = null)
    {
        var hud = new SceneObject("HUD");
        var panelObj = new SceneObject("Pause");
        panelObj.SetActive(false);
        var panel = panelObj.AddComponent<PausePanel>();
        panel.HUD = hud;
        panel.spawnPosition = spawns;
        panel.NumberOfCars = new SceneObject("Count").AddComponent<Text>();
        var input = new SceneObject("Controls").AddComponent<MobileInput>();
        input.pausePanel = panelObj;
        var keys = new SceneObject("Keys").AddComponent<PauseKeys>();
        keys.mobileInput = input;
        keys.pausePanel = panel;
        return (panel, input, hud);
    }

    /// <summary>
    /// Runs one frame with the key down and one with it up. The second frame lets the release be
    /// seen, so a following Tap counts as a new press and not as the same key still held.
    /// </summary>
    private static void Tap(Engine engine, ManualInputSource src, Action press, Action release)
    {
        press();
        engine.Frame(Step);
        release();
        engine.Frame(Step);
    }

    [Theory]
    [InlineData("P")]
    [InlineData("Escape")]
    [InlineData("Start")]
    public void The_pause_keys_pause_and_the_same_key_resumes(string key)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var src = new ManualInputSource();
        Input.Source = src;
        var (panel, _, hud) = PauseRig();
        engine.Frame(Step);
        // The Start case also marks the pad as connected, since the source has none until then.
        Action press = key switch
        {
            "P" => () => src.Press(Key.P),
            "Escape" => () => src.Press(Key.Escape),
            _ => () => { src.State.PadConnected = true; src.Press(PadButton.Start); },
        };
        Action release = key switch
        {
            "P" => () => src.Release(Key.P),
            "Escape" => () => src.Release(Key.Escape),
            _ => () => src.Release(PadButton.Start),
        };
        Tap(engine, src, press, release);
        Assert.Equal(0f, Time.Scale);
        Assert.True(panel.SceneObject.ActiveSelf, $"{key} should open the pause panel.");
        Assert.False(hud.ActiveSelf);
        // Time.Scale is 0 at this point, so resuming works only if the keys are still read while
        // match time stands still.
        Tap(engine, src, press, release);
        Assert.Equal(1f, Time.Scale);
        Assert.False(panel.SceneObject.ActiveSelf, $"{key} pressed again should resume the match.");
        Assert.True(hud.ActiveSelf);
    }

    [Fact]
    public void Once_the_round_is_decided_the_pause_keys_leave_the_result_alone()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var src = new ManualInputSource();
        Input.Source = src;
        var (panel, _, _) = PauseRig();
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.isLevelComplete = true;
        // PauseRig does not return the key handler, so it is looked up in the scene to be given
        // the decided round.
        SceneObject.FindObjectOfType<PauseKeys>()!.gameManager = gm;
        Tap(engine, src, () => src.Press(Key.Escape), () => src.Release(Key.Escape));
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }

    [Theory]
    // stored, spawn points, presses (+1 / -1), shown when opened, shown after the presses
    [InlineData(8, 14, new[] { -1, -1 }, "8", "6")]
    [InlineData(8, 14, new[] { +1 }, "8", "9")]
    [InlineData(20, 5, new[] { -1 }, "5", "4")]
    // a fresh profile: the next match has the round manager's one rival, and the panel says so
    [InlineData(-1, 5, new[] { +1 }, "1", "2")]
    public void The_pause_panel_opens_on_the_stored_count_and_steps_by_one(int stored, int spawnPoints, int[] presses, string opened, string after)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var spawns = new SceneObject("Spawns");
        // Spawn points are counted as children of this object, so empty ones will do.
        for (int i = 0; i < spawnPoints; i++)
        {
            _ = new SceneObject("P" + i, spawns.Transform);
        }
        // A negative number means the key is left unset, as in a fresh profile.
        if (stored >= 0)
        {
            Prefs.SetInt("TotalVehicles", stored);
        }
        var (panel, input, _) = PauseRig(spawns);
        // A marker that is no number: the opening count can only appear if opening the panel
        // writes it.
        panel.NumberOfCars!.Value = "-";
        input.Pause();
        Assert.Equal(opened, panel.NumberOfCars.Value);
        foreach (int p in presses)
        {
            panel.ManageVehicles(p);
        }
        // With 20 stored and 5 spawn points the panel opens on 5, so one press down gives 4, not
        // 19. The same number must also reach the store, which the next line checks.
        Assert.Equal(after, panel.NumberOfCars.Value);
        Assert.Equal(int.Parse(after, System.Globalization.CultureInfo.InvariantCulture), Prefs.GetInt("TotalVehicles", 0));
    }

    [Fact]
    public void The_players_wreck_slows_time_and_the_card_waits_for_the_moment_with_the_pay_already_settled()
    {
        using var m = new MatchFixture(3);
        var moment = m.Manager.SceneObject.AddComponent<WreckMoment>();
        m.RunToFight();
        // Reported directly to the manager, with no frame run before the next checks: the pay must
        // be settled and time slowed within this call.
        m.Manager.VehicleDown(m.Player);
        Assert.True(m.Result.PlayerPaid, "The pay is settled at the wreck.");
        Assert.False(m.Result.SceneObject.ActiveSelf, "The card must not cover the wreck the frame it happens.");
        Assert.Equal(moment.slowScale, Time.Scale);
        int frames = 0;
        // The cap of 600 frames, ten seconds, ends the loop if the card never shows; the range
        // check below then fails, as its upper end is 2 seconds.
        while (!m.Result.SceneObject.ActiveSelf && frames < 600)
        {
            m.Engine.Frame(Step);
            frames++;
        }
        // Counts the seconds handed to the engine, not slowed match time. The lower end allows
        // three frames of tolerance.
        Assert.InRange(frames * Step, moment.length - 0.05f, 2f);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void A_round_won_by_the_player_shows_the_card_at_once()
    {
        using var m = new MatchFixture(1);
        // The component is present on purpose: it must hold the card back for the player's wreck,
        // not for a rival's. With a single rival, this one wreck decides the round.
        m.Manager.SceneObject.AddComponent<WreckMoment>();
        m.RunToFight();
        m.Manager.VehicleDown(m.Ai(0));
        Assert.True(m.Result.SceneObject.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }

    private static (ControlsFade Fade, FadeGroup Group, Text Hint, ManualInputSource Src) FadeRig()
    {
        var src = new ManualInputSource();
        Input.Source = src;
        // The fade is read from the image placed under this group. It has to stay the first child,
        // because the test fetches it with GetChild(0).
        var group = new SceneObject("Wheel").AddComponent<FadeGroup>();
        var pedal = new SceneObject("Gas", group.Transform).AddComponent<Image>();
        _ = pedal;
        var fade = new SceneObject("Controls").AddComponent<ControlsFade>();
        fade.groups = new[] { group };
        fade.tiltHint = new SceneObject("Hint").AddComponent<Text>();
        return (fade, group, fade.tiltHint, src);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("stick")]
    [InlineData("trigger")]
    public void Keys_or_a_pad_fade_the_touch_controls_out_and_a_click_brings_them_back(string device)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var (fade, group, _, src) = FadeRig();
        var pedal = group.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
        engine.Frame(Step);
        // The controls must start fully visible, or the fade-out check below would prove nothing.
        Assert.Equal(1f, pedal.DrawColor.A);
        switch (device)
        {
            case "key": src.Press(Key.W); break;
            case "stick": src.SetAxis(PadAxis.LeftX, -0.8f); break;
            default: src.SetAxis(PadAxis.RightTrigger, 1f); break;
        }
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(Step);
        }
        Assert.False(fade.Shown);
        Assert.Equal(0f, pedal.DrawColor.A);
        // All three inputs are let go, whichever one the row used, so that nothing still counts as
        // driving when the click arrives.
        src.Release(Key.W);
        src.SetAxis(PadAxis.LeftX, 0f);
        src.SetAxis(PadAxis.RightTrigger, 0f);
        src.PointerDown(new Vector2(640f, 360f));
        // The pointer stays down for one full frame so the press is seen before it is lifted.
        engine.Frame(Step);
        src.PointerUp();
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(Step);
        }
        Assert.True(fade.Shown);
        Assert.Equal(1f, pedal.DrawColor.A);
    }

    [Fact]
    public void A_resting_pad_does_not_hide_the_controls_and_the_tilt_hint_says_what_steers()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var (fade, _, hint, src) = FadeRig();
        // a resting stick drifts a little; a connected pad alone is no driving
        src.SetAxis(PadAxis.LeftX, 0.1f);
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(Step);
        }
        Assert.True(fade.Shown);
        // No tilt has been set yet, so the hint must be the one for a device without a sensor; the
        // reading set next has to change it within one frame.
        Assert.Equal(ControlsFade.NoSensorHint, hint.Value);
        src.State.Tilt = new Vector3(0.2f, 0f, -0.98f);
        engine.Frame(Step);
        Assert.Equal(ControlsFade.SensorHint, hint.Value);
    }

    [Fact]
    public void The_bars_over_the_cars_draw_beneath_the_display_and_hide_while_a_panel_covers_the_match()
    {
        using var m = new MatchFixture(1);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The display goes under a canvas so its widgets enter the same draw list as the bars,
        // which is what makes their order comparable.
        m.Hud.Transform.SetParent(canvas.Transform);
        var hudBox = new SceneObject("Speed", m.Hud.Transform).AddComponent<Image>();
        m.Result.HUD = m.Hud;
        var cam = new SceneObject("Main Camera") { Tag = Graphics.Camera.MainCameraTag };
        cam.AddComponent<Graphics.Camera>();
        // The rival must be in the camera's view, because its bar is expected in the list only
        // then. Move the camera along with the rival's starting place if that changes.
        cam.Transform.Position = new Vector3(0f, 2f, 20f);
        cam.Transform.LookAt(new Vector3(10f, 0f, 30f));
        m.RunToFight();
        var bar = DamageWiring.BuildHealthBar(m.Ai(0));
        m.Frames(2);
        var drawn = UiSystem.Current.DrawList().ToList();
        int barAt = drawn.IndexOf(bar.aiHealthImage!);
        // IndexOf gives -1 for a missing bar, which would pass the order check below, so presence
        // is asserted first.
        Assert.True(barAt >= 0, "The bar of a car in view should be drawn.");
        Assert.True(barAt < drawn.IndexOf(hudBox), "The bar must be drawn before (beneath) the display's widgets.");

        // Switching the display off is how a covering panel shows itself to the bars. Switching it
        // on again proves that the bar was hidden and not destroyed.
        m.Hud.SetActive(false);
        m.Frames(1);
        Assert.DoesNotContain(bar.aiHealthImage!, UiSystem.Current.DrawList());
        m.Hud.SetActive(true);
        m.Frames(1);
        Assert.Contains(bar.aiHealthImage!, UiSystem.Current.DrawList());
    }

    [Theory]
    [InlineData(90f, true)]
    [InlineData(180f, true)]
    [InlineData(20f, false)]
    public void The_players_car_lying_on_its_side_or_roof_is_righted_after_a_few_seconds(float rollDegrees, bool righted)
    {
        using var m = new MatchFixture(1);
        var debug = m.Player.AddComponent<VehicleDebug>();
        var rig = m.Manager.SceneObject.AddComponent<PlayerRighting>();
        rig.gameManager = m.Manager;
        m.RunToFight();
        // A roll about Z leaves the car's up vector with a Y of cos(roll): 0 at 90 degrees, -1 at
        // 180 and about 0.94 at 20. All three are below the 0.95 checked before the wait ends, and
        // the 20 degree car must still be there afterwards.
        m.Player.Transform.SetPositionAndRotation(new Vector3(3f, 0.8f, 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathF.PI / 180f));
        // Stops 0.2 seconds short of the wait. The half second run after the first check then ends
        // about 0.3 seconds past it.
        int before = (int)((rig.after - 0.2f) / Step);
        m.Frames(before);
        Assert.True(m.Player.Transform.Up.Y < 0.95f, "The car must be given its few seconds first.");
        m.Frames((int)(0.5f / Step));
        Assert.Equal(righted, m.Player.Transform.Up.Y > 0.99f);
        Assert.Equal(righted ? 1 : 0, rig.Righted);
        if (righted)
        {
            // righted where it lay, not sent anywhere
            Assert.Equal(3f, m.Player.Transform.Position.X, 3);
        }
    }

    [Fact]
    public void The_reset_key_resets_the_players_car_and_leaves_the_field_where_it_is()
    {
        using var m = new MatchFixture(1);
        var src = new ManualInputSource();
        Input.Source = src;
        m.Player.AddComponent<VehicleDebug>().spawnFromStart = true;
        m.RunToFight();
        var ai = m.Ai(0);
        // The rival gets the same component with a spawn place of its own, so a reset that reached
        // every car would visibly move it.
        ai.AddComponent<VehicleDebug>().spawnPos = new Vector3(0f, 0f, 30f);
        m.Frames(1);
        // Moved only after a frame has run with the new component, and to a spot away from its
        // spawn place, so staying put and being reset give different positions.
        ai.Transform.Position = new Vector3(-20f, 0f, 5f);
        // Read from the component, not written as a number, so the test follows the fixture's
        // starting place.
        var playerStart = m.Player.GetComponent<VehicleDebug>()!.spawnPos;
        m.Player.Transform.Position = new Vector3(15f, 0f, 15f);
        Tap(m.Engine, src, () => src.Press(Key.T), () => src.Release(Key.T));
        m.Frames(2);
        Assert.Equal(playerStart, m.Player.Transform.Position);
        Assert.Equal(new Vector3(-20f, 0f, 5f), ai.Transform.Position);
    }
}
