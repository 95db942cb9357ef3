/*
 * Covers what the game does towards the world around it: opening web addresses, quitting, naming
 * itself and starting its log file. OutsideLinks and Application are static and take no engine
 * argument, so the tests create an engine first and let the calls find the current one. Addresses
 * are recorded in OutsideLinks.Opened during tests, which is how a call can be checked without a
 * browser.
 */
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Platform.Tests.IO;

public class OutsideLinksAndAppTests
{
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/relative/page")]
    [InlineData("")]
    [InlineData("; xdg-open calc")]
    public void OnlyHttpAndHttpsAreOpened(string url)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        using var log = Log.Capture();
        Assert.False(OutsideLinks.Open(url));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("only http and https", StringComparison.Ordinal));
        Assert.DoesNotContain(url, OutsideLinks.Opened);
    }

    [Fact]
    public void TestRunsRecordTheAddressInsteadOfOpeningIt()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        // Checked before Open is called, because with launching enabled the next steps would start
        // a real browser.
        Assert.False(OutsideLinks.LaunchEnabled);
        // The new Guid makes the address unique, so an entry found in Opened must come from this
        // call. The shell syntax at the end has to stay plain query text.
        string url = "https://example.com/store?id=" + Guid.NewGuid().ToString("N") + "&x=$(touch%20pwned)";
        Assert.True(OutsideLinks.Open(url));
        // The recorded form is the normalised AbsoluteUri, not the string that was passed in.
        Assert.Contains(new Uri(url).AbsoluteUri, OutsideLinks.Opened);
    }

    [Fact]
    public void QuitAsksTheCurrentEngineToStop()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        Assert.False(Application.IsQuitRequested);
        Application.Quit();
        Assert.True(engine.QuitRequested);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void AppInfoNamesTheGameAndItsPlatform()
    {
        Assert.Equal("com.dentwork.game", AppInfo.Identifier);
        Assert.Matches(@"^\d+\.\d+", AppInfo.Version);
        Assert.Contains(AppInfo.Platform, new[] { "Linux", "Windows", "macOS", "Other" });
    }

    [Fact]
    public void StartingTheLogKeepsThePreviousRunsFile()
    {
        using var folder = new TempFolder();
        // Start moves the files along by one: "last run" replaces "two runs ago" in the old log,
        // and the current log begins anew.
        File.WriteAllText(folder.File("dentwork.old.log"), "two runs ago\n");
        File.WriteAllText(folder.File("dentwork.log"), "last run\n");
        try
        {
            string path = Logging.Start(folder.Path);
            Log.Info("this run");
            // Closes the file before it is read back, so that buffered lines are on disk.
            Log.CloseFile();
            Assert.Equal(folder.File("dentwork.log"), path);
            Assert.Equal("last run\n", File.ReadAllText(folder.File("dentwork.old.log")));
            Assert.Contains("this run", File.ReadAllText(path));
            Assert.DoesNotContain("last run", File.ReadAllText(path));
        }
        finally
        {
            // Runs again after the normal path and also when an assertion fails, so the shared Log
            // does not keep a file in this test's folder open.
            Log.CloseFile();
        }
    }
}
