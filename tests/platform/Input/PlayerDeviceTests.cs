/*
 * Checks that input meant for one pad or player reaches that one alone. Some tests sample a script
 * or recorder straight into an InputState, without running the engine, and look at the pads by
 * index. The last binds a player to a device, runs engine frames with every other device held, and
 * then adds the player's own. Scripts number pads from 1 while InputState and ManualInputSource
 * count from 0, so expected numbers differ by one between script text and code.
 */
using Dentwork.Core;
using Dentwork.Inputs;

namespace Dentwork.Tests.Scripting;

/// <summary>
/// Split-screen players' devices: the pads a script names by number, the recording that writes them back,
/// and each player's controls, which hear that player's device and no other.
/// </summary>
public sealed class PlayerDeviceTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Engine _engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Samples the script at frame steps into one state, as a running game would, and returns that
    /// state as the last sample left it. Reusing the state matters: what is held carries over from
    /// one sample to the next.
    /// </summary>
    private InputState Play(string script, double until)
    {
        var src = ScriptInputSource.Parse(script);
        var state = new InputState();
        for (double t = 0; t <= until + 1e-9; t += Dt)
        {
            src.Sample(state, t);
        }
        return state;
    }

    [Theory]
    [InlineData("0 pad 3 down South", 2)]
    [InlineData("0 pad 2 down South", 1)]
    [InlineData("0 pad 4 down South", 3)]
    [InlineData("0 pad down South", 0)]
    [InlineData("0 pad 1 down South", 0)]
    public void APadLineReachesTheNumberedPadAlone(string line, int pad)
    {
        var s = Play(line, 0.1);

        // Going through all the pads catches input that leaks to a second one. A pad counts as
        // connected once a script line presses something on it, so that too must hold for this pad
        // alone.
        for (int p = 0; p < InputState.MaxPads; p++)
        {
            Assert.Equal(p == pad, s.ButtonsOf(p)[(int)PadButton.South]);
            Assert.Equal(p == pad, s.ConnectedOf(p));
        }
    }

    [Fact]
    public void ATapOnAnotherPadLetsGoOfThatPadNextFrame()
    {
        var src = ScriptInputSource.Parse("0 pad 2 down East\n0.1 pad 2 tap Start");
        var state = new InputState();
        // The first sample comes at 0.1 s, so both lines, the one at 0 included, must take effect
        // in this one call.
        src.Sample(state, 0.1);
        Assert.True(state.ButtonsOf(1)[(int)PadButton.Start]);
        // One frame later the tap has to be over, while East, which has no "up" line, stays down.
        src.Sample(state, 0.1 + Dt);

        Assert.False(state.ButtonsOf(1)[(int)PadButton.Start]);
        Assert.True(state.ButtonsOf(1)[(int)PadButton.East], "the held button of the same pad must stay held.");
    }

    [Theory]
    [InlineData("1 pad 5 down South", "a pad number is 1 to 4, not '5'")]
    [InlineData("1 pad 0 on", "a pad number is 1 to 4, not '0'")]
    [InlineData("1 axis 9 LeftX 0.5", "a pad number is 1 to 4, not '9'")]
    [InlineData("1 pad 2 down", "write pad [N] down|up|tap BUTTON")]
    public void ABadPadNumberIsAnError(string text, string says)
    {
        // The message must quote the number as written in the script, counted from 1; 0 is refused
        // although the code's own index starts there.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "drive.txt"));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void ARecordingWritesTheOtherPadsSoTheyPlayBackToTheSamePad()
    {
        string path = Path.Combine(Path.GetTempPath(), "dentwork-pads-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var hands = new ManualInputSource();
            // The inner block disposes the recorder, and so closes the file, before the text is
            // read back.
            using (var rec = InputRecorder.Create(hands, path))
            {
                var state = new InputState();
                // A first sample with nothing pressed gives the recorder a state to compare with,
                // so the changes below appear as lines of their own.
                rec.Sample(state, 0);
                // Index 2 here is pad 3 in the recording, and index 3 below is pad 4.
                hands.SetAxis(PadAxis.RightTrigger, 1f, pad: 2);
                hands.SetPad(PadButton.West, true, pad: 3);
                rec.Sample(state, 0.5);
            }
            string text = File.ReadAllText(path);
            Assert.Contains("axis 3 RightTrigger 1", text);
            Assert.Contains("pad 4 down West", text);

            // outside a running frame the recorder notes a frame time of 0, which a script refuses
            var s = Play(string.Join('\n', text.Split('\n').Where(l => !l.Contains(" frame ", StringComparison.Ordinal))), 1.0);
            Assert.Equal(1f, s.AxesOf(2)[(int)PadAxis.RightTrigger]);
            Assert.True(s.ButtonsOf(3)[(int)PadButton.West]);
            // PadAxes is the first pad's set: the trigger of pad 3 must not show up there as well.
            Assert.Equal(0f, s.PadAxes[(int)PadAxis.RightTrigger]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Each player's throttle and steering, with every other device held at full.</summary>
    [Theory]
    [InlineData(PlayerDevice.LeftKeys)]
    [InlineData(PlayerDevice.RightKeys)]
    [InlineData(PlayerDevice.Pad1)]
    [InlineData(PlayerDevice.Pad2)]
    [InlineData(PlayerDevice.Pad4)]
    public void APlayersControlsHearThatPlayersDeviceAlone(PlayerDevice mine)
    {
        var hands = new ManualInputSource();
        var input = InputSystem.For(_engine);
        input.Source = hands;
        PlayerDevices.Bind(input, 1, mine);
        var others = Enum.GetValues<PlayerDevice>().Where(d => d != mine).ToList();
        // Every device but the player's own is held at full, so a binding that listens to any of
        // them shows at once.
        foreach (var d in others)
        {
            Hold(hands, d);
        }
        // These reads are smoothed (raw is false), so half a second is given for a stray input to
        // build up, and below for the player's own to near its full value.
        for (int i = 0; i < 30; i++)
        {
            _engine.Frame(Dt);
        }
        // Exactly 0 is expected, as even a small share of another device would be a leak.
        Assert.Equal(0f, input.Axis(PlayerDevices.Name(1, PlayerDevices.Throttle), raw: false));
        Assert.Equal(0f, input.Axis(PlayerDevices.Name(1, PlayerDevices.Steer), raw: false));
        Assert.False(input.ButtonHeld(PlayerDevices.Name(1, PlayerDevices.Pause), input.State));

        // The other devices stay held, so the player's own input must come through beside them.
        Hold(hands, mine);
        for (int i = 0; i < 30; i++)
        {
            _engine.Frame(Dt);
        }
        // The limits are below 1 because a smoothed axis need not have reached its end after
        // thirty frames.
        Assert.True(input.Axis(PlayerDevices.Name(1, PlayerDevices.Throttle), raw: false) > 0.9f, "the player's own throttle must go down.");
        Assert.True(input.Axis(PlayerDevices.Name(1, PlayerDevices.Steer), raw: false) > 0.8f, "the player's own steering must turn right.");
        Assert.True(input.ButtonHeld(PlayerDevices.Name(1, PlayerDevices.Pause), input.State));
    }

    // full throttle, full right and pause on a device
    private static void Hold(ManualInputSource hands, PlayerDevice d)
    {
        switch (d)
        {
            case PlayerDevice.LeftKeys:
                hands.Press(Key.W);
                hands.Press(Key.D);
                hands.Press(Key.Tab);
                break;
            case PlayerDevice.RightKeys:
                hands.Press(Key.UpArrow);
                hands.Press(Key.RightArrow);
                hands.Press(Key.Backspace);
                break;
            default:
                // Subtracting enum values gives the index from 0: Pad1 becomes 0 and Pad4 becomes
                // 3. This needs the pad members to be consecutive, and a new device that is not a
                // pad needs a case of its own above.
                int pad = d - PlayerDevice.Pad1;
                hands.SetAxis(PadAxis.RightTrigger, 1f, pad);
                hands.SetAxis(PadAxis.LeftX, 1f, pad);
                hands.SetPad(PadButton.Start, true, pad);
                break;
        }
    }
}
