/*
 * Checks steering from the input device to the heading of the car. The main test loads a
 * one-player match for a given control kind, lets the countdown pass, drives off and has Steer
 * hold one control while frames run, then compares headings. Two smaller tests cover what this
 * rests on: how MobileInput joins the on-screen controls with the devices, and how the difference
 * of two headings is signed.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Match;
using Dentwork.Inputs;
using Dentwork.IO;
using Dentwork.UI;

using Prefs = Dentwork.IO.Prefs;

namespace Dentwork.Game.Tests;

/// <summary>
/// A real match in Concrete, driven as a player would: full throttle once the countdown is over, then a
/// second of steering one way. Whatever the control kind on screen, the keys, the pad's stick and the
/// touch controls must each turn the car, and the way they point.
/// </summary>
public sealed class SteeringTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Keys are A and D, Arrows the left and right arrow keys, Stick the pad's left stick, and
    /// Touch a finger on the widgets of the current control kind.
    /// </summary>
    public enum Hands { Keys, Arrows, Stick, Touch }

    private sealed class Match : IDisposable
    {
        private readonly Engine _engine;
        public readonly ManualInputSource Input = new();

        public Match(string controlKind)
        {
            _engine = new Engine(new EngineOptions { Seed = 3, RethrowErrors = true });
            GameBoot.Wire(_engine);
            _engine.Service<BootSettingsHolder>().Settings = new BootSettings { Headless = true, Cars = 1 };
            Prefs.SetInt("TotalVehicles", 1);
            // The control kind is stored before the arena loads, so the match comes up with that
            // kind's controls.
            Prefs.SetString("GameMode", controlKind);
            // Inside this class the plain name Input means the field above, so the static class
            // has to be reached through its namespace.
            Inputs.Input.Source = Input;
            var arena = SceneCatalog.Find("Concrete")!;
            SceneLoader.For(_engine).Load(arena, arena.Name);
        }

        public Transform Car => SceneObject.FindWithTag("GameManager")!.GetComponent<GameManager>()!.playerVehicle!.Transform;

        public void Run(float seconds)
        {
            for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++)
            {
                _engine.Frame(Frame);
            }
        }

        public Vector2 WidgetCentre(string name)
        {
            // Inactive widgets of the same name are skipped, since a touch on one would do
            // nothing. If none is active, First throws and the test fails here.
            var widget = SceneObject.FindObjectsOfType<Image>().First(i => i.SceneObject.Name == name && i.SceneObject.ActiveInHierarchy);
            return widget.ScreenRect.Center;
        }

        public void Dispose() => _engine.Dispose();
    }

    /// <summary>Starts steering one way (+1 right, −1 left) with the given hands; returns what lets go.</summary>
    private static Action Steer(Match m, string kind, Hands hands, int way)
    {
        var src = m.Input;
        switch (hands)
        {
            case Hands.Keys or Hands.Arrows:
                Key key = hands == Hands.Keys ? (way > 0 ? Key.D : Key.A) : (way > 0 ? Key.RightArrow : Key.LeftArrow);
                src.Press(key);
                // The caller gets a release for the very key pressed here, so it need not know
                // which control was used.
                return () => src.Release(key);
            case Hands.Stick:
                src.SetAxis(PadAxis.LeftX, 0.9f * way);
                return () => src.SetAxis(PadAxis.LeftX, 0f);
            default:
                // Touch depends on the control kind: the wheel has to be dragged round, while the
                // other branch just holds a button down.
                if (kind == MobileInput.WheelMode)
                {
                    // take the wheel at its top and turn it a quarter round
                    var centre = m.WidgetCentre("SteeringWheel");
                    src.PointerDown(centre + new Vector2(0f, -100f));
                    // Frames run between the touch points so that the wheel sees each one and can
                    // follow the finger. The points lie about 100 from the centre, at the top, an
                    // eighth and a quarter round; the last is picked up by the caller's next
                    // frames.
                    m.Run(0.1f);
                    src.PointerMove(centre + new Vector2(70f * way, -70f));
                    m.Run(0.1f);
                    src.PointerMove(centre + new Vector2(100f * way, 0f));
                }
                else
                {
                    src.PointerDown(m.WidgetCentre(way > 0 ? "SteerRight" : "SteerLeft"));
                }
                return src.PointerUp;
        }
    }

    [Theory]
    [InlineData(MobileInput.WheelMode, Hands.Keys)]
    [InlineData(MobileInput.WheelMode, Hands.Arrows)]
    [InlineData(MobileInput.WheelMode, Hands.Stick)]
    [InlineData(MobileInput.WheelMode, Hands.Touch)]
    [InlineData(MobileInput.ButtonMode, Hands.Keys)]
    [InlineData(MobileInput.ButtonMode, Hands.Stick)]
    [InlineData(MobileInput.ButtonMode, Hands.Touch)]
    [InlineData(MobileInput.TiltMode, Hands.Keys)]
    [InlineData(MobileInput.TiltMode, Hands.Stick)]
    public void Every_control_kind_turns_the_car_the_way_the_player_steers(string kind, Hands hands)
    {
        // Each way gets a fresh match, so the left turn does not start from where the right turn
        // ended.
        foreach (int way in new[] { 1, -1 })
        {
            using var m = new Match(kind);
            // A fixed wait that has to outlast the countdown; the throttle is pressed only
            // afterwards.
            m.Run(4.5f);
            m.Input.Press(Key.W);
            m.Run(1f);
            // Read once the car is rolling, so any drift during the run-up is not counted as
            // steering.
            float before = RunReport.Heading(m.Car.Forward);
            var letGo = Steer(m, kind, hands, way);
            m.Run(1f);
            letGo();
            // Right is positive. Multiplying by way below makes one limit serve both: a left turn
            // of -35 times -1 is 35, and a turn the wrong way comes out negative and fails.
            float turned = MathX.DeltaAngle(before, RunReport.Heading(m.Car.Forward));
            // a second at a running start on full lock turns a car by some 30 to 60 degrees
            Assert.True(turned * way > 20f, $"{kind} with {hands} steering {(way > 0 ? "right" : "left")} turned the car {turned:0.0} degrees");
        }
    }

    [Fact]
    public void The_keys_add_to_the_wheel_and_opposite_ones_cancel()
    {
        using var m = new Match(MobileInput.WheelMode);
        var mi = SceneObject.FindObjectOfType<MobileInput>()!;
        // No frame is stepped after this, so the values set by hand below are not overwritten by
        // the match's own input.
        m.Run(0.5f);
        mi.SetSteerWheel(0f);
        mi.SetDevices(0f, 0f, 1f, 0f, false);
        Assert.Equal(1f, mi.Steer);
        // The device value of 1 set above still stands, so the sum with the wheel is 0. Each
        // source keeps its last value until it is set again.
        mi.SetSteerWheel(-1f);
        Assert.Equal(0f, mi.Steer);
        mi.SetSteerWheel(0.5f);
        mi.SetDevices(0.4f, 0f, 0.8f, 0f, false);
        // 0.5 from the wheel and 0.8 from the device make 1.3, which is held to 1.
        Assert.Equal(1f, mi.Steer);
        mi.SetAccel(0.7f);
        // The pedals are not summed as the steering is: 0.7 on screen beside 0.4 from the device
        // stays 0.7.
        Assert.Equal(0.7f, mi.Accel);
        mi.SetDevices(0f, 0f, 0f, 0f, true);
        // The last argument is the boost, and it brings full throttle with it although the pedal
        // on screen is still at 0.7.
        Assert.Equal(1f, mi.Accel);
        Assert.True(mi.Boost);
        mi.InputResetter();
        // The wheel was still at 0.5, so a zero here shows that the reset clears the on-screen
        // value.
        Assert.Equal(0f, mi.Steer);
        Assert.False(mi.Boost);
    }

    /// <summary>
    /// From 350 to 10 the plain difference is -340, and adding 360 gives 20. A half turn could go
    /// either way; it must come out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(180f, 0f, 180f)]
    public void A_turn_is_taken_the_short_way_round(float from, float to, float turn)
    {
        Assert.Equal(turn, MathX.DeltaAngle(from, to), 3);
    }
}
