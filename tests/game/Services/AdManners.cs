/*
 * Steps the ad services frame by frame and checks how far apart interstitials come, what a refused
 * video leaves behind, how game time stands still under an ad, and how unusable timings are
 * replaced. AdMannersTests waits in an AdsRig until an ad is loaded, shows it through the facade
 * or the static managers, closes it through the client, and then reads the client, the payment
 * counters or the game clock. ServicesSettingsCheckTests needs no rig: it writes a settings file
 * to a temporary folder, loads it, and compares both the resulting settings and the log with what
 * is expected.
 */
using Dentwork.Core;
using Dentwork.Game.Services;
using Dentwork.IO;
using Dentwork.Services;

namespace Dentwork.Game.Tests.Services;

/// <summary>Ads that respect the player: how often they come, what they leave pending, the time they hold.</summary>
public class AdMannersTests
{
    /// <summary>
    /// With a gap of 60 s, 10 s is too early and 62 s is enough. With a gap of 0 only the loading
    /// time is left, and 5 s covers it.
    /// </summary>
    [Theory]
    [InlineData(60f, 10f, false)]
    [InlineData(60f, 62f, true)]
    [InlineData(0f, 5f, true)]
    public void After_an_interstitial_the_next_one_is_served_only_once_the_gap_has_passed(float gap, float later, bool served)
    {
        using var rig = new AdsRig();
        rig.Client.Settings.InterstitialGap = gap;
        rig.Until(() => rig.Wrapper.InterstitialLoaded(), 10f, "the first interstitial");
        rig.Facade.ShowInterstitial();
        Assert.IsType<InterstitialAd>(rig.Client.Showing);
        rig.Client.CloseShowing();
        rig.Seconds(later);
        Assert.Equal(served, rig.Wrapper.InterstitialLoaded());
        // the pause panel's ask shows nothing inside the gap
        AdsManager.TryShowInterstitial();
        // The first ad was closed above, so an interstitial showing here can only come from this
        // second ask.
        Assert.Equal(served, rig.Client.Showing is InterstitialAd);
    }

    [Fact]
    public void A_video_asked_for_over_another_ad_opens_nothing_and_leaves_no_reward_for_the_next_one()
    {
        using var rig = new AdsRig();
        // Both ads must be loaded, or the refusal below could come from a missing video instead of
        // the ad already on screen.
        rig.Until(() => rig.Wrapper.InterstitialLoaded() && rig.Wrapper.HasSRewardedVideo(), 10f, "an interstitial and a video");
        rig.Facade.ShowInterstitial();
        Assert.False(AdRewardManager.ShowVideoFor("Cash", rig));
        // The refused ask must leave no type pending, or the next finished video could pay for
        // "Cash" too.
        Assert.Equal(RewardType.None, rig.Rewards!.rewardType);
        rig.Client.CloseShowing();
        rig.Frame();

        // the next video is watched for gems: it pays gems, and nothing for the coins asked before
        Assert.True(AdRewardManager.ShowVideoFor("Coins", rig));
        rig.Seconds(3.5f);
        rig.Client.CloseShowing();
        rig.Frame();
        // The payment belongs to the second ask alone; a count of 0 for cash shows that the
        // refused one left nothing behind.
        Assert.Equal(1, rig.CoinsPaid);
        Assert.Equal(0, rig.CashPaid);
    }

    [Fact]
    public void A_restart_under_an_interstitial_does_not_run_the_game_until_the_ad_is_closed()
    {
        using var rig = new AdsRig();
        rig.Until(() => rig.Wrapper.InterstitialLoaded(), 10f, "an interstitial");
        // paused, the result card's RESTART asks for the ad and then sets time going for the next match
        Time.Scale = 0f;
        AdsManager.TryShowInterstitial();
        // Time is set going while the ad is already up, so the clock has to be held back in spite
        // of this write.
        Time.Scale = 1f;
        double start = rig.Engine.Clock.Time;
        rig.Seconds(6f);
        // Of the 6 s stepped, at most two frames may count as game time; the tiny extra term only
        // absorbs rounding.
        Assert.True(rig.Engine.Clock.Time - start <= 2 * AdsRig.Step + 1e-6, $"{rig.Engine.Clock.Time - start} s of game time passed under the ad");
        rig.Client.CloseShowing();
        // The scale asked for under the ad must survive the close, not the 0 that was in force
        // when the ad opened.
        Assert.Equal(1f, Time.Scale);
        rig.Seconds(1f);
        Assert.True(rig.Engine.Clock.Time - start > 0.9);
    }

