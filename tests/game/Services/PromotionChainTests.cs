/*
 * Plays whole launches against a local server and follows the chain of three downloads (remote
 * settings, creative group, apps list) to the stored ad ids, the cache file and the first ads. A
 * test usually joins a ServerRig, which gives the answers, and a TempDir, which holds the data, in
 * a Launch that it steps with Until or Seconds. The data folder is what one launch leaves to the
 * next, so tests reuse it or fill it beforehand to act out a later start. Without a cache a failed
 * download ends the chain before any ad is made; with one, the ids come from the file.
 */
using Dentwork.Core;
using Dentwork.Game.Services;
using Dentwork.Game.Services.Brenx_Vantor;
using Dentwork.IO;
using Dentwork.Services;
using Dentwork.Tools;

namespace Dentwork.Game.Tests.Services;

/// <summary>The whole launch chain against the promotion server: settings, cache file, ads.</summary>
public class PromotionChainTests
{
    /// <summary>
    /// The name must match the one the launch writes. Several tests assert that this file is
    /// absent, and with a wrong name they would pass for no reason.
    /// </summary>
    private static string CachePath(string folder) => Path.Combine(folder, "Brenx_SettingsFile.brenx");

    /// <summary>
    /// Gives an address where connections are refused. Port 0 lets the system choose a free port,
    /// and stopping the listener closes it again.
    /// </summary>
    private static string NoServer()
    {
        // a port that nobody listens on
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        // The port must be read while the listener runs; once stopped, it no longer reports the
        // number it was given.
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    [Fact]
    public void FirstLaunchWithTheServerLoadsAdsOnlyAfterTheChainAndWritesTheCache()
    {
        using var rig = new ServerRig();
        using var data = new TempDir();
        // The launch has its own block so that it is shut down before the cache file is read back
        // below.
        using (var run = new Launch(data.Path, rig.Server.Address))
        {
            // nothing may reach the ad client before all three files are in and the cache is written
            run.Until(() => run.Promotion.isInitialized, 10f, "the chain");
            // Until stops as soon as the chain is done, so this catches an ad client that was
            // started too early.
            Assert.Empty(run.Ads.Created);
            Assert.True(File.Exists(CachePath(data.Path)), "The cache file was not written.");
            // The order is fixed because the settings name the creative group that is fetched
            // next. Only the first three requests are compared, as pictures are fetched after
            // them.
            Assert.Equal(
                new[] { "/wp-content/appsremotesettings/Crash_Test_Derby.txt", "/wp-content/creatives/derby_group.txt", "/wp-content/AppsList.txt" },
                rig.Server.Paths.Take(3));

            // There is no wrapper until the ads wake; comparing with true makes that count as not
            // loaded yet.
            run.Until(() => run.Wrapper?.HasSRewardedVideo() == true && run.Wrapper.InterstitialLoaded(), 20f, "a loaded video and interstitial");
            Assert.Equal(1, run.Store.GetInt("Initiilzed"));
            Assert.Equal("gp-interstitial-1", run.Store.GetString("AndriodInterstitial"));
            Assert.Equal("gp-rewarded-1", run.Store.GetString("AndroidRewarded"));
            Assert.Equal("ios-banner-1", run.Store.GetString("IosBanner"));
            Assert.Equal("vantor-gp-1", run.Store.GetString("Andriod_VAds"));
            Assert.Equal("https://play.google.com/store/apps/details?id=com.dentwork.crashtestderby&hl=en", run.Store.GetString("RateURL"));
            // The ids for the other platform are stored as well, but no ad may be made from them:
            // each unit must begin with "gp-".
            Assert.All(run.Ads.Created, ad => Assert.StartsWith("gp-", ad.UnitId));
            Assert.Equal(0, run.Errors);

            // the creative cache fills from the server's cards, skipping this game itself (the ads take some too)
            run.Until(() => run.Promotion.iconCached_Ads.Count >= 3, 20f, "three cached creatives");
            Assert.All(run.Promotion.iconCached_Ads, c => Assert.Contains(c.label, Others()));
            Assert.All(run.Promotion.iconCached_Ads, c => Assert.Equal(256, c.texture!.Width));
            Assert.Equal("Ramp Rivals", run.Promotion.newGame);
        }

        // Reading the file back shows that the downloaded group and list were really saved, and
        // not just that a file exists.
        var cached = BinaryRecord.Read<Brenx_Data>(CachePath(data.Path));
        Assert.Equal("derby_group", cached.remoteSettings_Brenx.creativeGroup);
        Assert.Equal(4, cached.appsList.gameList!.Count);
    }

    private static string[] Others() => ServerRig.Others;

    [Fact]
    public void FirstLaunchWithoutTheServerHasNoAdsAndGoesOn()
    {
        using var data = new TempDir();
        using var run = new Launch(data.Path, NoServer());
        run.Seconds(12f);
        Assert.Null(AdsManager.AdsM);
        Assert.Empty(run.Ads.Created);
        Assert.Equal(0, run.Store.GetInt("Initiilzed"));
        Assert.False(File.Exists(CachePath(data.Path)));
        // One line above Info level is allowed, and it must be a warning: a player without a
        // connection is not an error.
        var line = Assert.Single(run.Log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Could not download file: AppRemoteSettingsnetwork error", line.Message);
    }

    [Fact]
    public void ASecondLaunchWithoutTheServerTakesTheIdsFromTheCacheFile()
    {
        using var data = new TempDir();
        // The server and the first launch both end with this block, so the second launch finds the
        // store closed and can only take its ids from disk.
        using (var rig = new ServerRig())
        using (var first = new Launch(data.Path, rig.Server.Address))
        {
            first.Until(() => first.Wrapper?.InterstitialLoaded() == true, 30f, "the first launch's interstitial");
        }
        // the stored ids are wiped: the second launch must get them from the cache file
        var store = Store.Open(data.Path);
        store.SetString("AndriodInterstitial", "");
        store.SetString("AndroidRewarded", "");
        store.Save();

        using var second = new Launch(data.Path, NoServer());
        second.Until(() => second.Wrapper?.HasSRewardedVideo() == true, 20f, "the second launch's video");
        Assert.Equal("gp-rewarded-1", second.Store.GetString("AndroidRewarded"));
        // The warning shows that the second launch did try the server before it fell back on the
        // cache.
        Assert.Contains(second.Log.Lines, l => l.Message.StartsWith("Could not download file: AppRemoteSettings", StringComparison.Ordinal));
        Assert.Equal("gp-rewarded-1", second.Promotion.GetRemoteSettings()!.admobGPRewarded);
    }

    [Fact]
    public void AStoredInitialisedFlagWithNoCacheFileFallsBackToTheDownload()
    {
        using var rig = new ServerRig();
        using var data = new TempDir();
        var store = Store.Open(data.Path);
        // The flag claims an earlier successful launch, but the folder has no cache file. The
        // launch must notice this and download, or it would end up without ids.
        store.SetInt("Initiilzed", 1);
        store.Save();
        using var run = new Launch(data.Path, rig.Server.Address);
        run.Until(() => run.Wrapper?.InterstitialLoaded() == true, 30f, "an interstitial after the download");
        Assert.Equal("gp-interstitial-1", run.Store.GetString("AndriodInterstitial"));
    }

    /// <summary>
    /// Each prefix spoils one of the three requests, so the chain breaks at its first, second or
    /// last step. A malformed answer arrives in full and fails only when parsed, which is why its
    /// message names no file.
    /// </summary>
    [Theory]
    [InlineData("/wp-content/appsremotesettings/", Answer.Error, "Could not download file: AppRemoteSettingsserver error 500")]
    [InlineData("/wp-content/creatives/", Answer.Error, "Could not download file: CreativeGroupserver error 500")]
    [InlineData("/wp-content/AppsList.txt", Answer.Malformed, "Could not parse config file")]
    [InlineData("/wp-content/appsremotesettings/", Answer.Malformed, "Could not parse config file")]
    [InlineData("/wp-content/creatives/", Answer.Oversized, "Could not download file: CreativeGroupnetwork error: the answer is larger than")]
    [InlineData("/wp-content/AppsList.txt", Answer.Slow, "Could not download file: AppsListnetwork error: no answer within")]
    public void EachBadAnswerEndsTheChainWithOneLogLine(string prefix, Answer answer, string said)
    {
        using var rig = new ServerRig();
        rig.Server.Set(prefix, answer);
        // The delay matters only to the slow answer, so it can be set for all rows.
        rig.Server.SlowDelay = TimeSpan.FromSeconds(6);
        using var data = new TempDir();
        using var run = new Launch(data.Path, rig.Server.Address);
        // only the slow answer is meant to run out of time (2 s against its 6 s): the files before it and
        // the oversized one, read on a busy machine, must have the time to arrive or reach the size limit
        run.Downloader.Timeout = answer == Answer.Slow ? TimeSpan.FromSeconds(2) : TimeSpan.FromSeconds(10);
        // A fixed time is run instead of waiting for the first message, so that a retry or a
        // second complaint would also be seen.
        run.Seconds(10f);
        Assert.False(run.Promotion.isInitialized);
        // isInitializing holds text, so it is compared with the word and not with a boolean.
        Assert.Equal("false", run.Promotion.isInitializing);
        Assert.Null(AdsManager.AdsM);
        Assert.False(File.Exists(CachePath(data.Path)));
        var line = Assert.Single(run.Log.Lines, l => l.Level != LogLevel.Info);
        Assert.StartsWith(said, line.Message);
    }

    [Theory]
    [InlineData(Answer.NotImage, "Texture is null")]
    [InlineData(Answer.Error, "Could not download creative server error 500")]
    public void ABadCreativeIsSkippedWithoutALogLineAndTheRotationMovesOn(Answer answer, string error)
    {
        using var rig = new ServerRig();
        // Only the pictures answer badly; the three files of the chain still arrive, so the launch
        // itself succeeds.
        rig.Server.Set("/cards/", answer);
        using var data = new TempDir();
        using var run = new Launch(data.Path, rig.Server.Address);
        run.Until(() => run.Promotion.isInitialized, 10f, "the chain");
        run.Seconds(7f);
        Assert.Empty(run.Promotion.iconCached_Ads);
        // The stored text may go on after the expected start, so it is cut to that length.
        // Math.Min keeps a shorter text, such as an empty one, from throwing, and the comparison
        // then fails with a readable message.
        Assert.Equal(error, run.Promotion.error_[..Math.Min(error.Length, run.Promotion.error_.Length)]);
        Assert.Equal(0, run.Errors);
        // three fetches in 7 s, one per target: the turn went round once
        Assert.Equal(0, run.Store.GetInt(Brenx_Settings.LastAdKey));
    }

    [Fact]
    public void NullListsInTheDownloadsReadAsEmpty()
    {
        using var rig = new ServerRig();
        // The files are replaced in the server's folder before the launch, so the nulls take the
        // same path as any other download.
        File.WriteAllText(Path.Combine(rig.Folder.Path, "wp-content", "creatives", "derby_group.txt"), """{ "appNames_GP": null, "appNames_IOS": null }""");
        // The null entry stands before this game's own, so a search that does not step over it
        // would fail before reaching the link.
        File.WriteAllText(rig.AppsListPath, """{ "gameList": [ null, { "name": "Crash Test Derby", "playStoreLink": "https://play.google.com/store/apps/details?id=x", "appStoreLink": "", "imageUrls": null } ] }""");
        using var data = new TempDir();
        using var run = new Launch(data.Path, rig.Server.Address);
        run.Until(() => run.Promotion.isInitialized, 10f, "the chain");
        run.Seconds(4f);
        Assert.Empty(run.Promotion.targeted_Apps!);
        // A missing link must read as empty text and not as null.
        Assert.Equal("", run.Promotion.GetNewGameAdLink());
        Assert.Equal("https://play.google.com/store/apps/details?id=x", run.Promotion.GetRateGameLink());
        Assert.Equal(0, run.Errors);
    }

    [Fact]
    public void TheGameNameGoesIntoTheAddressAsOneEscapedSegment()
    {
        using var rig = new ServerRig();
        using var data = new TempDir();
        // Unescaped, this name would climb out of the settings folder and add a query. Each slash
        // must become %2F, the question mark %3F and the equals sign %3D, while the dots stay.
        using var run = new Launch(data.Path, rig.Server.Address, gameName: "../../secret?x=1");
        run.Seconds(1f);
        // A single request also shows that the chain did not go on to the group or the list.
        string asked = Assert.Single(rig.Server.Paths);
        Assert.Equal("/wp-content/appsremotesettings/..%2F..%2Fsecret%3Fx%3D1.txt", asked);
    }

    [Fact]
    public void ACacheThatCannotBeWrittenKeepsTheRecordInMemory()
    {
        using var rig = new ServerRig();
        using var data = new TempDir();
        // a folder where the file should be: every write of the cache fails
        Directory.CreateDirectory(CachePath(data.Path));
        using var run = new Launch(data.Path, rig.Server.Address);
        run.Until(() => run.Promotion.isInitialized, 10f, "the chain");
        // The cache could not be written, so the record can only be held in memory; the creatives
        // and the ads below must both work from it.
        Assert.NotNull(run.Promotion.file_Data_Loaded);
        run.Until(() => run.Promotion.iconCached_Ads.Count > 0, 10f, "a creative from the in-memory record");
        run.Until(() => run.Wrapper?.InterstitialLoaded() == true, 20f, "ads from the in-memory record");
        Assert.Contains(run.Log.Lines, l => l.Message.Contains("cannot write Brenx_Data", StringComparison.Ordinal));
    }

    [Fact]
    public void EnablingTheManagerAgainKeepsOneCreativeTimer()
    {
        using var rig = new ServerRig();
        using var data = new TempDir();
        using var run = new Launch(data.Path, rig.Server.Address);
        run.Until(() => run.Promotion.isInitialized, 10f, "the first chain");
        // Switching the manager off and on runs the chain a second time, which is where a second
        // timer could be started beside the first.
        run.Services.BrenxManager!.SetActive(false);
        run.Services.BrenxManager.SetActive(true);
        run.Until(() => run.Promotion.isInitialized, 10f, "the second chain");
        // Counting begins only after the second chain, so pictures fetched earlier do not blur the
        // rate.
        int before = rig.Server.Paths.Count(p => p.StartsWith("/cards/", StringComparison.Ordinal));
        run.Seconds(9.1f);
        int fetched = rig.Server.Paths.Count(p => p.StartsWith("/cards/", StringComparison.Ordinal)) - before;
        // one timer: a fetch every 3 s (two timers would double it)
        Assert.InRange(fetched, 3, 4);
    }
}
