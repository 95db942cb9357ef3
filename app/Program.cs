using Dentwork.Core;
using Dentwork.Game;
using Dentwork.IO;
using Dentwork.Inputs;

namespace Dentwork.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        // the window host's own test scene, for trying the window and for the end-to-end test
        if (args.Length > 0 && args[0] == "--demo")
        {
            return Dentwork.Desktop.DemoScene.Run(args[1..]);
        }

        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"dentwork: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        ScriptInputSource? script = null;
        if (options.InputScript != null)
        {
            // a script that cannot be read stops the run before any window opens
            try
            {
                script = ScriptInputSource.Load(options.InputScript);
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"dentwork: {e.Message}");
                return 2;
            }
        }

        using var engine = new Engine(new EngineOptions { Seed = options.Seed });
        try
        {
            GameBoot.Wire(engine);
        }
        catch (Dentwork.Game.Content.DataFileException e)
        {
            // a data file the game cannot use stops it here, before any window, naming what is wrong
            Console.Error.WriteLine($"dentwork: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            Console.WriteLine("scenes (for --scene):");
            foreach (var e in SceneCatalog.Entries)
            {
                Console.WriteLine($"  {e.BuildIndex,3}  {e.Name}");
            }
            return 0;
        }
        var first = options.Scene == null ? SceneCatalog.Find(GameBoot.FirstScene) : SceneCatalog.Resolve(options.Scene);
        if (first == null)
        {
            Console.Error.WriteLine($"dentwork: no scene '{options.Scene}'; scenes: " +
                string.Join(", ", SceneCatalog.Entries.Select(e => $"{e.BuildIndex} \"{e.Name}\"")));
            return 2;
        }

        InputRecorder? recorder = null;
        if (options.Record != null)
        {
            try
            {
                recorder = InputRecorder.Create(null, options.Record, RecordingHeader(options));
                recorder.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"dentwork: cannot write the recording {options.Record}: {e.Message}");
                return 2;
            }
        }

        try
        {
            GameBoot.Start(engine, new BootSettings
            {
                DataDir = options.DataDir,
                Cars = options.Cars,
                Autopilot = options.Autopilot,
                Headless = options.Headless,
            });
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"dentwork: {e.Message}");
            return 2;
        }

        // what the game reads: the devices, or the script in their place; a recorder around either
        IInputSource? Feed(IInputSource? devices)
        {
            IInputSource? source = script ?? devices;
            if (options.Record != null)
            {
                recorder = InputRecorder.Create(source, options.Record, RecordingHeader(options));
                source = recorder;
            }
            return source;
        }

        try
        {
            if (options.Headless)
            {
                InputSystem.For(engine).Source = Feed(null);
                int frames = options.Frames;
                if (frames == 0)
                {
                    // a script runs to its last event and a second past it
                    int scripted = script == null ? 0 : (int)Math.Ceiling((script.Duration + 1.0) / HeadlessHost.DefaultFrameTime);
                    frames = Math.Max(600, scripted);
                }
                return HeadlessHost.Run(engine, first, frames);
            }

            if (script != null)
            {
                script.ScreenshotRequested = path => Dentwork.Graphics.Screen.CaptureScreenshot(path);
            }
            var loader = SceneLoader.For(engine);
            loader.Loaded += scene => Log.Info($"scene loaded: {scene.BuildIndex} {scene.Name}");
            loader.Load(first, first.Name);
            bool steady = options.Screenshot != null || script != null || options.Record != null;
            int code = Dentwork.Desktop.WindowHost.Run(engine, new Dentwork.Desktop.WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Frames = options.Frames > 0 ? options.Frames : options.Screenshot != null ? 120 : 0,
                ScreenshotPath = options.Screenshot,
                // a picture for a test, a script and a recording step the game by 1/60 s a frame: the
                // picture shows the same moment each time, and a recording plays back exactly
                FixedFrameTime = steady ? 1f / 60f : null,
                Input = devices => Feed(devices)!,
            });
            // the same closing line as a headless run, for scripts that drive the window
            var summary = engine.Service<RunSummary>();
            summary.Set("frames", engine.Clock.FrameCount);
            summary.Set("time", ((float)engine.Clock.Time).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            summary.Set("scene", engine.ActiveScene.Name);
            Console.WriteLine(summary.Line());
            return code;
        }
        finally
        {
            recorder?.Dispose();
        }
    }

    private static string RecordingHeader(Options o) =>
        $"recorded {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC; play back with the same options: --seed {o.Seed}" +
        (o.Scene != null ? $" --scene {o.Scene}" : "") + (o.Cars is int c ? $" --cars {c}" : "") + (o.Autopilot ? " --autopilot" : "") +
        " --input FILE";
}