    [Fact]
    public void The_pause_panels_restart_sets_time_going_before_it_asks_for_the_ad()
    {
        using var rig = new AdsRig();
        rig.Until(() => rig.Wrapper.InterstitialLoaded(), 10f, "an interstitial");
        // Scene 911 is registered only for this test and builds one empty object, so the panel
        // restarts a loaded scene without any match content.
        SceneCatalog.Register(911, "Restart Stage", _ => new SceneObject("Stage"));
        Assert.True(Scenes.Load(911));
        rig.Frame();
        // the panel is built closed, as a match builds it (open, it asks for an ad of its own)
        var panelObject = new SceneObject("Pause Panel");
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<Dentwork.Game.Match.PausePanel>();
        Time.Scale = 0f;
        panel.Restart();
        Assert.IsType<InterstitialAd>(rig.Client.Showing);
        // The ad holds time at 0 although the restart wants it running; the 1 comes back only with
        // the close below.
        Assert.Equal(0f, Time.Scale);
        double start = rig.Engine.Clock.Time;
        rig.Seconds(2f);
        // No tolerance here: not even one frame may move the clock between the restart and the
        // close.
        Assert.Equal(start, rig.Engine.Clock.Time);
        rig.Client.CloseShowing();
        Assert.Equal(1f, Time.Scale);
    }
}

public class ServicesSettingsCheckTests
{
    /// <summary>
    /// Each row holds a zero or negative value that its timing refuses, followed by the default
    /// that must replace it.
    /// </summary>
    [Theory]
    [InlineData("adRewardSeconds", "0", 8f)]
    [InlineData("adInitDelay", "-1", 0.5f)]
    [InlineData("adLoadDelay", "-3", 2f)]
    [InlineData("adInterstitialGap", "-60", 180f)]
    public void A_timing_that_cannot_work_is_named_in_the_log_and_its_default_used(string field, string value, float used)
    {
        string dir = Directory.CreateTempSubdirectory("dentwork-services").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
            using var log = Log.Capture();
            // The value goes in unquoted, so the file stays valid JSON and only the number is
            // wrong. The second setting is a good one, there to show that one bad field does not
            // discard its neighbours.
            File.WriteAllText(Path.Combine(dir, ServicesSettingsFile.FileName), $"{{ \"{field}\": {value}, \"adFailLoads\": true }}");
            var config = ServicesConfig.Load(engine, dir);
            var client = AdClient.For(engine).Settings;
            float applied = field switch
            {
                "adRewardSeconds" => client.RewardSeconds,
                "adInitDelay" => client.InitDelay,
                "adLoadDelay" => client.LoadDelay,
                _ => client.InterstitialGap,
            };
            Assert.Equal(used, applied);
            // Exactly one error is allowed, and it must name the field, the refused value and the
            // file, so that a reader of the log can find the entry.
            var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains($"\"{field}\" is {value}", line.Message);
            Assert.Contains(ServicesSettingsFile.FileName, line.Message);
            // the rest of the file is kept
            Assert.True(client.FailLoads);
            // The default must also reach the loaded configuration, or it and the ad client would
            // disagree about the timing.
            Assert.Equal(used, field switch
            {
                "adRewardSeconds" => config.Settings.adRewardSeconds,
                "adInitDelay" => config.Settings.adInitDelay,
                "adLoadDelay" => config.Settings.adLoadDelay,
                _ => config.Settings.adInterstitialGap,
            });
        }
        finally
        {
            // The engine and the log capture are declared inside the try, so they are disposed
            // before the folder goes, even when an assert fails.
            Directory.Delete(dir, recursive: true);
        }
    }
}
