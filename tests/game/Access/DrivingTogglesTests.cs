using Dentwork.Core;
using Dentwork.Game.Match;
using Dentwork.Game.Menus;
using Dentwork.Game.Tests.Menus;
using Dentwork.Inputs;
using Dentwork.IO;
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
        var toggles = new DrivingToggles
        {
            ThrottleMode = Enum.Parse<PedalMode>(throttle),
            BrakeMode = Enum.Parse<PedalMode>(brake),
            BoostMode = Enum.Parse<PedalMode>(boost),
        };
        var got = new List<string>();
        foreach (char f in frames)
        {
            var (accel, brakeOut, boostOut) = toggles.Step(f is 't' or 'x' ? 1f : 0f, f is 'b' or 'x' ? 1f : 0f, f == 's');
            string word = (accel >= 1f ? "A" : "") + (brakeOut >= 1f ? "B" : "") + (boostOut ? "S" : "");
            got.Add(word.Length == 0 ? "-" : word);
        }
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void A_half_pressed_trigger_in_hold_mode_passes_through_as_it_is()
    {
        var toggles = new DrivingToggles();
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
        for (int i = 0; i < 600 && !start.FightStarted; i++)
        {
            rig.Frames(1);
        }
        var spawner = SceneObject.FindObjectOfType<VehicleSpawner>()!;
        rig.Tap(Key.W);
        rig.Seconds(2f);
        float driving = spawner.currentSpeed;
        Assert.True(driving > 10f, $"Two seconds after one tap the car should be well under way, and goes {driving:0.0} mph.");
        rig.Tap(Key.W);
        rig.Seconds(3f);
        Assert.True(spawner.currentSpeed < driving, $"A second tap should let go of the throttle: {driving:0.0} mph then {spawner.currentSpeed:0.0} mph.");
    }
}

/// <summary>The controls page offers every driving action for a new key, and a pad button wherever a pad has one to give.</summary>
public class RemapCoverageTests
{
    [Fact]
    public void Every_driving_action_has_its_row_with_a_key_and_each_button_action_a_pad_button()
    {
        using var rig = new MenuRig();
        var holder = new SceneObject("Holder");
        holder.AddComponent<UI.Canvas>();
        var panel = SettingsPanelBuilder.Build(holder.Transform, isMainMenu: true, close: null);
        var remap = panel.control!.GetComponent<ControlsRemap>()!;
        Assert.Equal(DrivingBindings.Actions.Select(a => a.Name), remap.rows.Select(r => r.Action.Name));
        foreach (var row in remap.rows)
        {
            Assert.NotNull(row.Key);
            Assert.Equal(!row.Action.IsAxis, row.Pad != null);
        }
    }
}
