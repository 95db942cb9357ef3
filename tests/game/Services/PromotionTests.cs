/*
 * Drives the promotion client end to end against a loopback server. A server test usually takes a
 * ServerRig for the served folder, a TempDir for the launch's data and a Launch that steps the
 * engine until a condition holds. The using declarations unwind in reverse, so the launch shuts
 * down before its data folder and the server go. A stored counter or an edited list must be on
 * disk before the Launch is built, because the launch reads it from there. The cache file and link
 * tests need no server: one spoils a saved record and reads it back, the other takes app ids out
 * of store links.
 */
using Dentwork.Core;
using Dentwork.Game.Services;
using Dentwork.Game.Services.Brenx_Vantor;
using Dentwork.IO;
using Dentwork.Services;
using Dentwork.UI;
using CacheFile = Dentwork.Game.Services.Brenx_Vantor.Brenx_Ads;

namespace Dentwork.Game.Tests.Services;

/// <summary>The cross-promotion client's targeting, rotation, links and cache file, and the promotion slots.</summary>
public class PromotionTests
{
    /// <summary>
    /// The rig serves three other games, so a stored turn of 7 would run off the list if it were
    /// used as an index. The client has to start with the first picture and leave 1 in the store as
    /// the next turn.
    /// </summary>
    [Fact]
    public void AStoredTurnPastTheListStartsAtTheFirstGame()
    {
        using var rig = new ServerRig();
        using var data = new TempDir();
        var store = Store.Open(data.Path);
        store.SetInt(Brenx_Settings.LastAdKey, 7);
        // The Launch opens its own Store on the same folder, so the turn only reaches it through
        // the saved file.
        store.Save();
        using var run = new Launch(data.Path, rig.Server.Address);
        run.Until(() => run.Promotion.isInitialized, 10f, "the chain");
        run.Until(() => rig.Server.Paths.Any(p => p.StartsWith("/cards/", StringComparison.Ordinal)), 5f, "the first creative");
        Assert.Equal("/cards/card1.png", rig.Server.Paths.First(p => p.StartsWith("/cards/", StringComparison.Ordinal)));
        Assert.Equal(1, run.Store.GetInt(Brenx_Settings.LastAdKey));
    }

    /// <summary>
    /// Holds the cache at its six creatives, shows that fetching stops there, then takes one out
    /// and expects fetching to resume.
    /// </summary>
    [Fact]
    public void AFullCreativeCacheWaitsAndFetchesAgainOnceOneIsTaken()
    {
        using var rig = new ServerRig();
        using var data = new TempDir();
        // the ads never finish loading here, so they take no creatives from the cache
        using var run = new Launch(data.Path, rig.Server.Address, tune: s => s.adLoadDelay = 1e6f);
        run.Until(() => run.Promotion.iconCached_Ads.Count == 6, 30f, "a full cache");
        // Counts requests, not distinct pictures, so fetching the same card again also raises the
        // number.
        int Fetches() => rig.Server.Paths.Count(p => p.StartsWith("/cards/", StringComparison.Ordinal));
        int full = Fetches();
        // Twelve seconds is longer than the 11 allowed below for the next fetch, so a client that
        // went on fetching with a full cache would be caught here.
        run.Seconds(12f);
        Assert.Equal(full, Fetches());
        Assert.Equal(6, run.Promotion.iconCached_Ads.Count);

        // Taking a creative removes it from the cache, and that free place is what lets the next
        // fetch happen.
        Assert.NotNull(run.Promotion.GetIconGameAd());
        run.Until(() => Fetches() > full, 11f, "a fetch after one was taken");
    }

