/*
 * Checks the on-screen controls, the steering wheel, the camera stick and the two objects that
 * track a target, each on a bare engine or as a plain function call rather than in a full match.
 * Panel() wires a MobileInput with its widgets; tests then call its methods directly, and step
 * engine.Frame where the result comes from a per-frame update. The chosen control kind and the
 * repair count pass through Prefs, so a stored value has to be written after the engine is made
 * and before the panel is built.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Game.Damage;
using Dentwork.Game.Match;
using Dentwork.UI;
using Dentwork.Vehicles;

using Prefs = Dentwork.IO.Prefs;

namespace Dentwork.Game.Tests;

public class MatchControlsTests
{
    private static Engine NewEngine() => new(new EngineOptions { RethrowErrors = true, Seed = 1 });

    /// <summary>
    /// The object is off while the component is added and its widgets are assigned, and goes on
    /// last, so MobileInput becomes active with a complete panel. Call it after the engine exists.
    /// </summary>
    private static MobileInput Panel()
    {
        var o = new SceneObject("Controls");
        o.SetActive(false);
        var mi = o.AddComponent<MobileInput>();
        mi.touchButton = new SceneObject("Buttons");
        mi.tiltControl = new SceneObject("Tilt");
        mi.steerWheelControl = new SceneObject("Wheel");
        Button Selector(string name)
        {
            // The selector needs a picture as well as a button, because the highlight is read back
            // through the button's TargetGraphic.
            var s = new SceneObject(name);
            s.AddComponent<Image>();
            return s.AddComponent<Button>();
        }
        mi.buttonCtrl = Selector("Button kind");
        mi.tiltCtrl = Selector("Tilt kind");
        mi.wheelCtrl = Selector("Wheel kind");
        o.SetActive(true);
        return mi;
    }

    /// <summary>
    /// The pedals and the handbrake are held to 0..1 and both steering setters to -1..1, so -0.3
    /// becomes 0 for the throttle while -0.25 passes unchanged for the wheel. SetSteer and
    /// SetSteerWheel write the same steer value.
    /// </summary>
    [Theory]
    [InlineData("accel", 2.5f, 1f)]
    [InlineData("accel", -0.3f, 0f)]
    [InlineData("brake", 0.4f, 0.4f)]
    [InlineData("brake", 7f, 1f)]
    [InlineData("steer", 2.5f, 1f)]
    [InlineData("steer", -3f, -1f)]
    [InlineData("wheel", -0.25f, -0.25f)]
    [InlineData("wheel", 1.4f, 1f)]
    [InlineData("ebrake", -1f, 0f)]
    public void The_setters_clamp_their_values(string which, float given, float stored)
    {
        using var engine = NewEngine();
        var mi = Panel();
        float read = which switch
        {
            "accel" => Set(() => mi.SetAccel(given), () => mi.accel),
            "brake" => Set(() => mi.SetBrake(given), () => mi.brake),
            "steer" => Set(() => mi.SetSteer(given), () => mi.steer),
            "wheel" => Set(() => mi.SetSteerWheel(given), () => mi.steer),
            _ => Set(() => mi.SetEbrake(given), () => mi.ebrake),
        };
        Assert.Equal(stored, read);
    }

    /// <summary>
    /// Joins the write and the read in one expression, so that an arm of the switch can call the
    /// setter and yield what was stored. The getter runs after the setter, which is why both come
    /// in as delegates.
    /// </summary>
    private static float Set(Action set, Func<float> get)
    {
        set();
        return get();
    }

    [Fact]
    public void Boost_is_full_throttle_and_letting_go_drops_the_throttle_even_with_the_pedal_down()
    {
        using var engine = NewEngine();
        var mi = Panel();
        mi.SetAccel(0.6f);
        // Boost overwrites the throttle instead of remembering it: 0.6 becomes 1, and letting go
        // leaves 0, not 0.6, until SetAccel is called again.
        mi.SetBoost(true);
        Assert.Equal(1f, mi.accel);
        Assert.True(mi.boost);
        mi.SetBoost(false);
        Assert.Equal(0f, mi.accel);
        Assert.False(mi.boost);
        mi.SetAccel(0.6f);
        mi.SetSteer(0.5f);
        mi.SetBrake(1f);
        mi.SetEbrake(1f);
        mi.InputResetter();
        Assert.Equal((0f, 0f, 0f, 0f, false), (mi.accel, mi.brake, mi.steer, mi.ebrake, mi.boost));
    }

    /// <summary>
    /// With nothing stored the wheel is chosen and written to the store; a kind the panel does not
    /// know, such as "Joystick", stays in the store as it was. The accelerometer is on for "Tilt"
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(null, "Wheel", "Wheel", false)]
    [InlineData("Button", "Button", "Button", false)]
    [InlineData("Tilt", "Tilt", "Tilt", true)]
    [InlineData("Joystick", "", "Joystick", false)]
    public void The_stored_control_kind_shows_its_widgets_and_highlights_its_selector(string? stored, string shown, string storedAfter, bool tilt)
    {
        using var engine = NewEngine();
        if (stored != null)
        {
            Prefs.SetString("GameMode", stored);
        }
        var mi = Panel();
        engine.Frame(1f / 60f);
        Assert.Equal(shown, mi.Mode);
        Assert.Equal(storedAfter, Prefs.GetString("GameMode", "?"));
        Assert.Equal(tilt, mi.accelerometer);
        Assert.Equal(shown == "Button", mi.touchButton!.ActiveSelf);
        Assert.Equal(shown == "Tilt", mi.tiltControl!.ActiveSelf);
        Assert.Equal(shown == "Wheel", mi.steerWheelControl!.ActiveSelf);
        var blue = new Dentwork.Graphics.Color(0f, 180f / 255f, 1f, 1f);
        Assert.Equal(shown == "Button" ? blue : Dentwork.Graphics.Color.White, mi.buttonCtrl!.TargetGraphic!.Color);
        Assert.Equal(shown == "Wheel" ? blue : Dentwork.Graphics.Color.White, mi.wheelCtrl!.TargetGraphic!.Color);
    }

    [Fact]
    public void Switching_kind_during_the_match_is_stored_and_tilt_is_dropped_when_leaving_it()
    {
        using var engine = NewEngine();
        var mi = Panel();
        // Nothing is stored here, so the panel starts on its default kind, and the switches below
        // happen after it has started.
        engine.Frame(1f / 60f);
        mi.SetControl("Tilt");
        Assert.True(mi.accelerometer);
        mi.SetControl("Button");
        Assert.False(mi.accelerometer);
        Assert.True(mi.touchButton!.ActiveSelf);
        Assert.False(mi.tiltControl!.ActiveSelf);
        Assert.Equal("Button", Prefs.GetString("GameMode", "?"));
    }

    [Fact]
    public void Repairs_and_flips_each_count_with_or_without_a_car_to_mend()
    {
        using var engine = NewEngine();
        var mi = Panel();
        // No car exists yet and the call still counts. The object added next has the player's tag
        // but no health part, so neither the repair nor the flip may depend on finding one. Both
        // add to the same counter, giving 1 and then 3.
        mi.RepairCar();
        Assert.Equal(1f, Prefs.GetFloat("CarRepaired", 0f));
        _ = new SceneObject("You") { Tag = "Car" };
        mi.RepairCar();
        mi.FlipCar();
        Assert.Equal(3f, Prefs.GetFloat("CarRepaired", 0f));
    }

    /// <summary>
    /// Outside the dead zone X is a full 1 with the sign opposite to the value, and Y is 1 less the
    /// value's size: 0.3 gives (-1, 0.7). The zone is open, meaning its edge lies outside it: -0.1
    /// already moves the camera while -0.05 does not.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-0.05f, 0f, 0f)]
    [InlineData(-0.1f, 1f, 0.9f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    [InlineData(0.3f, -1f, 0.7f)]
    [InlineData(0.8f, -1f, 0.2f)]
    public void The_camera_control_has_an_open_dead_zone(float value, float h, float v)
    {
        var orbit = BasicCameraInput.OrbitFor(value);
        Assert.Equal(h, orbit.X, 5);
        Assert.Equal(v, orbit.Y, 5);
    }

    /// <summary>
    /// The quotient is rounded to hundredths, so tiny angles steer nothing: 1.125 / 450 = 0.0025
    /// gives 0, while 3.375 / 450 = 0.0075 gives 0.01.
    /// </summary>
    [Theory]
    [InlineData(225f, 450f, 0.5f)]
    [InlineData(450f, 450f, 1f)]
    [InlineData(-90f, 450f, -0.2f)]
    [InlineData(1.125f, 450f, 0f)]
    [InlineData(3.375f, 450f, 0.01f)]
    public void The_wheel_angle_over_its_largest_angle_is_the_steering(float angle, float max, float input)
    {
        Assert.Equal(input, SteeringWheel.InputFor(angle, max), 5);
    }

    [Fact]
    public void Dragging_the_wheel_turns_it_up_to_its_limit_and_a_released_wheel_comes_back()
    {
        using var engine = NewEngine();
        var mi = Panel();
        var wheelObj = new SceneObject("Wheel picture");
        var wheel = wheelObj.AddComponent<SteeringWheel>();
        wheel.mobileInput = mi;
        wheel.steeringWheelMaximumsteerAngle = 450f;
        wheel.steeringWheelResetPosSpeed = 100f;
        wheel.steeringWheelCenterDeadZoneRadius = 10f;
        // Screen y grows downwards, so the press at (200, 400) is 100 above this centre. The drag
        // to (300, 500) is then a turn of +90 degrees, and 90 / 450 gives a steer of 0.2.
        wheel.steeringWheelCenter = new Vector2(200f, 500f);
        wheel.OnPointerDown(new PointerEvent { Position = new Vector2(200f, 400f) });
        // a quarter turn clockwise on screen: from straight up to the right
        wheel.OnDrag(new PointerEvent { Position = new Vector2(300f, 500f) });
        engine.Frame(1f / 60f);
        Assert.Equal(90f, wheel.steeringWheelAngle, 3);
        Assert.Equal(0.2f, mi.steer, 5);
        // inside the dead zone nothing turns
        wheel.OnDrag(new PointerEvent { Position = new Vector2(203f, 497f) });
        engine.Frame(1f / 60f);
        Assert.Equal(90f, wheel.steeringWheelAngle, 3);
        // The angle is pushed past the limit by hand, so the next frame has to bring it back: 700
        // becomes 450, which is full steering.
        wheel.steeringWheelAngle = 700f;
        wheel.OnDrag(new PointerEvent { Position = new Vector2(300f, 500f) });
        engine.Frame(1f / 60f);
        Assert.Equal(450f, wheel.steeringWheelAngle);
        Assert.Equal(1f, mi.steer);
        wheel.OnPointerUp(new PointerEvent { Position = new Vector2(300f, 500f) });
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            engine.Frame(1f / 60f);
            seen.Add(wheel.steeringWheelAngle);
        }
        // Each frame takes the reset speed of 100 off the angle, and the last step from 50 stops
        // at 0 instead of swinging to -50. The steering follows it to 0.
        Assert.Equal(new[] { 350f, 250f, 150f, 50f, 0f, 0f }, seen);
        Assert.Equal(0f, mi.steer);
        wheel.steeringWheelAngle = 200f;
        wheel.steeringWheelPressed = true;
        // Switching the wheel off in mid-press must drop both the press and its input, or the car
        // would go on steering with no finger on the wheel.
        wheelObj.SetActive(false);
        Assert.Equal(0f, wheel.input);
        Assert.False(wheel.steeringWheelPressed);
    }
}

public class MatchFollowerTests
{
    [Fact]
    public void The_follower_waits_for_the_players_car_then_rides_on_it_turning_with_its_heading()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var rig = new SceneObject("Rig");
        rig.AddComponent<FollowPlayer>();
        var car = new SceneObject("You") { Tag = "Car" };
        // The car is pitched and rolled as well as turned, so the checks below can tell a rig that
        // takes the heading alone from one that copies the whole rotation.
        car.Transform.SetPositionAndRotation(new Vector3(5f, 1f, 3f), MathX.Euler(20f, 90f, 10f));
        for (int i = 0; i < 20; i++)
        {
            engine.Frame(1f / 60f);
        }
        // After 20 frames, a third of a second, the rig has not moved; by 30 frames it sits on the
        // car. The wait for the car ends somewhere between the two.
        Assert.Equal(Vector3.Zero, rig.Transform.Position);
        for (int i = 0; i < 10; i++)
        {
            engine.Frame(1f / 60f);
        }
        Assert.Equal(car.Transform.Position, rig.Transform.Position);
        var e = rig.Transform.Forward;
        Assert.Equal(0f, e.Y, 4);
        var carFlat = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        Assert.Equal(1f, Vector3.Dot(e, carFlat), 3);
    }

    [Fact]
    public void The_arrow_closes_a_tenth_of_the_angle_a_step_and_an_arrow_on_an_ai_car_is_gone()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var arrowObj = new SceneObject("Arrow");
        // The arrow's object is off, so the direct call to Turn is what rotates it. With damping 5
        // and a step of 0.02 it closes 5 * 0.02 = 0.1 of the angle and leaves 0.9.
        arrowObj.SetActive(false);
        var arrow = arrowObj.AddComponent<DirectionalArrowScript>();
        arrow.damping = 5f;
        arrow.Target = new SceneObject("Ring").Transform;
        arrow.Target.Position = new Vector3(10f, 0f, 0f);
        float before = MathX.AngleBetween(arrowObj.Transform.Rotation, MathX.LookRotation(Vector3.UnitX, Vector3.UnitY));
        arrow.Turn(0.02f);
        float after = MathX.AngleBetween(arrowObj.Transform.Rotation, MathX.LookRotation(Vector3.UnitX, Vector3.UnitY));
        Assert.Equal(before * 0.9f, after, 2);

        // with nothing to point at it hides; once a target is set, showing it keeps it shown
        var target = arrow.Target;
        arrow.Target = null;
        arrowObj.SetActive(true);
        engine.Frame(1f / 60f);
        Assert.False(arrowObj.ActiveSelf);
        arrow.Target = target;
        arrowObj.SetActive(true);
        engine.Frame(1f / 60f);
        Assert.True(arrowObj.ActiveSelf);

        var aiCar = new SceneObject("AI");
        aiCar.SetActive(false);
        var f = aiCar.AddComponent<AiFollower>();
        // The follower is switched off and the arrow is destroyed all the same, so an AI car is
        // recognised even while it is not driving. The arrow's own object survives; the component
        // on it goes.
        f.Enabled = false;
        var onCar = new SceneObject("Arrow", aiCar.Transform);
        var carArrow = onCar.AddComponent<DirectionalArrowScript>();
        aiCar.SetActive(true);
        engine.Frame(1f / 60f);
        Assert.True(carArrow.IsDestroyed);
        Assert.Null(onCar.GetComponent<DirectionalArrowScript>());
    }
}
