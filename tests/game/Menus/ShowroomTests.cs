/*
 * Drives the showroom's orbit component through real engine frames with a hand-fed pointer and
 * pad, and judges it by the yaw left on its transform. The tests build a Rig, which owns the
 * engine, the input source and the turntable, and pick the blend rate that isolates one behaviour:
 * 1 kills the spin at once, 0 keeps it going, small values let it run down. Input set on the
 * source takes effect when a frame runs, so frames are stepped between a change and the reading
 * that depends on it.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Garage;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Menus;

public class ShowroomTests
{
    private sealed class Rig : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });
        public readonly ManualInputSource Pointer = new();
        public readonly OrbitCameraShowRoom Orbit;
        public readonly float Dt;

        /// <summary>
        /// The source goes in before the first frame, and that frame runs with the pointer up, so a
        /// test's first PointerDown is seen as a fresh press.
        /// </summary>
        public Rig(float lerp, float dt = 1f / 60f)
        {
            Dt = dt;
            InputSystem.For(Engine).Source = Pointer;
            Orbit = new SceneObject("Turntable").AddComponent<OrbitCameraShowRoom>();
            Orbit._lerpRate = lerp;
            Pointer.State.Pointer = new Vector2(600f, 400f);
            Frame();
        }

        public float Yaw => Orbit.Transform.EulerAngles.Y;

        public void Frame() => Engine.Frame(Dt);

        /// <summary>Presses, moves <paramref name="pixels"/> a frame for <paramref name="frames"/> frames, lets go.</summary>
        public void Drag(float pixels, int frames, Vector2? from = null)
        {
            // The press gets a frame of its own before the first move, as the orbit applies no
            // turn in the frame of a press.
            Pointer.PointerDown(from ?? new Vector2(600f, 400f));
            Frame();
            for (int i = 0; i < frames; i++)
            {
                Pointer.PointerMove(Pointer.State.Pointer + new Vector2(pixels, 3f));
                Frame();
            }
            // No frame follows, so the caller's next frame is the one that sees the release.
            Pointer.PointerUp();
        }

        public void Dispose() => Engine.Dispose();
    }

    private static float Turned(float before, float after)
    {
        float d = after - before;
        // Folds the difference into -180 up to but not including 180, so a step across 0 stays
        // small: 350 to 10 gives -340, then 200, then 20. Adding 540 rather than 180 keeps the sum
        // positive, as % takes the sign of its left side. Half a turn or more between two readings
        // can't be told from a shorter one the other way.
        return ((d % 360f) + 540f) % 360f - 180f;
    }

    [Fact]
    public void With_a_blend_of_1_the_car_turns_only_while_the_pointer_moves()
    {
        using var rig = new Rig(lerp: 1f);
        float start = rig.Yaw;
        rig.Pointer.PointerDown(new Vector2(600f, 400f));
        rig.Frame();
        Assert.Equal(start, rig.Yaw, 3);
        rig.Pointer.PointerMove(new Vector2(640f, 400f));
        rig.Frame();
        // held still: a blend of 1 takes the whole spin off in the frame
        float held = rig.Yaw;
        rig.Frame();
        Assert.Equal(held, rig.Yaw, 3);
        rig.Pointer.PointerUp();
        rig.Frame();
        rig.Frame();
        Assert.Equal(held, rig.Yaw, 3);
    }

    [Fact]
    public void With_a_blend_of_0_a_released_spin_never_slows_and_a_new_press_stops_it()
    {
        using var rig = new Rig(lerp: 0f);
        rig.Drag(20f, 5);
        // Takes in the release that Drag left pending, so the three readings after it span two
        // frames of pure run-on.
        rig.Frame();
        float a = rig.Yaw;
        rig.Frame();
        float b = rig.Yaw;
        rig.Frame();
        float c = rig.Yaw;
        Assert.NotEqual(0f, Turned(a, b));
        Assert.Equal(Turned(a, b), Turned(b, c), 2);
        // the frame of a new press applies no turn
        rig.Pointer.PointerDown(new Vector2(600f, 400f));
        rig.Frame();
        Assert.Equal(c, rig.Yaw, 3);
    }

    [Fact]
    public void Vertical_drags_never_tilt_the_car()
    {
        using var rig = new Rig(lerp: 0.1f);
        rig.Pointer.PointerDown(new Vector2(600f, 400f));
        rig.Frame();
        for (int i = 0; i < 10; i++)
        {
            rig.Pointer.PointerMove(rig.Pointer.State.Pointer + new Vector2(0f, 25f));
            rig.Frame();
        }
        // A pure yaw leaves the world's up where it was, so any distance from UnitY is tilt; 1e-4
        // is about 0.006 degrees.
        var up = Vector3.Transform(Vector3.UnitY, rig.Orbit.Transform.Rotation);
        Assert.True(Vector3.Distance(up, Vector3.UnitY) < 1e-4f, $"The car tilted: its up is {up}.");
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void The_same_drag_turns_the_car_as_far_at_any_frame_rate(float dt)
    {
        // a 240-pixel drag over a quarter of a second, then two seconds of run-on, summed frame by frame
        float Run(float step)
        {
            using var rig = new Rig(lerp: 0.08f, dt: step);
            // The frame count follows the rate and each move is 240 / frames, so the pointer
            // covers the same distance in each run: 15 moves of 16 pixels at 60 Hz, 36 of about
            // 6.7 at 144 Hz.
            int frames = (int)MathF.Round(0.25f / step);
            float total = 0f;
            float last = rig.Yaw;
            void Step()
            {
                rig.Frame();
                // Summing small steps counts past half a turn, which a single first-to-last
                // difference would fold away.
                total += Turned(last, rig.Yaw);
                last = rig.Yaw;
            }
            rig.Pointer.PointerDown(new Vector2(600f, 400f));
            Step();
            for (int i = 0; i < frames; i++)
            {
                rig.Pointer.PointerMove(rig.Pointer.State.Pointer + new Vector2(240f / frames, 0f));
                Step();
            }
            rig.Pointer.PointerUp();
            for (int i = 0; i < (int)MathF.Round(2f / step); i++)
            {
                Step();
            }
            return total;
        }

        float reference = Run(1f / 60f);
        float other = Run(dt);
        Assert.True(MathF.Abs(reference) > 20f, $"A drag should turn the car well round, not {reference} degrees.");
        Assert.True(MathF.Abs(other - reference) < 0.08f * MathF.Abs(reference),
            $"At {1f / dt:0} Hz the run-on turned {other:0.0} degrees, at 60 Hz {reference:0.0}.");
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_does_not_turn_the_car()
    {
        // With no damping, even a brief turn let through by the press on the button would still be
        // running when the yaw is read.
        using var rig = new Rig(lerp: 0f);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("Buy", canvas.Transform);
        button.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(500f, 350f), new Vector2(200f, 100f));
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        rig.Frame();
        float start = rig.Yaw;
        rig.Drag(30f, 6, from: new Vector2(560f, 380f));
        rig.Frame();
        Assert.Equal(start, rig.Yaw, 3);
        // the same drag beside the button turns it
        rig.Drag(30f, 6, from: new Vector2(900f, 600f));
        rig.Frame();
        Assert.NotEqual(start, rig.Yaw, 1);
    }

    [Fact]
    public void The_right_stick_turns_the_car_and_letting_go_lets_the_spin_run_down()
    {
        using var rig = new Rig(lerp: 0.08f);
        rig.Pointer.State.PadConnected = true;
        rig.Pointer.SetAxis(PadAxis.RightX, 0.1f);
        float start = rig.Yaw;
        rig.Frame();
        Assert.Equal(start, rig.Yaw, 3);
        rig.Pointer.SetAxis(PadAxis.RightX, 1f);
        float before = rig.Yaw;
        for (int i = 0; i < 30; i++)
        {
            rig.Frame();
        }
        float pushed = Turned(before, rig.Yaw);
        Assert.True(MathF.Abs(pushed) > 30f, $"Half a second of full stick turned the car {pushed} degrees.");
        rig.Pointer.SetAxis(PadAxis.RightX, 0f);
        float a = rig.Yaw;
        rig.Frame();
        float b = rig.Yaw;
        // 300 frames at 1/60 s are the time allowed for the run-down; the single frame after them
        // measures what speed is left.
        for (int i = 0; i < 300; i++)
        {
            rig.Frame();
        }
        float c = rig.Yaw;
        rig.Frame();
        Assert.True(MathF.Abs(Turned(a, b)) > 0.1f, "The spin runs on after the stick is let go.");
        Assert.True(MathF.Abs(Turned(c, rig.Yaw)) < 0.01f, "Five seconds later it has stopped.");
    }
}