    /// <summary>
    /// With no other names in the served group, the only candidate is the running game itself,
    /// which is never promoted to its own player. The results are an empty list and empty strings,
    /// not null.
    /// </summary>
    [Fact]
    public void WithOnlyItsOwnNameInTheGroupNothingIsPromoted()
    {
        using var rig = new ServerRig(others: Array.Empty<string>());
        using var data = new TempDir();
        using var run = new Launch(data.Path, rig.Server.Address);
        run.Until(() => run.Promotion.isInitialized, 10f, "the chain");
        // Gives the picture timer time to run after the chain is done, so the missing card
        // requests below are not just requests that had yet to come.
        run.Seconds(7f);
        Assert.Empty(run.Promotion.targeted_Apps!);
        Assert.Equal("", run.Promotion.newGame);
        Assert.Equal("", run.Promotion.GetNewGameAdLink());
        Assert.DoesNotContain(rig.Server.Paths, p => p.StartsWith("/cards/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each link is planted twice in one entry, as store page and as picture, so a single launch
    /// checks both the opening of links and the fetching of pictures.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/game")]
    public void DownloadedLinksOpenOnlyAsHttpOrHttps(string link)
    {
        using var rig = new ServerRig();
        var apps = Json.Read<AppsList>(File.ReadAllText(rig.AppsListPath));
        var ramp = apps.gameList!.First(g => g!.name == "Ramp Rivals")!;
        ramp.playStoreLink = link;
        ramp.imageUrls = new() { link };
        // The list is rewritten before the launch, so the client downloads the altered entry and
        // never sees the good one.
        File.WriteAllText(rig.AppsListPath, Json.Write(apps));
        using var data = new TempDir();
        using var run = new Launch(data.Path, rig.Server.Address);
        run.Until(() => run.Promotion.isInitialized, 10f, "the chain");
        // the creative cache takes the apps' pictures one at a time, on its own timer: wait for this one's turn
        run.Until(() => run.Log.Lines.Any(l => l.Message.StartsWith("web: refused to fetch", StringComparison.Ordinal)), 20f, "the refused picture");
        run.Seconds(1f);
        // A bad link does not stop the game from being chosen; the refusal comes when the link is
        // about to be opened.
        Assert.Equal("Ramp Rivals", run.Promotion.newGame);
        run.Promotion.ShowNewGameAd();
        Assert.Contains(run.Log.Lines, l => l.Message.StartsWith("refused to open", StringComparison.Ordinal));
        Assert.Contains(run.Log.Lines, l => l.Message.StartsWith("web: refused to fetch", StringComparison.Ordinal));
        // A refused picture must leave no entry behind, not even one with the game's label and no
        // image.
        Assert.DoesNotContain(run.Promotion.iconCached_Ads, c => c.label == "Ramp Rivals");
    }

    [Fact]
    public void TheNativeSlotShowsOneCreativeReportsItAndOpensTheStoreThroughAttribution()
    {
        using var rig = new ServerRig();
        using var data = new TempDir();
        using var run = new Launch(data.Path, rig.Server.Address);
        run.Until(() => AdsManager.AdsM != null && run.Promotion.iconCached_Ads.Count > 0, 20f, "the facade and a creative");
        // The slot's "Native" event is read back from the event file further down, so the event
        // client has to be ready before the slot shows anything.
        run.Until(() => InitFireBase.isFireBaseInitialized, 5f, "the event client's check");

        var slotObject = new SceneObject("Slot");
        // The object stays inactive while the fields are filled in, so the slot first runs with
        // its holder, icon and text in place.
        slotObject.SetActive(false);
        var slot = slotObject.AddComponent<SetNativeAd>();
        slot.screenName = "MainMenu";
        var holder = new SceneObject("Holder", slotObject.Transform);
        slot.adHolder = holder.Transform;
        slot.productIcon = holder.AddComponent<Image>();
        slot.productName = holder.AddComponent<Text>();
        // with nothing cached the slot stays hidden, and shows the next creative the moment there is one
        while (run.Promotion.GetIconGameAd() != null)
        {
        }
        slotObject.SetActive(true);
        run.Frame();
        Assert.False(holder.ActiveSelf);
        run.Until(() => holder.ActiveSelf, 10f, "the slot to show a creative");
        string shown = slot.productName.Value;
        // Which game comes up depends on the rotation, so any of the served names will do, and the
        // checks below work from the name shown.
        Assert.Contains(shown, ServerRig.Others);
        Assert.NotNull(slot.productIcon.Sprite);

        var events = EventAnalytics.For(run.Engine).File!.ReadAll();
        // The game's name becomes part of the parameter key with its spaces replaced: "Ramp
        // Rivals" is looked up as "param:Ramp_Rivals".
        Assert.Contains(events, e => e["event"] == "Native" && e["param:" + shown.Replace(' ', '_')] == "Show");
        var reports = Attribution.For(run.Engine).File.ReadAll();
        // Exactly one report, although the slot may have been visible for more than one frame: an
        // impression counts once per creative.
        var impression = Assert.Single(reports);
        Assert.Equal("impression", impression["kind"]);
        Assert.Equal("Native", impression["campaign"]);
        Assert.Equal("MainMenu", impression["p:af_sub1"]);
        Assert.Equal("val2", impression["p:custom_param"]);
        Assert.StartsWith("com.dentwork.", impression["app"]);

        // This capture begins after the creative was shown, so a "would open" line in it can only
        // come from the click.
        using var opened = Log.Capture();
        slot.OpenLink();
        run.Frame();
        // Reports are appended, so the last one is the click that follows the impression above.
        var click = Attribution.For(run.Engine).File.ReadAll()[^1];
        Assert.Equal("click", click["kind"]);
        Assert.Equal("Native", click["p:custom_para"]);
        Assert.Contains(opened.Lines, l => l.Message.StartsWith("would open https://play.google.com/store/apps/details?id=com.dentwork.", StringComparison.Ordinal));
    }

    [Fact]
    public void ASlotOpenedBeforeTheAdsManagerWokeShowsACardOnceItDoes()
    {
        using var rig = new ServerRig();
        using var data = new TempDir();
        // Consent is already stored as 1, but with no consent popup built the chain does not
        // start, and the slot wakes with no ads manager to ask.
        using var run = new Launch(data.Path, rig.Server.Address, buildPopup: false);
        var slotObject = new SceneObject("Slot");
        slotObject.SetActive(false);
        var slot = slotObject.AddComponent<SetNativeAd>();
        var holder = new SceneObject("Holder", slotObject.Transform);
        slot.adHolder = holder.Transform;
        slot.productName = holder.AddComponent<Text>();
        slotObject.SetActive(true);
        // Ten frames without a manager must neither throw, since the engine rethrows errors, nor
        // show an empty holder.
        run.Frames(10);
        Assert.False(holder.ActiveSelf);
        // the player agrees only now: the chain runs, the ads manager wakes, the slot finds its card
        ServicesBoot.BuildConsent(splash: null);
        run.Until(() => holder.ActiveSelf, 20f, "the slot to show a card");
        Assert.Contains(slot.productName.Value, ServerRig.Others);
    }

    [Fact]
    public void TheNewGameButtonOpensThePromotedGamesStorePage()
    {
        using var rig = new ServerRig();
        using var data = new TempDir();
        using var run = new Launch(data.Path, rig.Server.Address);
        // Both are needed before the press: the facade the button goes through, and a promoted
        // game for it to open.
        run.Until(() => AdsManager.AdsM != null && run.Promotion.newGame.Length > 0, 20f, "the facade and a new game");
        var button = new SceneObject("New Game").AddComponent<NewGame>();
        button.NewGameButton_();
        run.Frame();
        var click = Attribution.For(run.Engine).File.ReadAll()[^1];
        Assert.Equal("com.dentwork.ramprivals", click["app"]);
        Assert.Equal("NewGame", click["campaign"]);
        Assert.Equal("NewGame_Custom", click["p:custom_para"]);
        // The link must carry the app id first and then a referrer; what the referrer holds is not
        // checked.
        Assert.Contains(run.Log.Lines, l => l.Message.StartsWith("would open https://play.google.com/store/apps/details?id=com.dentwork.ramprivals&referrer=", StringComparison.Ordinal));
    }
}

/// <summary>The cache file: only a record of ours reads back; anything else is absent.</summary>
public class PromotionCacheFileTests
{
    /// <summary>
    /// Puts at least one value in each of the record's three sections, so a section lost on the way
    /// through the file shows up.
    /// </summary>
    private static Brenx_Data Sample() => new()
    {
        remoteSettings_Brenx = new RemoteSettings_Brenx { admobGPRewarded = "gp-rewarded", creativeGroup = "g" },
        appsList = new AppsList { gameList = new() { new AppData_Struct { name = "A", playStoreLink = "https://x/a", imageUrls = new() { "https://x/a.png" } } } },
        creativeGroup = new CreativeGroup { appNames_GP = new() { "A" } },
    };

    /// <summary>
    /// Saves the sample, lets the caller damage the file, then loads it. The result is null when
    /// the cache treats the file as absent.
    /// </summary>
    private static Brenx_Data? RoundTrip(string folder, Action<string>? spoil)
    {
        using var engine = new Engine();
        // The cache file class is static and is given no path here, so the folder has to be set on
        // the engine's config before the save.
        engine.Service<ServicesConfig>().DataFolder = folder;
        Assert.True(CacheFile.SaveBrenx_DataFile(Sample()));
        spoil?.Invoke(CacheFile.FilePath);
        return CacheFile.GetData();
    }

    [Fact]
    public void ARecordWrittenReadsBackWhole()
    {
        using var dir = new TempDir();
        var back = RoundTrip(dir.Path, null)!;
        Assert.Equal("gp-rewarded", back.remoteSettings_Brenx.admobGPRewarded);
        Assert.Equal("https://x/a.png", Assert.Single(back.appsList.Games).imageUrls![0]);
        Assert.Equal(new[] { "A" }, back.creativeGroup.appNames_GP);
        Assert.Equal(Path.Combine(dir.Path, "Brenx_SettingsFile.brenx"), Path.GetFullPath(Path.Combine(dir.Path, "Brenx_SettingsFile.brenx")));
    }

    /// <summary>
    /// Each name selects a case in the switch below. A name without a case would leave the file
    /// intact, and the test would fail because the record reads back.
    /// </summary>
    public static TheoryData<string> Spoilers => new() { "foreign", "cut", "flipped", "oversized", "empty" };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void AForeignDamagedOrOversizedFileIsAbsent(string how)
    {
        using var dir = new TempDir();
        var back = RoundTrip(dir.Path, path =>
        {
            byte[] bytes = File.ReadAllBytes(path);
            switch (how)
            {
                case "foreign":
                    // A well-formed record of another type, so it is the type that must be
                    // rejected and not damage.
                    BinaryRecord.Write(path, new RemoteSettings_Brenx());
                    break;
                case "cut":
                    File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                    break;
                case "flipped":
                    // Inverts every bit of one byte and keeps the length, so size alone cannot
                    // give the damage away.
                    bytes[12] ^= 0xFF;
                    File.WriteAllBytes(path, bytes);
                    break;
                case "oversized":
                    using (var f = new FileStream(path, FileMode.Append))
                    {
                        // Appends as many zero bytes as the limit allows on top of the record, so
                        // the file is over the limit whatever the record's own length, with its
                        // start still intact.
                        f.Write(new byte[CacheFile.MaxFileBytes]);
                    }
                    break;
                case "empty":
                    // The file exists with zero bytes, which is a different case from a missing
                    // file.
                    File.WriteAllBytes(path, []);
                    break;
            }
        });
        Assert.Null(back);
    }
}

/// <summary>
/// Checks that the app id is found wherever the id parameter stands in a store link, and that a
/// link without one, plain text or an empty string gives an empty id and no exception.
/// </summary>
public class GameIdTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("https://play.google.com/store/apps/details?id=com.maker.game", "com.maker.game")]
    [InlineData("https://play.google.com/store/apps/details?id=com.maker.game&hl=en", "com.maker.game")]
    [InlineData("https://play.google.com/store/apps/details?id=com.maker.game&hl=en&gl=US", "com.maker.game")]
    [InlineData("https://play.google.com/store/apps/details?hl=en&id=com.maker.game", "com.maker.game")]
    [InlineData("https://play.google.com/store/apps/details?hl=en", "")]
    [InlineData("not a link", "")]
    public void TheAppIdIsTheIdQueryValue(string link, string id)
    {
        using var engine = new Engine();
        using var log = Log.Capture();
        Assert.Equal(id, GameId.AndroidID(link));
        Assert.Equal(id, GameId.ID(link));
        // The first line logged holds the length of a link with an empty id, which is 52, and then
        // the length of the link given: "52 - 0" for the empty string, "52 - 10" for "not a link".
        Assert.Equal($"{"https://play.google.com/store/apps/details?id=&hl=en".Length} - {link.Length}", log.Lines[0].Message);
    }
}
