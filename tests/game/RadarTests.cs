using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Game.Match;
using Dentwork.Game.Menus;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.UI;

namespace Dentwork.Game.Tests;

/// <summary>The radar: which cars it shows, where, which one is ringed, and when it is off the screen.</summary>
public sealed class RadarTests
{
    [Theory]
    // facing +z: ahead is up, +x is right, -z behind
    [InlineData(0f, 1f, 0f, 20f, 0f, 0.5f, false)]
    [InlineData(0f, 1f, 20f, 0f, 0.5f, 0f, false)]
    [InlineData(0f, 1f, -20f, -20f, -0.5f, -0.5f, false)]
    // facing +x: a car at +x is ahead, one at -z is on the right, one at +z on the left
    [InlineData(1f, 0f, 20f, 0f, 0f, 0.5f, false)]
    [InlineData(1f, 0f, 0f, -20f, 0.5f, 0f, false)]
    [InlineData(1f, 0f, 0f, 20f, -0.5f, 0f, false)]
    // farther than the range: on the rim, the way to it kept
    [InlineData(0f, 1f, 0f, -120f, 0f, -1f, true)]
    [InlineData(0f, 1f, 90f, 90f, 0.7071f, 0.7071f, true)]
    public void A_car_sits_on_the_radar_where_the_view_sees_it(float aheadX, float aheadZ, float carX, float carZ, float x, float y, bool beyond)
    {
        var centre = new Vector3(5f, 0f, -3f);
        var (at, far) = Radar.Place(centre, new Vector2(aheadX, aheadZ), centre + new Vector3(carX, 1.5f, carZ), 40f);
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
        Assert.Equal(beyond, far);
    }

    private sealed class Rig : IDisposable
    {
        public readonly MatchFixture Match;
        public readonly Radar Radar;
        public readonly Collider[] Colliders;

        public Rig(int rivals)
        {
            Match = new MatchFixture(rivals);
            Match.RunToFight();
            // the player's nose takes real charges, small ones, so that it is the hit that is being watched
            var health = Match.Player.GetComponent<VehicleHealth>()!;
            health.vDamage = Match.Player.AddComponent<VehicleDamage>();
            health.vDamage.strength = 1f;
            Colliders = new Collider[rivals];
            for (int i = 0; i < rivals; i++)
            {
                var car = Match.Ai(i);
                Colliders[i] = car.AddComponent<BoxCollider>();
                var h = car.GetComponent<VehicleHealth>()!;
                h.vDamage = car.AddComponent<VehicleDamage>();
                h.vDamage.strength = 0.01f;
            }
            Radar = Radar.Build(Match.Hud.Transform, Match.Manager, null);
            Match.Frames(1);
        }

        public SceneObject Car(int i) => Match.Ai(i);

        /// <summary>The player's car runs its nose into rival i (a hit, as the hit reward counts them).</summary>
        /// <summary>The player drives its nose into rival i (a hit counts only for a car that drove in).</summary>
        public void NoseInto(int i) => Strike(i, new Vector3(0f, 0.3f, 2f), droveIn: 6f);

        public void Strike(int i, Vector3 local, float droveIn = 0f)
        {
            var player = Match.Player;
            player.GetComponent<VehicleDamage>()!.droveInSpeed = droveIn;
            var contact = new ContactPoint(player.Transform.TransformPoint(local), -Vector3.UnitZ, Colliders[i], Colliders[i], 0f, 0f);
            player.GetComponent<VehicleHealth>()!.ChassisDamage(contact, 20f);
            Match.Frames(1);
        }

        /// <summary>Rival i takes a blow that leaves nothing of it.</summary>
        public void Wreck(int i)
        {
            var car = Car(i);
            car.GetComponent<VehicleHealth>()!.ChassisDamage(new ContactPoint(car.Transform.Position, Vector3.UnitZ, Colliders[i], Colliders[i], 0f, 0f), 1e6f);
            Match.Frames(1);
        }

        public void Dispose() => Match.Dispose();
    }

