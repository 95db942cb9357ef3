using Dentwork.Core;
using Dentwork.Game.Services;
using Dentwork.IO;
using Dentwork.Services;
using Dentwork.Tools;

namespace Dentwork.Game.Tests.Services;

/// <summary>A fresh folder under the system's temp folder, deleted again when the test ends.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dentwork-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>The promotion server on loopback, serving a sample folder for "Crash Test Derby".</summary>
internal sealed class ServerRig : IDisposable
{
    public const string GameName = "Crash Test Derby";
    public static readonly string[] Others = { "Ramp Rivals", "Tow Truck Tycoon", "Scrapyard Sprint" };

    public readonly TempDir Folder = new();
    public readonly PromotionServer Server;

    public ServerRig(string gameName = GameName, IReadOnlyList<string>? others = null)
    {
        PromotionServer.WriteSample(Folder.Path, gameName, others ?? Others);
        Server = new PromotionServer(Folder.Path);
        Server.FixImageAddresses();
    }

    public string AppsListPath => System.IO.Path.Combine(Folder.Path, "wp-content", "AppsList.txt");

    public void Dispose()
    {
        Server.Dispose();
        Folder.Dispose();
    }
}

/// <summary>
/// One launch of the game's services on a headless engine: the store kept in a data folder (so a second
/// launch sees what the first left), the services started as the boot starts them, frames of 1/60 s, and
/// downloads waited for between frames instead of sleeping.
/// </summary>
internal sealed class Launch : IDisposable
{
    public const float Step = 1f / 60f;

    public readonly Engine Engine;
    public readonly Store Store;
    public readonly ServicesLaunch Services;
    public readonly LogCapture Log;

    public Launch(string dataFolder, string server, string gameName = ServerRig.GameName, bool consent = true, Action<ServicesSettingsFile>? tune = null, bool buildPopup = true)
    {
        Log = Core.Log.Capture();
        Engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 7 });
        Store = Store.Open(dataFolder);
        Store.Attach(Engine);
        var settings = new ServicesSettingsFile
        {
            server = server,
            gameName = gameName,
            adInitDelay = 0.5f,
            adLoadDelay = 1f,
            adRewardSeconds = 3f,
        };
        tune?.Invoke(settings);
        File.WriteAllText(Path.Combine(dataFolder, ServicesSettingsFile.FileName), Json.Write(settings));
        var downloader = Engine.Service<Downloader>();
        downloader.Timeout = TimeSpan.FromSeconds(15);
        Services = ServicesBoot.Start(Engine, dataFolder);
        if (consent)
        {
            Store.SetInt(ConscentPopup.ConsentKey, 1);
        }
        if (buildPopup)
        {
            ServicesBoot.BuildConsent(splash: null);
        }
    }

    public Downloader Downloader => Engine.Service<Downloader>();

    public AdClient Ads => AdClient.For(Engine);

    public Brenx_Settings Promotion => Services.Promotion!;

    public GoogleMobileAdsMediationScript? Wrapper => AdsManager.AdsM?.admobscript;

    /// <summary>One frame, then whatever it started downloading is waited for (handed over at the next frame).</summary>
    public void Frame()
    {
        Engine.MakeCurrent();
        Engine.Frame(Step);
        Assert.True(Downloader.WaitIdle(TimeSpan.FromSeconds(30)), "A download never finished.");
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Frame();
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Step));

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> done, float seconds, string what)
    {
        int left = (int)(seconds / Step);
        while (!done())
        {
            Assert.True(left-- > 0, $"Gave up waiting: {what}.");
            Frame();
        }
    }

    public int Errors => Log.Lines.Count(l => l.Level != LogLevel.Info);

    public void Dispose()
    {
        Engine.MakeCurrent();
        Engine.Shutdown();
        Downloader.Dispose();
        Engine.Dispose();
        Log.Dispose();
    }
}
