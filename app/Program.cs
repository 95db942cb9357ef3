using Dentwork.Core;
using Dentwork.Game;
using Dentwork.IO;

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
        Console.Error.WriteLine("dentwork: the window is not built yet; running headless");
        return HeadlessHost.Run(engine, first, options.Frames > 0 ? options.Frames : 600);
    }
}
