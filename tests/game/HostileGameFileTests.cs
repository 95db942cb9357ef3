/*
 * Plants broken or absurd files where the game's readers look for them and checks that a replay is
 * refused by name and that pictures, services settings and the promotion cache fall back to their
 * defaults. The theories fed by HostileFiles.All plant one kind of bad file, then run the reader
 * inside HostileFiles.Guarded, which hands back the reader's result and, where asked, the captured
 * log. The remaining tests write their own text or data to reach limits that a generic broken file
 * would not. Everything is kept under one temp folder per test instance.
 */
using Dentwork.Core;
using Dentwork.Game.Replays;
using Dentwork.Game.Services;
using Dentwork.Game.Services.Brenx_Vantor;
using PromoCache = Dentwork.Game.Services.Brenx_Vantor.Brenx_Ads;
using Dentwork.Inputs;
using Dentwork.IO;
using Dentwork.Platform.Tests.IO;
using Dentwork.Game.Arenas;

namespace Dentwork.Game.Tests;

/// <summary>
/// The game's own readers (replays, the replays folder, arena pictures, the services file, the promotion
/// cache) against every hostile version of their file: each comes back with a line that names the file,
/// and what the player sees is the plain default (no replay listed, a plain tile, the default services).
/// </summary>
public sealed class HostileGameFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row starts with a folder of
    /// its own and no file left by another row.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [MemberData(nameof(HostileFiles.All), MemberType = typeof(HostileFiles))]
    public void A_replay_is_refused_with_its_name_and_the_panel_lists_the_rest(Hostile kind)
    {
        string folder = ReplayLibrary.Folder(_dir.Path);
        // The name carries the replay extension and sits in the library's own folder, so the
        // direct load and the listing below meet the same file.
        string path = Path.Combine(folder, "match_hostile" + Replay.Extension);
        HostileFiles.Plant(path, kind);
        // Record.Exception turns the refusal into a return value, which Guarded passes on; a load
        // that succeeds gives null and fails the type check.
        var e = HostileFiles.Guarded(() => Record.Exception(() => Replay.Load(path)), $"loading a {kind} replay");
        Assert.IsType<InputScriptException>(e);
        Assert.Contains(path, e!.Message);
        // the panel's list: the hostile file is left out, nothing stops
        var entries = HostileFiles.Guarded(() => ReplayLibrary.Entries(_dir.Path), $"listing a folder with a {kind} replay", out var log);
        Assert.Empty(entries);
        // A folder with a replay's name must be left out of the list as well, but no warning is
        // demanded for it.
        if (kind != Hostile.Folder)
        {
            Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Message.Contains(path, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Holds no clock line, so a row can add a bad one of its own.
    /// </summary>
    private const string Match = "#! replay 2\n#! scene Concrete\n";
    /// <summary>
    /// A clock the reader accepts. Rows that put a bad line after it are refused for that line and
    /// not for the clock.
    /// </summary>
    private const string Clock = "#! clock 10 10 600 500 10 0.01 1\n";

    /// <summary>
    /// Each row pairs a replay text with a piece of the message that its refusal must contain. Two
    /// rows test different limits on an event's time: 9999999 is outside the 0 to 21600 seconds a
    /// line may state, while 20000 is inside that range and is still refused as later than a match
    /// can run.
    /// </summary>
    public static TheoryData<string, string> AbsurdHeaders => new()
    {
        { Match + Clock + "#! frames 2147483647\n", "write frames" },
        { Match + "#! clock 10 10 600 500 10 1000000000 1\n", "OWED" },
        { Match + "#! clock 10 10 600 500 10 0.01 1000000\n", "SCALE" },
        { Match + "#! clock 1e300 10 600 500 10 0.01 1\n", "stands at most" },
        { Match + "#! clock 10 10 600 500 NaN 0.01 1\n", "write clock" },
        { Match + Clock + "#! length 1e300\n", "write length" },
        { Match + Clock + "#! ad open 2147483647\n", "write ad" },
        { Match + Clock + "#! place 2000000000\n", "write place" },
        { Match + Clock + "20000 key down W\n", "later than a match can run" },
        { Match + Clock + "9999999 key down W\n", "seconds from 0 to 21600" },
        { Match + Clock + "#! seed 99999999999\n", "whole number" },
    };

    [Theory]
    [MemberData(nameof(AbsurdHeaders))]
    public void A_header_no_match_can_hold_is_refused_before_anything_is_built(string text, string says)
    {
        string path = _dir.File("absurd" + Replay.Extension);
        File.WriteAllText(path, text);
        var e = HostileFiles.Guarded(() => Record.Exception(() => Replay.Load(path)), "loading an absurd replay");
        Assert.IsType<InputScriptException>(e);
        // The fragment proves which check refused the text; the exception type alone would also
        // pass if another check had caught it first.
        Assert.Contains(says, e!.Message);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void A_stored_text_with_half_a_pair_goes_into_a_replay_and_comes_back_mended()
    {
        // The value ends in a lone high surrogate and the second key in a lone low one. Neither is
        // valid Unicode text, so they cannot be encoded as UTF-8 unchanged.
        var store = new Store();
        store.Restore("GameMode", 's', "Tilt\uD800");
        store.Restore("key \uDC00", 'i', "3");
        string path = _dir.File("s" + Replay.Extension);
        // The empty body is enough: creating and disposing the recorder leaves a replay with a
        // header and no input.
        using (var rec = InputRecorder.Create(null, path, Replay.Header(1, "Concrete", false, store)))
        {
        }
        var back = Replay.Load(path).ScratchStore();
        // The lone half in the value comes back as U+FFFD, while the number is still found when
        // asked for by the broken key it was stored under.
        Assert.Equal("Tilt\uFFFD", back.GetString("GameMode"));
        Assert.Equal(3, back.GetInt("key \uDC00"));
    }

    [Theory]
    [MemberData(nameof(HostileFiles.All), MemberType = typeof(HostileFiles))]
    public void An_arena_picture_that_cannot_be_read_is_a_plain_tile_and_drawn_again(Hostile kind)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        GameBoot.Wire(engine);
        var pictures = ArenaPictures.Current;
        // Set before PathOf is asked, so the planted file lies where For(0) will look; both use
        // the first arena.
        pictures.Folder = _dir.Path;
        var arena = Content.ContentRegistry.Arenas[0];
        HostileFiles.Plant(pictures.PathOf(arena), kind);
        var picture = HostileFiles.Guarded(() => pictures.For(0), $"reading a {kind} arena picture", out var log);
        Assert.Null(picture);
        // A null picture is only half the result. The arena must also be listed as missing, since
        // that is what gets it drawn again.
        Assert.Contains(arena, HostileFiles.Guarded(pictures.Missing, "listing the missing pictures"));
        if (kind is not (Hostile.DanglingLink))
        {
            Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.StartsWith("arena picture", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_file_where_the_pictures_folder_should_be_leaves_every_tile_plain()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        GameBoot.Wire(engine);
        var pictures = ArenaPictures.Current;
        // With a plain file at the folder's path, no picture can be read from it or saved into it.
        File.WriteAllText(_dir.File("pictures"), "not a folder");
        pictures.Folder = _dir.File("pictures");
        Assert.Equal(Content.ContentRegistry.Arenas.Count, pictures.Missing().Count);
        Assert.Null(pictures.For(0));
        // no tour that could never save: the menu comes straight back
        Assert.False(pictures.CanKeep());
    }

    [Theory]
    [MemberData(nameof(HostileFiles.All), MemberType = typeof(HostileFiles))]
    public void A_services_file_that_cannot_be_read_leaves_the_defaults(Hostile kind)
    {
        HostileFiles.Plant(_dir.File(ServicesSettingsFile.FileName), kind);
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        var defaults = new ServicesSettingsFile();
        var config = HostileFiles.Guarded(() => ServicesConfig.Load(engine, _dir.Path), $"reading a {kind} services file", out var log);
        // The expected value comes from a freshly built settings object, so the test holds when
        // the default server changes.
        Assert.Equal(defaults.server, config.Settings.server);
        // No log line is demanded for a dangling link or an empty file, nor for an unreadable file
        // under root, because root can read a file whatever its permissions say.
        if (kind is not (Hostile.DanglingLink or Hostile.Empty) && !(kind == Hostile.Unreadable && HostileFiles.RunningAsRoot))
        {
            Assert.Contains(log, l => l.Level >= LogLevel.Warning && l.Message.Contains(ServicesSettingsFile.FileName, StringComparison.Ordinal));
        }
    }

    [Theory]
    [MemberData(nameof(HostileFiles.All), MemberType = typeof(HostileFiles))]
    public void A_promotion_cache_that_cannot_be_read_counts_as_absent(Hostile kind)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        // Loading the config is the only step that ties this test to the temp folder, so it comes
        // before FilePath is read.
        ServicesConfig.Load(engine, _dir.Path);
        HostileFiles.Plant(PromoCache.FilePath, kind);
        Assert.Null(HostileFiles.Guarded(PromoCache.GetData, $"reading a {kind} promotion cache"));
    }

    [Fact]
    public void A_promotion_cache_too_big_to_read_back_is_not_written()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        ServicesConfig.Load(engine, _dir.Path);
        var data = new Brenx_Data();
        // The links alone come to 20,000 times 60, or 1.2 million characters, before names and
        // markup are added.
        for (int i = 0; i < 20_000; i++)
        {
            data.appsList!.gameList!.Add(new AppData_Struct { name = "game " + i, playStoreLink = new string('x', 60) });
        }
        using var log = Log.Capture();
        // The refusal has to show in three ways: a false result, no file on disk and a log line
        // that gives the reason.
        Assert.False(PromoCache.SaveBrenx_DataFile(data));
        Assert.False(File.Exists(PromoCache.FilePath));
        Assert.Contains(log.Lines, l => l.Message.Contains("more than", StringComparison.Ordinal));
    }
}