    [Fact]
    public void The_running_rivals_show_around_the_player_and_a_wreck_leaves_at_once()
    {
        using var rig = new Rig(3);
        rig.Car(0).Transform.Position = new Vector3(0f, 0f, 20f);
        rig.Car(1).Transform.Position = new Vector3(-30f, 0f, 0f);
        rig.Car(2).Transform.Position = new Vector3(0f, 0f, -300f);
        rig.Match.Frames(1);

        Assert.True(rig.Radar.Showing);
        Assert.Equal(3, rig.Radar.Blips.Count);
        Assert.DoesNotContain(rig.Radar.Blips, b => b.Car == rig.Match.Player);
        var ahead = rig.Radar.Blips.Single(b => b.Car == rig.Car(0));
        Assert.True(ahead.At.Y > 0.4f && MathF.Abs(ahead.At.X) < 0.01f, $"A car 20 m ahead should be up the middle, not at {ahead.At}.");
        var left = rig.Radar.Blips.Single(b => b.Car == rig.Car(1));
        Assert.True(left.At.X < -0.6f, $"A car on the left should be on the left, not at {left.At}.");
        var far = rig.Radar.Blips.Single(b => b.Car == rig.Car(2));
        Assert.True(far.Beyond && far.At.Y < -0.99f, $"A car far behind should sit on the bottom of the rim, not at {far.At}.");
        // the widgets say the same: three blips drawn, the one ahead above the middle
        var drawn = rig.Radar.field!.SceneObject.GetComponentsInChildren<Image>().Where(i => i.SceneObject.Name.StartsWith("Blip", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, drawn.Count);
        Assert.Contains(drawn, i => i.RectTransform.AnchoredPosition.Y < -30f && i.Color == Radar.OpponentColor);

        rig.Wreck(1);
        Assert.True(rig.Car(1).GetComponent<VehicleHealth>()!.isVehicleDown);
        Assert.Equal(2, rig.Radar.Blips.Count);
        Assert.DoesNotContain(rig.Radar.Blips, b => b.Car == rig.Car(1));
        Assert.Equal(2, rig.Radar.field.SceneObject.GetComponentsInChildren<Image>().Count(i => i.SceneObject.Name.StartsWith("Blip", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_ring_follows_the_players_last_hit_and_goes_with_its_wreck()
    {
        using var rig = new Rig(3);
        Assert.Null(rig.Radar.Marked);
        Assert.False(rig.Radar.mark!.SceneObject.ActiveSelf);

        rig.NoseInto(0);
        Assert.Same(rig.Car(0), rig.Radar.Marked);
        Assert.Single(rig.Radar.Blips, b => b.Marked);
        Assert.True(rig.Radar.mark.SceneObject.ActiveSelf);
        Assert.Equal("TARGET  " + rig.Car(0).Name, rig.Radar.markName!.Value);

        rig.NoseInto(2);
        Assert.Same(rig.Car(2), rig.Radar.Marked);
        var ringed = rig.Radar.Blips.Single(b => b.Marked);
        Assert.Same(rig.Car(2), ringed.Car);

        // a rival running into the player's flank is its hit, not the player's: the ring stays put
        rig.Strike(1, new Vector3(0.9f, 0.3f, -1.5f));
        Assert.Same(rig.Car(2), rig.Radar.Marked);

        rig.Wreck(2);
        Assert.Null(rig.Radar.Marked);
        Assert.DoesNotContain(rig.Radar.Blips, b => b.Marked);
        Assert.False(rig.Radar.mark.SceneObject.ActiveSelf);
        Assert.Equal("", rig.Radar.markName.Value);
    }

    [Fact]
    public void It_turns_with_the_camera_and_is_off_in_photo_mode_and_with_a_free_camera()
    {
        using var rig = new Rig(1);
        rig.Car(0).Transform.Position = new Vector3(25f, 0f, 0f);
        // the player's car faces +z but the view looks along +x: the radar's up is the view's ahead
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        camObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        rig.Match.Frames(1);
        var blip = rig.Radar.Blips.Single();
        Assert.True(blip.At.Y > 0.5f && MathF.Abs(blip.At.X) < 0.01f, $"With the view along +x a car at +x should be straight up, not at {blip.At}.");

        // a replay's free camera switches the chase off: the radar goes with it, and comes back with it
        var chase = camObj.AddComponent<ChaseCamera>();
        chase.target = rig.Match.Player.Transform;
        rig.Match.Frames(1);
        Assert.True(rig.Radar.Showing);
        chase.Enabled = false;
        // a paused replay runs no frame when its viewer frees the camera: the disc goes at the next picture
        var disc = rig.Radar.face!.GetComponent<Image>()!;
        Assert.Equal(0f, disc.DrawColor.A);
        Assert.False(rig.Radar.Showing);
        rig.Match.Frames(1);
        Assert.False(rig.Radar.Showing);
        Assert.Empty(rig.Radar.Blips);
        chase.Enabled = true;
        rig.Match.Frames(1);
        Assert.True(rig.Radar.Showing);
        Assert.True(disc.DrawColor.A > 0.3f);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panelObj = new SceneObject("PausePanel", canvas.Transform);
        panelObj.SetActive(false);
        var panel = panelObj.AddComponent<PausePanel>();
        panel.HUD = rig.Match.Hud;
        var photo = new SceneObject("PhotoMode").AddComponent<PhotoMode>();
        photo.pausePanel = panel;
        photo.hint = new SceneObject("PhotoHint", canvas.Transform);
        photo.hint.SetActive(false);
        rig.Radar.photoMode = photo;
        photo.Enter();
        rig.Match.Frames(1);
        Assert.True(photo.Active);
        Assert.False(rig.Radar.Showing);
        photo.Leave();
        Assert.False(photo.Active);
        panelObj.SetActive(false);
        rig.Match.Frames(1);
        Assert.True(rig.Radar.Showing);
    }
}

/// <summary>The hint to back up: when it comes, when it goes, and what it tells the player to press.</summary>
public sealed class StuckHintTests
{
    private const float Step = 1f / 60f;

    /// <summary>Runs the watch for some seconds of one way of driving; the time the hint showed, or null.</summary>
    private static float? ShowsAfter(StuckWatch watch, float seconds, float throttle, float brake = 0f, float handbrake = 0f, float speed = 0f, bool canDrive = true, float from = 0f)
    {
        var at = new Vector3(3f, 0f, 4f);
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            at.Z += speed * Step;
            if (watch.Step(Step, throttle, brake, handbrake, at, canDrive))
            {
                return from + (i + 1) * Step;
            }
        }
        return null;
    }

    [Theory]
    // full throttle against a wall: two seconds, then the hint
    [InlineData(1f, 0f, 0f, 0f, true, true)]
    // rocking on its springs, creeping a foot a second, is still stuck
    [InlineData(1f, 0f, 0f, 0.3f, true, true)]
    // a pad's trigger a hair short of the end is full throttle
    [InlineData(0.97f, 0f, 0f, 0f, true, true)]
    // driving along, braking, the handbrake (a burnout), half throttle, or no motor: never
    [InlineData(1f, 0f, 0f, 4f, true, false)]
    [InlineData(1f, 1f, 0f, 0f, true, false)]
    [InlineData(1f, 0f, 1f, 0f, true, false)]
    [InlineData(0.5f, 0f, 0f, 0f, true, false)]
    [InlineData(0f, 1f, 0f, 0f, true, false)]
    [InlineData(1f, 0f, 0f, 0f, false, false)]
    public void The_hint_comes_after_two_seconds_of_full_throttle_going_nowhere(float throttle, float brake, float handbrake, float speed, bool canDrive, bool shows)
    {
        var watch = new StuckWatch();
        var at = ShowsAfter(watch, 5f, throttle, brake, handbrake, speed, canDrive);
        if (shows)
        {
            Assert.NotNull(at);
            Assert.InRange(at!.Value, StuckWatch.StuckSeconds - 0.001f, StuckWatch.StuckSeconds + 3f * Step);
        }
        else
        {
            Assert.Null(at);
        }
    }

    [Fact]
    public void Lifting_the_foot_starts_the_count_again_and_moving_off_takes_the_hint_away()
    {
        var watch = new StuckWatch();
        Assert.Null(ShowsAfter(watch, 1.5f, 1f));
        Assert.Null(ShowsAfter(watch, 0.1f, 0f));
        Assert.Null(ShowsAfter(watch, 1.8f, 1f));
        Assert.NotNull(ShowsAfter(watch, 0.3f, 1f));
        // shown, it stays while the player reads it and takes the foot off
        var at = new Vector3(3f, 0f, 4f);
        for (int i = 0; i < 60; i++)
        {
            Assert.True(watch.Step(Step, 0f, 0f, 0f, at, true), "The hint went before the car moved.");
        }
        // backing off: gone once the car has covered a metre and a half
        bool gone = false;
        for (int i = 0; i < 120 && !gone; i++)
        {
            at.Z -= 3f * Step;
            gone = !watch.Step(Step, 0f, 1f, 0f, at, true);
        }
        Assert.True(gone, "The hint stayed while the car backed away.");
        Assert.InRange(4f - at.Z, StuckWatch.AwayMetres, StuckWatch.AwayMetres + 0.1f);
    }

    [Fact]
    public void The_hint_names_the_brake_as_bound_and_the_pad_trigger_after_a_pad_was_used()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var src = new ManualInputSource();
        Input.Source = src;
        var hud = new SceneObject("HUD");
        var hint = StuckHint.Build(hud.Transform);
        engine.Frame(Step);
        Assert.Equal("S to reverse", StuckHint.Text(hint.Device));

        DrivingBindings.SetKey(DrivingBindings.Find("Brake")!, Key.DownArrow);
        DrivingBindings.Apply(InputSystem.Current);
        Assert.Equal("Down to reverse", StuckHint.Text(DrivingDevice.Keyboard));
        DrivingBindings.SetKey(DrivingBindings.Find("Brake")!, Key.K);
        DrivingBindings.Apply(InputSystem.Current);
        Assert.Equal("K to reverse", StuckHint.Text(DrivingDevice.Keyboard));

        src.State.PadConnected = true;
        src.SetAxis(PadAxis.RightTrigger, 1f);
        engine.Frame(Step);
        Assert.Equal(DrivingDevice.Pad, hint.Device);
        Assert.Equal("LT to reverse", StuckHint.Text(hint.Device));
        src.Press(Key.W);
        engine.Frame(Step);
        Assert.Equal(DrivingDevice.Keyboard, hint.Device);
        src.PointerDown(new Vector2(900f, 600f));
        engine.Frame(Step);
        Assert.Equal("BRAKE to reverse", StuckHint.Text(hint.Device));
    }
}

/// <summary>The radar in a real derby: built with the display, full of the arena's rivals, under the panels.</summary>
public sealed class RadarInMatchTests : IDisposable
{
    private readonly Engine _engine;

    public RadarInMatchTests()
    {
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 2 });
        _engine.MakeCurrent();
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void In_the_pit_it_shows_every_rival_and_the_pause_panel_hides_it()
    {
        Prefs.SetInt("TotalVehicles", 3);
        Assert.True(Scenes.Load("The Pit"));
        var start = SceneObject.FindObjectOfType<GameStart>()!;
        for (int i = 0; i < 600 && !start.FightStarted; i++)
        {
            _engine.Frame(1f / 60f);
        }
        Assert.True(start.FightStarted);
        _engine.Frame(1f / 60f);
        var radar = SceneObject.FindObjectOfType<Radar>()!;
        Assert.True(radar.Showing);
        Assert.Equal(3, radar.Blips.Count);
        Assert.All(radar.Blips, b => Assert.Equal("AiCar", b.Car.Tag));
        var ui = UiSystem.Current;
        Assert.Contains(ui.DrawList(), w => w.SceneObject.Name == "Blip 3");

        var input = SceneObject.FindObjectOfType<MobileInput>()!;
        input.Pause();
        _engine.Frame(1f / 60f);
        Assert.True(input.pausePanel is { ActiveSelf: true });
        Assert.False(radar.Showing);
        Assert.DoesNotContain(ui.DrawList(), w => w.SceneObject.Name.StartsWith("Blip", StringComparison.Ordinal));
    }
}
