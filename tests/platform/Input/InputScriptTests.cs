/*
 * Tests scripted input from text to effect, and the camera that follows it. Scripts are parsed,
 * set as the engine's input source and played by running fixed frames of 1/60 s, so a script time
 * in seconds maps to a frame number that can be asserted. Results are read through the static
 * Input, which answers for the current engine, or from the whole input state when a recording is
 * compared with its playback. The camera tests use a hand-driven source instead, whose pointer and
 * axes stay as set until changed, and watch the orbit angle.
 */
using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Tests.Scripting;

/// <summary>
/// xUnit builds a new instance for each test case, so every case starts with its own engine and
/// Dispose ends it.
/// </summary>
public sealed class InputScriptTests : IDisposable
{
    /// <summary>
    /// At this step frame f samples the script at f/60 s; the frame numbers expected below are
    /// worked out from it.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly Engine _engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("1 key down 999", 1, "no key named '999'")]
    [InlineData("1 key down Count", 1, "no key named 'Count'")]
    [InlineData("# header\n\n1 axis 77 0.5", 3, "no pad axis named '77'")]
    [InlineData("1 axis LeftX 3", 1, "from -1 to 1")]
    [InlineData("1 pad down 4", 1, "no pad button named '4'")]
    [InlineData("NaN key down W", 1, "the time must be")]
    [InlineData("Infinity key down W", 1, "the time must be")]
    [InlineData("-1 key down W", 1, "the time must be")]
    [InlineData("1 pointer move 10 NaN", 1, "pointer move X Y")]
    [InlineData("1 pointer drag 0 0 10 10 -2", 1, "pointer drag")]
    [InlineData("1", 1, "an event must follow")]
    [InlineData("1 jump", 1, "no event 'jump'")]
    [InlineData("1 text bad\\u00", 1, "write text")]
    [InlineData("1 screenshot shot.bmp", 1, "FILE.png")]
    [InlineData("1 wait", 1, "write wait scene")]
    [InlineData("1 wait widget Two Words", 1, "write wait scene")]
    [InlineData("1 wait scene Main Menu within -3", 1, "at most 3600 seconds")]
    [InlineData("1 pointer click @", 1, "pointer click @WIDGET")]
    [InlineData("1 pointer move @Play 10", 1, "pointer move @WIDGET")]
    [InlineData("1 report two words", 1, "write report")]
    public void ABadLineIsAnErrorNamingTheScriptAndTheLine(string text, int line, string says)
    {
        // The name is just a label for messages; the text is passed in directly and no such file
        // is needed.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "drive.txt"));
        Assert.StartsWith($"drive.txt line {line}: ", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void AFileThatIsMissingOrFarTooBigIsRefusedBeforeItIsRead()
    {
        string dir = Directory.CreateTempSubdirectory("dentwork-script").FullName;
        try
        {
            var missing = Assert.Throws<InputScriptException>(() => InputScript.Load(Path.Combine(dir, "none.txt")));
            Assert.Contains("no such file", missing.Message);
            string big = Path.Combine(dir, "big.txt");
            using (var f = File.Create(big))
            {
                // Setting the length gives a file one byte over the limit without having to write
                // its contents.
                f.SetLength(InputScript.MaxBytes + 1);
            }
            var huge = Assert.Throws<InputScriptException>(() => InputScript.Load(big));
            Assert.Contains("too big", huge.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void EventsPlayAtTheirGameTimeFromTheFirstFrameInTimeOrder()
    {
        // written out of order: they play by time, the tap for exactly one frame
        var script = ScriptInputSource.Parse("""
            0.5 key up W
            0   key down W
            0.25 key tap P
            0.25 pad tap Start
            0.3  axis RightTrigger 0.75
            """);
        // The source is in place before the first frame, so the event at time 0 falls in frame 0.
        InputSystem.For(_engine).Source = script;
        var log = new List<string>();
        // Forty frames run to 0.65 s, past the last event at 0.5 s.
        for (int f = 0; f < 40; f++)
        {
            _engine.Frame(Dt);
            if (Input.GetKeyDown(Key.W))
            {
                log.Add($"W down {f}");
            }
            if (Input.GetKeyUp(Key.W))
            {
                log.Add($"W up {f}");
            }
            // This asks whether the key is held, not whether it went down, so a tap lasting two
            // frames would add "P held 16" and fail.
            if (Input.GetKey(Key.P))
            {
                log.Add($"P held {f}");
            }
            // The pad's Start reaches the game through the named button "Pause", so the binding is
            // tested along with the script.
            if (Input.GetButtonDown("Pause"))
            {
                log.Add($"Pause {f}");
            }
        }
        // frame f starts at f/60 s: 0.25 s is frame 15, 0.5 s frame 30
        Assert.Equal(new[] { "W down 0", "P held 15", "Pause 15", "W up 30" }, log);
        // The axis was set at 0.3 s and is still there at the last frame: a script axis holds
        // until another line changes it.
        Assert.Equal(0.75f, Input.GetAxis("Throttle"), 3);
        Assert.True(script.Finished);
    }

    [Fact]
    public void AWaitHoldsTheScriptUntilTheWidgetShowsAndLaterTimesCountFromThen()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var card = new SceneObject("Card", canvas.Transform);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 300f));
        var ok = new SceneObject("Ok Button", card.Transform);
        ok.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(100f, 40f));
        ok.AddComponent<Image>();
        // Hidden before the script starts, so the wait has something to wait for.
        card.SetActive(false);
        // An underscore stands for the space in "Ok Button", because blanks separate the words of
        // a line, and the slash names the parent.
        var script = ScriptInputSource.Parse("""
            0.1 wait widget Card/Ok_Button
            0.2 pointer click @Ok_Button 0 5
            0.3 key tap P
            """);
        // The script source learns about widgets through this delegate alone, which looks them up
        // in this engine's UI.
        script.LocateWidget = name => UiSystem.For(_engine).Locate(name);
        InputSystem.For(_engine).Source = script;
        // The -1 matches no frame, so an event that does not come fails the assertions at the end.
        int clickedAt = -1, pausedAt = -1;
        for (int f = 0; f < 120; f++)
        {
            // Frame 60 is 1.0 s of game time, long after the wait began at 0.1 s.
            if (f == 60)
            {
                card.SetActive(true);
            }
            _engine.Frame(Dt);
            if (Input.PointerDown)
            {
                clickedAt = f;
                // the middle of the widget as the window has it (y grows down), 5 pixels lower
                var centre = ok.GetComponent<RectTransform>()!.ScreenRect.Center;
                Assert.Equal(centre + new Vector2(0f, 5f), Input.PointerPosition);
            }
            if (Input.GetKeyDown(Key.P))
            {
                pausedAt = f;
            }
        }
        // the card shows at frame 60: the click comes a tenth of a second after, the key two tenths
        Assert.Equal(66, clickedAt);
        // The wait lasted from 0.1 s to 1.0 s and pushes later lines back by 0.9 s: the key's 0.3
        // s becomes 1.2 s, which is frame 72, and the click's 0.2 s becomes 1.1 s, frame 66.
        Assert.Equal(72, pausedAt);
        Assert.True(script.Finished);
    }

    [Fact]
    public void AWaitForAWidgetThatNeverShowsGivesUpAtItsLimitAndThePointerStays()
    {
        // The wait gives up at 0.1 + 0.5 = 0.6 s, a shift of half a second, so the tap at 0.2 s
        // plays at 0.7 s, frame 42. The click on the absent widget sits between them and must
        // neither stop the script nor move the pointer from 10, 20.
        var script = ScriptInputSource.Parse("""
            0 pointer move 10 20
            0.1 wait widget Nowhere within 0.5
            0.1 pointer click @Nowhere
            0.2 key tap P
            """);
        script.LocateWidget = name => UiSystem.For(_engine).Locate(name);
        InputSystem.For(_engine).Source = script;
        int pausedAt = -1;
        for (int f = 0; f < 90; f++)
        {
            _engine.Frame(Dt);
            if (Input.GetKeyDown(Key.P))
            {
                pausedAt = f;
            }
        }
        // held from 0.1 s for half a second, then on: the tap 0.1 s later
        Assert.Equal(42, pausedAt);
        Assert.Equal(new Vector2(10f, 20f), Input.PointerPosition);
    }

    [Fact]
    public void ADragMovesThePointerInStepsWithTheButtonHeldAllTheWay()
    {
        // A drag of 0.2 s spans twelve frames, so frames 0 to 11 must see the button held and the
        // other eight leave room for the release.
        var script = ScriptInputSource.Parse("0 pointer drag 100 300 400 300 0.2");
        InputSystem.For(_engine).Source = script;
        var xs = new List<float>();
        bool releasedEarly = false;
        for (int f = 0; f < 20; f++)
        {
            _engine.Frame(Dt);
            xs.Add(Input.PointerPosition.X);
            if (f < 12 && !Input.PointerHeld)
            {
                releasedEarly = true;
            }
        }
        Assert.False(releasedEarly);
        Assert.Equal(100f, xs[0]);
        Assert.Equal(400f, xs[^1]);
        // Neighbouring positions are compared pair by pair; equal ones pass, as the pointer rests
        // at 400 once the drag is over.
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second >= p.First), "the drag goes one way");
        Assert.False(Input.PointerHeld);
    }

    [Fact]
    public void ARecordingPlaysBackAsTheSameInputFrameForFrame()
    {
        // a player's input, as a script would press it, then recorded and played again
        var played = ScriptInputSource.Parse("""
            0    pointer move 10 20
            0.1  key down W
            0.2  pointer drag 10 20 300 200 0.3
            0.3  axis LeftX -0.5
            0.35 pad tap South
            0.4  button down right
            0.45 button up right
            0.5  tilt 0.2 0.1 -0.9
            0.55 text a\u0020#b
            0.6  scroll -2
            0.7  key up W
            0.8  tilt off
            0.9  pad off
            """);
        var text = new StringWriter();
        // The recorder wraps the script as a source of its own: it hands the input on to the
        // engine and writes the changes to the text as it goes.
        var recorder = new InputRecorder(played, text);
        var first = Trace(recorder, 70);
        string recording = text.ToString();

        // The playback gets an engine of its own, so that no key or pointer position left from the
        // first run can hide a line missing from the recording.
        using var second = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        second.MakeCurrent();
        var again = Trace(ScriptInputSource.Parse(recording, "recording"), 70, second);
        // The lists are compared entry by entry, so the index of the first difference is the frame
        // where playback went astray.
        Assert.Equal(first, again);
        // one line a change: far fewer lines than frames x devices
        int lines = recording.Split('\n').Count(l => l.Length > 0 && l[0] != '#');
        // Seventy frames were run, so a line per frame would break the upper bound, and a
        // recording that misses most changes the lower one.
        Assert.InRange(lines, 10, 40);
    }

    /// <summary>
    /// Runs the source for the given frames and turns the input state after each into one line of
    /// text. Without an engine it uses the one of the test.
    /// </summary>
    private List<string> Trace(IInputSource source, int frames, Engine? engine = null)
    {
        engine ??= _engine;
        InputSystem.For(engine).Source = source;
        var trace = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            engine.Frame(Dt);
            var s = InputSystem.For(engine).State;
            // Joining the arrays into text compares their contents; the arrays themselves would be
            // compared by reference, and may be reused from frame to frame.
            trace.Add(string.Join(",", s.Keys.Select(k => k ? '1' : '0')) + "|" + string.Join(",", s.PadButtons.Select(k => k ? '1' : '0'))
                + "|" + string.Join(",", s.PadAxes) + "|" + s.PadConnected + "|" + s.Pointer + "|" + s.MouseDelta + "|"
                + string.Join(",", s.MouseButtons) + "|" + s.Scroll + "|" + s.Tilt + "|" + s.Typed);
        }
        return trace;
    }
}

