/*
 * Checks how key, pad and touch input becomes throttle, brake and boost, in hold mode and in
 * toggle mode. The table tests feed one press or release at a time into DrivingToggles or
 * TouchPedals and compare a word per step, so a latch that outlives its press shows up as a
 * repeated word. The other tests go through a menu rig: one drives a spawned car and reads its
 * speed, the rest build the remap page or change pad bindings and look at the resulting rows, axes
 * and messages.
 */
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Match;
using Dentwork.Game.Menus;
using Dentwork.Game.Tests.Menus;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests.Access;

/// <summary>Hold-to-toggle for the throttle, the brake and the boost: what the car is asked for, frame by frame.</summary>
public class DrivingTogglesTests
{
    // Each frame of the devices is one letter: t throttle held, b brake held, x both pedals, s boost held,
    // - nothing. Each frame of the answer is a word: A full throttle, B full brake, S boost, - none.
    [Theory]
    [InlineData("Hold", "Hold", "Hold", "tt-bb-ss-", "A A - B B - S S -")]
    [InlineData("Toggle", "Hold", "Hold", "t--t--", "A A A - - -")]
    [InlineData("Toggle", "Hold", "Hold", "tttt--", "A A A A A A")]
    [InlineData("Toggle", "Hold", "Hold", "t--bb--", "A A A B B - -")]
    [InlineData("Hold", "Toggle", "Hold", "b--b--", "B B B - - -")]
    [InlineData("Hold", "Toggle", "Hold", "b--tt--", "B B B A A - -")]
    [InlineData("Toggle", "Toggle", "Hold", "t-b-t-", "A A B B A A")]
    [InlineData("Toggle", "Toggle", "Hold", "x---", "B B B B")]
    [InlineData("Hold", "Hold", "Toggle", "s--s--", "S S S - - -")]
    [InlineData("Toggle", "Hold", "Toggle", "t-s-s-b-", "A A AS AS A A B -")]
    public void Each_mode_answers_the_presses_as_the_table_says(string throttle, string brake, string boost, string frames, string expected)
    {
        // A new object for each row, so no latch carries over from another. A mode name that is
        // not in PedalMode makes Enum.Parse throw.
        var toggles = new DrivingToggles
        {
            ThrottleMode = Enum.Parse<PedalMode>(throttle),
            BrakeMode = Enum.Parse<PedalMode>(brake),
            BoostMode = Enum.Parse<PedalMode>(boost),
        };
        var got = new List<string>();
        foreach (char f in frames)
        {
            // Toggle answers a new press, not a held one: "tttt--" stays A for all six frames.
            // Pressing the other pedal drops a latch: in "t--bb--" with only the throttle on
            // toggle, A lasts three frames, b turns it to B, and letting go leaves nothing. Both
            // pedals pressed together in toggle mode, "x---", latch the brake alone.
            var (accel, brakeOut, boostOut) = toggles.Step(f is 't' or 'x' ? 1f : 0f, f is 'b' or 'x' ? 1f : 0f, f == 's');
            // Letters join in the order A, B, S, so throttle with boost reads "AS"; a pedal below
            // 1 adds no letter.
            string word = (accel >= 1f ? "A" : "") + (brakeOut >= 1f ? "B" : "") + (boostOut ? "S" : "");
            got.Add(word.Length == 0 ? "-" : word);
        }
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void A_half_pressed_trigger_in_hold_mode_passes_through_as_it_is()
    {
        var toggles = new DrivingToggles();
        // The modes are left at their defaults, which must act as hold. Both pedals are part
        // pressed at once, so neither may be rounded up or cancel the other.
        Assert.Equal((0.3f, 0.7f, false), toggles.Step(0.3f, 0.7f, false));
    }

    [Fact]
    public void A_tap_of_the_throttle_in_toggle_mode_keeps_the_car_driving_until_the_next_tap()
    {
        using var rig = new MenuRig();
        Prefs.SetInt("TotalVehicles", 1);
        Prefs.SetInt(DrivingToggles.ThrottleKey, 1);
        rig.Load(SceneList.Arena(0));
        var start = SceneObject.FindObjectOfType<GameStart>()!;
        // The tap has to wait for the fight to start; the loop gives that at most 600 frames.
        for (int i = 0; i < 600 && !start.FightStarted; i++)
        {
            rig.Frames(1);
        }
        var spawner = SceneObject.FindObjectOfType<VehicleSpawner>()!;
        rig.Tap(Key.W);
        rig.Seconds(2f);
        // VehicleSpawner refreshes currentSpeed in its Update and leaves it at 0 without a car, so
        // passing 10 mph also shows that a car was spawned.
        float driving = spawner.currentSpeed;
        Assert.True(driving > 10f, $"Two seconds after one tap the car should be well under way, and goes {driving:0.0} mph.");
        rig.Tap(Key.W);
        rig.Seconds(3f);
        // Compared with the earlier reading and not with zero, as a car whose throttle is let go
        // may still be rolling after three seconds.
        Assert.True(spawner.currentSpeed < driving, $"A second tap should let go of the throttle: {driving:0.0} mph then {spawner.currentSpeed:0.0} mph.");
    }
}

/// <summary>The controls page offers every driving action for a new key and a pad button, the pedals and the steering too.</summary>
public class RemapCoverageTests
{
    [Fact]
    public void Every_driving_action_has_its_row_with_a_key_and_a_pad_button()
    {
        using var rig = new MenuRig();
        var holder = new SceneObject("Holder");
        holder.AddComponent<UI.Canvas>();
        var panel = SettingsPanelBuilder.Build(holder.Transform, isMainMenu: true, close: null);
        var remap = panel.control!.GetComponent<ControlsRemap>()!;
        // Equal compares the two sequences item by item, so a missing, extra or reordered row
        // fails.
        Assert.Equal(DrivingBindings.Actions.Select(a => a.Name), remap.rows.Select(r => r.Action.Name));
        foreach (var row in remap.rows)
        {
            Assert.NotNull(row.Key);
            Assert.NotNull(row.Pad);
        }
    }
}

/// <summary>A pad button given to a pedal or a steering side drives the car as the trigger or the stick does.</summary>
public class PadPedalTests
{
    [Fact]
    public void A_pad_button_on_the_throttle_pushes_the_throttle_as_the_trigger_does()
    {
        using var rig = new MenuRig();
        var throttle = DrivingBindings.Find("Throttle")!;
        Assert.True(DrivingBindings.SetPad(throttle, PadButton.DPadUp));
        // The button is added beside the trigger and does not replace it, hence both names.
        Assert.Equal("RT + DPadUp", DrivingBindings.ShowPad(throttle));
        DrivingBindings.Apply(InputSystem.Current);
        rig.Keys.Press(PadButton.DPadUp);
        // Thirty frames give the Vertical axis time to pass 0.9, while the raw throttle must read
        // exactly 1.
        rig.Frames(30);
        Assert.Equal(1f, Input.GetAxisRaw("Throttle"));
        Assert.True(Input.GetAxis("Vertical") > 0.9f, "The button should push the forward axis the keys share.");
        rig.Keys.Release(PadButton.DPadUp);
        rig.Frames(1);
        Assert.Equal(0f, Input.GetAxisRaw("Throttle"));
    }

