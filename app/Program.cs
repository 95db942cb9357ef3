using Dentwork.Core;
using Dentwork.Game;
using Dentwork.IO;

namespace Dentwork.App;

internal static class Program
{
    /// <summary>Loads the first scene again every so many frames and says what memory the process holds.</summary>
    private static void Restart(int frame, Options options, SceneLoader loader, SceneEntry first)
    {
        if ((frame + 1) % options.RestartEvery != 0)
        {
            return;
        }
        var me = System.Diagnostics.Process.GetCurrentProcess();
        Console.WriteLine(System.FormattableString.Invariant(
            $"restart {(frame + 1) / options.RestartEvery}: {me.WorkingSet64 / 1048576.0:0} MB resident, {GC.GetTotalMemory(false) / 1048576.0:0} MB managed"));
        loader.Load(first, first.Name);
        if (options.Bench)
        {
            Dentwork.Game.Match.SpawnRing.Widen(options.Cars ?? 0);
        }
    }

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
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        GameBoot.RegisterContent();
        var first = options.Scene == null ? SceneCatalog.Find(GameBoot.FirstScene) : SceneCatalog.Resolve(options.Scene);
        if (first == null)
        {
            Console.Error.WriteLine($"dentwork: no scene '{options.Scene}'; scenes: " +
                string.Join(", ", SceneCatalog.Entries.Select(e => $"{e.BuildIndex} \"{e.Name}\"")));
            return 2;
        }

        using var engine = new Engine(new EngineOptions { Seed = options.Seed });
        GameBoot.Start(engine, new BootSettings
        {
            DataDir = options.DataDir,
            Cars = options.Cars,
            Autopilot = options.Autopilot,
            Headless = options.Headless,
        });

        if (options.Headless)
        {
            return HeadlessHost.Run(engine, first, options.Frames > 0 ? options.Frames : 600);
        }

        if (options.RenderScale is float renderScale)
        {
            engine.Service<Dentwork.Graphics.QualitySettings>().RenderScale = renderScale;
        }
        Prejit.Start();
        var loader = SceneLoader.For(engine);
        int collectAt = -1;
        int frameNow = 0;
        loader.Loaded += scene =>
        {
            Log.Info($"scene loaded: {scene.BuildIndex} {scene.Name}");
            // the scene before is garbage now, all at once: hand it back while the load's frame is long anyway,
            // or a restarted match holds two matches' worth of memory until the collector gets round to it
            collectAt = frameNow + 2;
        };
        loader.Load(first, first.Name);
        if (options.Bench)
        {
            Dentwork.Game.Match.SpawnRing.Widen(options.Cars ?? 0);
        }
        return Dentwork.Desktop.WindowHost.Run(engine, new Dentwork.Desktop.WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames > 0 ? options.Frames : options.Screenshot != null ? 120 : 0,
            ScreenshotPath = options.Screenshot,
            // a picture for a test or a note is taken at a steady pace, so it shows the same moment each time
            FixedFrameTime = options.Screenshot != null || options.Bench ? 1f / 60f : null,
            Bench = options.Bench,
            PlainRenderer = options.Reference,
            AfterFrame = frame =>
            {
                frameNow = frame;
                if (frame == collectAt)
                {
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                }
                if (options.RestartEvery > 0)
                {
                    Restart(frame, options, loader, first);
                }
            },
        });
    }
}