/// <summary>
/// The view is judged by orbitYaw, where 0 means straight behind the car.
/// </summary>
public sealed class ChaseCameraLookTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Engine _engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });
    private readonly ManualInputSource _input = new();
    private readonly ChaseCamera _chase;

    public ChaseCameraLookTests()
    {
        // The static Input belongs to the current engine, which the field initialiser above has
        // already created by the time this body runs.
        Input.Source = _input;
        var car = new SceneObject("You") { Tag = "Car" };
        car.Transform.Position = new Vector3(0f, 0f, 0f);
        var cam = new SceneObject("Main Camera");
        _chase = cam.AddComponent<ChaseCamera>();
        cam.AddComponent<ChaseCameraLook>();
        // One frame runs without input, so the components are up before a test touches the pointer
        // or the stick.
        _engine.Frame(Dt);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Presses at the start point, gives that press a frame of its own, then moves in equal steps:
    /// 600 to 900 in ten frames is 30 pixels a frame. The button is still held on return, so the
    /// caller decides when to let go.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int frames)
    {
        _input.PointerMove(from);
        _input.PointerDown(from);
        _engine.Frame(Dt);
        for (int i = 1; i <= frames; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step and make
            // the drag a single jump.
            _input.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            _engine.Frame(Dt);
        }
    }

    [Fact]
    public void ADragSwingsTheViewAndLettingGoBringsItBackBehindTheCar()
    {
        Drag(new Vector2(600f, 400f), new Vector2(900f, 400f), 10);
        Assert.True(_chase.orbitYaw > 45f, $"a 300-pixel drag swung the view by {_chase.orbitYaw:0} degrees");
        // held still, the view stays put
        float held = _chase.orbitYaw;
        for (int i = 0; i < 60; i++)
        {
            _engine.Frame(Dt);
        }
        Assert.Equal(held, _chase.orbitYaw, 3);
        _input.PointerUp();
        // Five seconds of frames: the view returns gradually, so the check allows two degrees
        // either side.
        for (int i = 0; i < 300; i++)
        {
            _engine.Frame(Dt);
        }
        Assert.InRange(_chase.orbitYaw, -2f, 2f);
    }

    [Fact]
    public void AClickInsideTheDeadZoneLeavesTheViewAlone()
    {
        // The pointer travels about 4.5 pixels in all, and the angle must stay exactly 0, not just
        // small.
        Drag(new Vector2(600f, 400f), new Vector2(604f, 402f), 4);
        Assert.Equal(0f, _chase.orbitYaw);
    }

    [Fact]
    public void ADragThatStartsOnAButtonBelongsToTheButton()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var b = new SceneObject("Gas", canvas.Transform);
        b.AddComponent<RectTransform>().Place(new Vector2(0f, 0f), new Vector2(500f, 300f), new Vector2(200f, 200f));
        b.AddComponent<Image>();
        b.AddComponent<Button>();
        // The button gets a frame in the scene before the press, so the UI knows of it when the
        // pointer goes down.
        _engine.Frame(Dt);
        // The same drag swings the view by more than 45 degrees in the test without a button, so
        // the press on the button is what makes the difference.
        Drag(new Vector2(600f, 400f), new Vector2(900f, 400f), 10);
        Assert.Equal(0f, _chase.orbitYaw);
    }

    [Fact]
    public void TheRightStickTurnsTheViewOutsideItsDeadZone()
    {
        // A small deflection, such as a worn stick gives at rest, must not creep the view even
        // over half a second.
        _input.SetAxis(PadAxis.RightX, 0.1f);
        for (int i = 0; i < 30; i++)
        {
            _engine.Frame(Dt);
        }
        Assert.Equal(0f, _chase.orbitYaw);
        _input.SetAxis(PadAxis.RightX, 1f);
        for (int i = 0; i < 30; i++)
        {
            _engine.Frame(Dt);
        }
        // Full deflection for half a second turns 60 to 90 degrees, an average of 120 to 180
        // degrees a second.
        Assert.InRange(_chase.orbitYaw, 60f, 90f);
    }
}