    [Fact]
    public void A_pedal_takes_a_button_from_another_pedal_but_never_leaves_a_button_action_with_none()
    {
        using var rig = new MenuRig();
        var throttle = DrivingBindings.Find("Throttle")!;
        var brake = DrivingBindings.Find("Brake")!;
        var handbrake = DrivingBindings.Find("Handbrake")!;
        // South is the only pad button Handbrake has, so the request is refused and both bindings
        // stay as they were.
        Assert.False(DrivingBindings.SetPad(throttle, PadButton.South, out var refused));
        Assert.Equal("A (south) stays with Handbrake.", refused);
        Assert.Equal(PadButton.South, DrivingBindings.PadOf(handbrake));
        Assert.Null(DrivingBindings.PadOf(throttle));

        Assert.True(DrivingBindings.SetPad(throttle, PadButton.DPadUp));
        // Here the move is allowed, because the throttle still has its trigger. PadOf then gives
        // null for it, meaning no added button.
        Assert.True(DrivingBindings.SetPad(brake, PadButton.DPadUp, out var moved));
        Assert.Equal("Accelerate keeps only its RT.", moved);
        Assert.Null(DrivingBindings.PadOf(throttle));
        Assert.Equal(PadButton.DPadUp, DrivingBindings.PadOf(brake));
        Assert.Empty(DrivingBindings.Conflicts());

        DrivingBindings.ResetToDefaults();
        Assert.Null(DrivingBindings.PadOf(brake));
    }
}

/// <summary>The on-screen pads follow the same choice as the keys.</summary>
public class TouchPedalsTests
{
    // Each step is a pad pressed (G, B, S) or let go (g, b, s); the answer after it: A throttle, B brake, S boost, - none.
    [Theory]
    [InlineData(0, 0, 0, "G g B b", "A - B -")]
    [InlineData(0, 0, 0, "G B b g", "A AB A -")]
    [InlineData(1, 0, 0, "G g G g", "A A - -")]
    [InlineData(1, 0, 0, "G g B b", "A A B -")]
    [InlineData(1, 1, 0, "G g B b G g", "A A B B A A")]
    [InlineData(1, 0, 1, "G g S s S s", "A A AS AS A A")]
    [InlineData(0, 0, 1, "S s S s", "AS AS - -")]
    public void Each_pad_answers_its_taps_as_the_table_says(int throttle, int brake, int boost, string steps, string expected)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        Prefs.SetInt(DrivingToggles.ThrottleKey, throttle);
        Prefs.SetInt(DrivingToggles.BrakeKey, brake);
        Prefs.SetInt(DrivingToggles.BoostKey, boost);
        var mi = new SceneObject("Controls").AddComponent<MobileInput>();
        var pads = new TouchPedals(mi);
        var got = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            bool held = char.IsUpper(step[0]);
            // The letter's case gives pressed or let go, and the letter itself picks the pad;
            // anything but G or B goes to Boost.
            Action<bool> pad = char.ToUpperInvariant(step[0]) switch
            {
                'G' => pads.Gas,
                'B' => pads.Brake,
                _ => pads.Boost,
            };
            pad(held);
            // The state is read from MobileInput, which the pads write to. With the throttle on
            // toggle, "G g B b" gives "A A B -": the release keeps A, and the brake clears it for
            // good. Boost pressed alone also brings full throttle, "AS", unlike the keys, where it
            // gives only "S".
            string word = (mi.accel >= 1f ? "A" : "") + (mi.brake >= 1f ? "B" : "") + (mi.boost ? "S" : "");
            got.Add(word.Length == 0 ? "-" : word);
        }
        Assert.Equal(expected, string.Join(' ', got));
    }
}
