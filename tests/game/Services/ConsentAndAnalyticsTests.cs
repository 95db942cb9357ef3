/*
 * Checks the consent gate, the two analytics writers, push messages and the boot on engines that
 * are stepped by hand. ConsentPopupTests builds the popup over a stored answer and watches what it
 * switches on. AnalyticsTests points the services at a temporary folder, runs frames until the
 * components have started, sends events through static calls and reads the written files back.
 * ServicesBootTests goes through the full boot, once as a normal start and once as a replay. The
 * order of setup matters throughout: stored answers, folders and check results are in place before
 * the component that depends on them starts.
 */
using Dentwork.Core;
using Dentwork.Game.Services;
using Dentwork.IO;
using Dentwork.Services;

namespace Dentwork.Game.Tests.Services;

public class ConsentPopupTests
{
    /// <summary>
    /// Builds the popup over a stored answer, 0 for none and 1 for accepted. The manager starts
    /// inactive and the splash disabled, so finding either one on later means that the popup let it
    /// through. The caller owns the engine and must dispose it.
    /// </summary>
    private static (Engine Engine, ConscentPopup Popup, Dentwork.Game.Common.Splash Splash, SceneObject Manager) Build(int stored)
    {
        var engine = new Engine(new EngineOptions { RethrowErrors = true });
        // The answer has to be stored before the popup is built, because a stored 1 makes it pass
        // without a single frame being run.
        Prefs.SetInt("ConsentPopUp", stored);
        var manager = new SceneObject("Brenx Manager");
        manager.SetActive(false);
        var splash = new SceneObject("Splash").AddComponent<Dentwork.Game.Common.Splash>();
        splash.Enabled = false;
        // BuildConsent is given only the splash; the manager is handed over through this engine
        // service, which must therefore be set first.
        engine.SetService(new ServicesLaunch { BrenxManager = manager });
        var popup = ServicesBoot.BuildConsent(splash);
        return (engine, popup, splash, manager);
    }

