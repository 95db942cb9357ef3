/*
 * Turns the command-line arguments into one typed object that the startup code reads to decide
 * what to run and how. Parse walks the array once with a single index, and its local functions
 * move that index forward when an option takes a value. A rule about one option is checked as it
 * is read; rules between options wait until the loop has ended, so their order on the line does
 * not matter. A broken rule throws OptionException, which the startup code prints together with
 * Usage before it ends with code 2.
 */
using System.Globalization;

namespace Dentwork.App;

/// <summary>The command line, parsed strictly: an unknown option or a bad value is an error with a clear message.</summary>
internal sealed class Options
{
    public bool Headless { get; private set; }

    /// <summary>
    /// 0 stands for "not given", since Parse accepts only 1 and up. A headless run then takes the
    /// replay's length, or at least 600 frames; a window run takes 120 for a screenshot without a
    /// replay.
    /// </summary>
    public int Frames { get; private set; }

    public string? Scene { get; private set; }

    public string? DataDir { get; private set; }

    /// <summary>
    /// A replay's own seed takes precedence over this one.
    /// </summary>
    public int Seed { get; private set; } = 1;

    public string? Screenshot { get; private set; }

    public int? Cars { get; private set; }

    public bool Autopilot { get; private set; }

    /// <summary>Players of a split-screen match (2 to 4), each on a device of their own.</summary>
    public int? Players { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>
    /// With --replay this script holds the viewer's keys; without it, the player's input.
    /// </summary>
    public string? InputScript { get; private set; }

    public string? Record { get; private set; }

    public bool Dev { get; private set; }

    /// <summary>
    /// Null means not given, which has to stay apart from 0, a valid scale.
    /// </summary>
    public float? TestTime { get; private set; }

    public string? Replay { get; private set; }

    /// <summary>A shared replay file to add to the replays before the run.</summary>
    public string? Import { get; private set; }

    /// <summary>Seconds into the replay the viewer starts at.</summary>
    public double? At { get; private set; }

    public bool Bench { get; private set; }

    public bool Reference { get; private set; }

    /// <summary>With --bench: how many of the slowest frames to print whole, part by part.</summary>
    public int BenchTrace { get; private set; }

    /// <summary>
    /// 0 turns restarts off. The window run tests for that before it calls Restart, which divides
    /// by this number. With 30, the scene loads again after frames 29, 59 and so on, counted from
    /// 0.
    /// </summary>
    public int RestartEvery { get; private set; }

    /// <summary>
    /// A value also switches the adaptive scale off; null leaves that setting alone here.
    /// </summary>
    public float? RenderScale { get; private set; }

    public bool Help { get; private set; }

    /// <summary>A wav file the run's mixed sound is written to.</summary>
    public string? AudioOut { get; private set; }

    /// <summary>
    /// Written by hand, not built from the switch in Parse: a new option or a changed range has to
    /// be entered in both places.
    /// </summary>
    public const string Usage = """
        usage: dentwork [options]
          --headless            run without a window (fixed frame time of 1/60 s)
          --frames N            stop after N frames (headless: default 600)
          --scene S             start in scene S (build index or name)
          --data-dir DIR        keep saved state and logs in DIR
          --seed K              seed of the random numbers (default 1)
          --cars N              number of computer-driven cars in the next match
          --autopilot           the computer drives the player's car too
          --players N           a split-screen match of N players (2 to 4): player 1 drives with
                                W A S D, player 2 with the arrows, players 3 and 4 with pads 1 and 2
                                (a script's "pad 3 down South" is pad 3); each has a view of their own
          --screenshot FILE     save the last frame's picture as PNG and exit
          --width W --height H  window size (default 1280 x 720)
          --input FILE          play an input script in place of the keyboard, mouse and pad
                                (lines "TIME key down W", "TIME pointer click X Y", ...; TIME in
                                game seconds from the first frame; see InputScript.cs)
          --record FILE         write the player's input to FILE in the same format; with the same
                                --seed and options, --input FILE plays the same run again
          --dev                 developer tools: K saves a 6x screenshot in the data folder, F6
                                writes the scene's prop layout there
          --test-time S         hold the game's time scale at S (0 to 10), pause or not
          --bench               time the window: 1/60 s a frame, every car on its own spawn point,
                                and a closing "bench:" line of frame times, passes, draws and memory
          --bench-trace N       with --bench: a "trace:" line for each of the N slowest frames, with the
                                time of each part of it, its collections, uploads and view-scale steps
          --reference           draw with raylib's default shader and no shadows (a benchmark's floor)
          --restart-every N     load the first scene again every N frames, printing the memory held
          --audio-out FILE      write the game's mixed sound to FILE (16-bit stereo wav, 44100 Hz), in
                                the window or headless; with --input the same run writes the same file
          --render-scale S      draw the 3D view at S (0.5 to 1) of the window's size, the HUD at full size
          --replay FILE         play a saved replay (the data folder's replays/ keeps the last 20
                                matches): Space pauses, 1 2 3 set the speed, C follows the next car,
                                Left/Right seek 5 s back/on, Home goes to the start, the banner's
                                bar takes a click
          --at SECONDS          with --replay in the window: start watching SECONDS into the match
          --import FILE         add a shared replay (.dentreplay, as EXPORT in the Replays panel
                                writes it) to the replays, then run; a ring level's faster run
                                becomes the level's ghost. A file that cannot be taken: exit 2
          --demo [options]      (first on the line) the window's own test scene
          --help                this text and the scenes
        """;

    /// <summary>
    /// Names match exactly, case included, and "--cars=8" is an unknown option because the value
    /// must be a separate argument. A repeated option overwrites the earlier one: "--cars 4 --cars
    /// 8" gives 8. An empty array gives the defaults.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Kept in a local because the helpers below move i on to the value, while their
            // messages must still name the option.
            string a = args[i];
            string Value()
            {
                // "--scene --headless" is reported as a missing value instead of taking
                // "--headless" for a scene name. Only a double dash counts, so "--seed -5" still
                // works.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new OptionException($"option {a} needs a value");
                }
                // an empty value is a slip of the shell ("$DIR" unset): --data-dir "" would mean the default folder
                if (string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    throw new OptionException($"option {a} needs a value, not an empty one");
                }
                // Moves i on to the value, and the loop's own step then passes it: in "--cars 8
                // --bench", i goes from 0 to 1 here and to 2 in the loop. Calling this twice for
                // one option would take two arguments.
                return args[++i];
            }
            int Number(int min, int max)
            {
                string v = Value();
                // Both bounds are inclusive. A number too large for an int, such as 3000000000,
                // fails to parse and gets the same message as one out of range.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                {
                    throw new OptionException($"option {a} wants a whole number from {min} to {max}, not '{v}'");
                }
                return n;
            }
            float Fraction(float min, float max)
            {
                string v = Value();
                // The range test is negated so that "NaN", which parses, is refused: each
                // comparison with it is false. Written as f < min || f > max, the test would let
                // it through.
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f >= min && f <= max))
                {
                    // The bounds print in the invariant culture, so the message shows 0.5, the
                    // form the parser accepts, even where the system writes 0,5.
                    throw new OptionException($"option {a} wants a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{v}'");
                }
                return f;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Number(1, int.MaxValue); break;
                case "--scene": o.Scene = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--seed": o.Seed = Number(int.MinValue, int.MaxValue); break;
                case "--cars": o.Cars = Number(1, 64); break;
                case "--autopilot": o.Autopilot = true; break;
                case "--players": o.Players = Number(1, 4); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--width": o.Width = Number(320, 16384); break;
                case "--height": o.Height = Number(200, 16384); break;
                case "--input": o.InputScript = Value(); break;
                case "--record": o.Record = Value(); break;
                case "--dev": o.Dev = true; break;
                case "--test-time":
                    string t = Value();
                    if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) || !(scale >= 0f && scale <= 10f))
                    {
                        throw new OptionException($"option {a} wants a time scale from 0 to 10, not '{t}'");
                    }
                    o.TestTime = scale;
                    break;
                case "--replay": o.Replay = Value(); break;
                case "--import": o.Import = Value(); break;
                case "--at":
                    string at = Value();
                    // The upper bound is exclusive: 999999.5 passes, while 1e6, infinity and NaN
                    // do not. The replay's own length is not checked here.
                    if (!double.TryParse(at, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !(seconds >= 0.0 && seconds < 1e6))
                    {
                        throw new OptionException($"option {a} wants seconds into the replay, not '{at}'");
                    }
                    o.At = seconds;
                    break;
                // Main handles --demo only as the first argument and never calls Parse then, so
                // this case is reached when it stands later on the line.
                case "--demo": throw new OptionException("--demo comes first: dentwork --demo [--screenshot FILE] [--frames N]");
                case "--bench": o.Bench = true; break;
                case "--reference": o.Reference = true; break;
                case "--bench-trace": o.BenchTrace = Number(1, 1000); break;
                case "--restart-every": o.RestartEvery = Number(30, int.MaxValue); break;
                case "--audio-out": o.AudioOut = Value(); break;
                case "--render-scale": o.RenderScale = Fraction(0.5f, 1f); break;
                // Only sets the flag and parsing goes on, so "--help --bogus" is still an error.
                case "--help" or "-h": o.Help = true; break;
                // Also catches a stray word that follows no option, such as a second value after
                // --scene.
                default: throw new OptionException($"unknown option '{a}'");
            }
        }
        if (o.Screenshot != null && o.Headless)
        {
            // nothing is drawn without a window: the picture would silently never be taken
            throw new OptionException("--screenshot saves the window's picture; a --headless run draws none");
        }
        if (o.At != null && (o.Replay == null || o.Headless))
        {
            throw new OptionException("--at starts the replay viewer at a time: it goes with --replay FILE, in the window");
        }
        return o;
    }
}

/// <summary>
/// Its message is shown to the user after "dentwork: ", so it should read as a complete
/// explanation. ParseOptions catches this type alone; any other exception from Parse would escape
/// it.
/// </summary>
internal sealed class OptionException(string message) : Exception(message);