    [Fact]
    public void AtTheFirstLaunchNothingStartsUntilTheAcceptButtonIsPressed()
    {
        var (engine, popup, splash, manager) = Build(stored: 0);
        using (engine)
        {
            Assert.False(popup.acceptButton!.ActiveSelf);
            // 170 frames are about 2.83 s and the button must still be hidden; the 20 after them
            // bring the total to 190, about 3.17 s, when it must show. The delay is thus pinned to
            // around 3 s.
            for (int i = 0; i < 170; i++)
            {
                engine.Frame(1f / 60f);
            }
            Assert.False(popup.acceptButton.ActiveSelf);
            for (int i = 0; i < 20; i++)
            {
                engine.Frame(1f / 60f);
            }
            Assert.True(popup.acceptButton.ActiveSelf);
            // The button appearing is not consent: until it is pressed, the manager and the splash
            // stay off.
            Assert.False(manager.ActiveSelf);
            Assert.False(splash.Enabled);

            popup.acceptButton.GetComponent<UI.Button>()!.Press();
            // This stored 1 is what lets a later launch pass the popup.
            Assert.Equal(1, Prefs.GetInt("ConsentPopUp"));
            Assert.True(manager.ActiveSelf);
            Assert.True(splash.Enabled);
            Assert.False(popup.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void ALaterLaunchPassesThePopupInTheFrameItIsEnabled()
    {
        var (engine, popup, splash, manager) = Build(stored: 1);
        using (engine)
        {
            // No frame has been run since Build, so the popup must have passed during its own
            // construction.
            Assert.False(popup.SceneObject.ActiveSelf);
            Assert.True(manager.ActiveSelf);
            Assert.True(splash.Enabled);
        }
    }

    [Fact]
    public void ThePrivacyButtonOpensThePolicyPage()
    {
        var (engine, popup, _, _) = Build(stored: 0);
        using (engine)
        using (var log = Log.Capture())
        {
            popup.PrivacyPolicy();
            // Here the opening of the page shows up as a log line, which can be checked without a
            // browser.
            Assert.Contains(log.Lines, l => l.Message == "would open " + Dentwork.Game.Common.MenuLinks.Current.privacyPolicy);
            // An empty address would satisfy the check above, so the start of the link is tested
            // as well.
            Assert.StartsWith("https://", Dentwork.Game.Common.MenuLinks.Current.privacyPolicy);
        }
    }
}

public class AnalyticsTests
{
    /// <summary>
    /// Makes an engine whose services write below the given folder. The folder is set before any
    /// analytics object exists, so that no file ends up elsewhere.
    /// </summary>
    private static Engine Engine(string folder)
    {
        var engine = new Engine(new EngineOptions { RethrowErrors = true });
        ServiceHost.For(engine).Folder = folder;
        return engine;
    }

    /// <summary>
    /// The status is the text expected in the written line; null stands for a kind that must write
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsManager.GAEvent.Started, "start")]
    [InlineData(AnalyticsManager.GAEvent.Completed, "complete")]
    [InlineData(AnalyticsManager.GAEvent.Failed, "fail")]
    [InlineData(AnalyticsManager.GAEvent.None, null)]
    public void ProgressionEventsMapByName(AnalyticsManager.GAEvent kind, string? status)
    {
        using var dir = new TempDir();
        using var engine = Engine(dir.Path);
        // Sent before the component exists, this event must be dropped; if it were written, the
        // single-line check below would find two.
        AnalyticsManager.GA_Event(kind, "before");
        new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        engine.Frame(1f / 60f);
        AnalyticsManager.GA_Event(kind, "00000");
        var lines = ProgressionAnalytics.For(engine).File!.ReadAll();
        if (status == null)
        {
            Assert.Empty(lines);
            return;
        }
        var line = Assert.Single(lines);
        Assert.Equal(status, line["status"]);
        // The level goes into the second progression field and the app version into the first, so
        // results can be told apart by version.
        Assert.Equal("00000", line["progression02"]);
        Assert.Equal(AppInfo.Version, line["progression01"]);
    }

    [Fact]
    public void NamedEventsBeforeTheCheckAreDroppedAndAfterItWritten()
    {
        using var dir = new TempDir();
        using var engine = Engine(dir.Path);
        var init = new SceneObject("Analytics").AddComponent<InitFireBase>();
        // The component exists but its check has not finished, so this event must be lost and not
        // kept for later.
        InitFireBase.FireBaseEvent("LevelStart", "LevelID", "0");
        engine.Frame(1f / 60f);
        // The check finishes outside the engine's frames, so it is awaited in real time for at
        // most 10 s. The frame after it lets the component take up the result; without that frame
        // the next event could still be dropped.
        Assert.True(SpinWait.SpinUntil(() => init.DependencyCheck!.IsCompleted, TimeSpan.FromSeconds(10)), "The check never finished.");
        engine.Frame(1f / 60f);
        InitFireBase.FireBaseEvent("LevelComplete", "LevelID", "1");
        // One line in total proves both halves: "LevelStart" was dropped and "LevelComplete"
        // written.
        var line = Assert.Single(EventAnalytics.For(engine).File!.ReadAll());
        Assert.Equal("LevelComplete", line["event"]);
        Assert.Equal("1", line["param:LevelID"]);
    }

    [Fact]
    public void AFailedCheckSaysSoOnceAndDropsEveryEvent()
    {
        using var dir = new TempDir();
        using var engine = Engine(dir.Path);
        using var log = Log.Capture();
        // The failing result must be set before the component starts, since its check reports
        // whatever is set here.
        EventAnalytics.For(engine).CheckResult = DependencyStatus.UnavailableOther;
        var init = new SceneObject("Analytics").AddComponent<InitFireBase>();
        engine.Frame(1f / 60f);
        Assert.True(SpinWait.SpinUntil(() => init.DependencyCheck!.IsCompleted, TimeSpan.FromSeconds(10)), "The check never finished.");
        engine.Frame(1f / 60f);
        InitFireBase.FireBaseEvent("LevelStart", "LevelID", "0");
        Assert.False(InitFireBase.isFireBaseInitialized);
        Assert.Equal("Could not resolve all Firebase dependencies: UnavailableOther", Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message);
        // Dropped events must not even create the file, so its absence is tested instead of its
        // content.
        Assert.False(File.Exists(Path.Combine(dir.Path, EventAnalytics.FileName)));
    }

    [Fact]
    public void PushNeverLogsTheTokenAndReadsMessagesFromTheInbox()
    {
        using var dir = new TempDir();
        using var engine = Engine(dir.Path);
        using var log = Log.Capture();
        var init = new SceneObject("Analytics").AddComponent<InitFireBase>();
        engine.Frame(1f / 60f);
        Assert.True(SpinWait.SpinUntil(() => init.DependencyCheck!.IsCompleted, TimeSpan.FromSeconds(10)), "The check never finished.");
        Directory.CreateDirectory(Path.Combine(dir.Path, PushMessaging.InboxFolder));
        // One good message and one that is not JSON: the second must neither stop the first from
        // being read nor stay in the inbox.
        File.WriteAllText(Path.Combine(dir.Path, PushMessaging.InboxFolder, "1.json"), """{ "From": "derby-news", "Body": "New arena!" }""");
        File.WriteAllText(Path.Combine(dir.Path, PushMessaging.InboxFolder, "2.json"), "not json");
        // 150 frames are 2.5 s, which gives the inbox time to be looked at.
        for (int i = 0; i < 150; i++)
        {
            engine.Frame(1f / 60f);
        }
        string token = PushMessaging.For(engine).Token;
        Assert.Equal(64, token.Length);
        // The whole message is compared, so nothing may follow the colon and the space, least of
        // all the token.
        Assert.Contains(log.Lines, l => l.Message == "Received Registration Token: ");
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Message == "Received a new message from: derby-news");
        Assert.Empty(Directory.GetFiles(Path.Combine(dir.Path, PushMessaging.InboxFolder)));
        // The log is not the only place a token can leak to, so every file below the service
        // folder is searched too.
        Assert.DoesNotContain(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories), f => File.ReadAllText(f).Contains(token, StringComparison.Ordinal));
    }
}

public class ServicesBootTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ABootStartsTheServicesExceptForAReplay(bool replay, bool started)
    {
        using var dir = new TempDir();
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        GameBoot.Wire(engine);
        // A scratch store is what makes this boot a replay; with null it is a normal start on the
        // data folder.
        GameBoot.Start(engine, new BootSettings { DataDir = dir.Path, Headless = true, ScratchStore = replay ? new Store() : null });
        Assert.Equal(started, ServicesLaunch.Of(engine) != null);
        engine.Frame(1f / 60f);
        // without consent nothing wakes, replay or not
        Assert.Null(AdsManager.AdsM);
        // A replay has no ServicesLaunch, and the fallback to false counts that as an inactive
        // manager, so one line serves both rows.
        Assert.False(ServicesLaunch.Of(engine)?.BrenxManager!.ActiveSelf ?? false);
        engine.Shutdown();
    }
}
