/*
 * Gives damaged data to the game's loaders and checks that each refusal is a DataFileException
 * whose message leads to the fault. Prop layouts and arenas are checked from text alone. Career
 * and hostile arena files are written to a temporary folder that is added as a data root before
 * GameBoot.Wire runs, so they go through the real start. Some cases must be accepted: careers that
 * fit the scene numbers, and a folder that merely bears a data file's name.
 */
using System.Text;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Content;
using Dentwork.Game.Props;
using Dentwork.IO;
using Dentwork.Platform.Tests.IO;

namespace Dentwork.Game.Tests;

/// <summary>
/// The data files the checks at start must stop, with the file, the entry and the field named: a prop
/// with no place, an arena unlock that would pay the player or cost nothing, a career too long for the
/// scene numbers it is given.
/// </summary>
public class DataFileCheckTests
{
    /// <summary>
    /// A sound prop without its braces, so a case can add one bad field, or a second bad prop, and
    /// be sure the sound part is not what is refused.
    /// </summary>
    private const string Prop = "\"kind\": \"Ballz\", \"at\": [1, 0, 2]";

    /// <summary>
    /// Props are numbered from 0 in the messages, as in props[1].kind for the second one, but
    /// layouts from 1: a null first layout is called layout 1. Text that breaks off early has no
    /// entry to name, so only the file is expected.
    /// </summary>
    [Theory]
    [InlineData("{ \"layouts\": [ { \"scene\": \"Concrete\", \"props\": [ { \"kind\": \"Ballz\", \"at\": null } ] } ] }", "props[0].at", "is missing")]
    [InlineData("{ \"layouts\": [ { \"scene\": \"Concrete\", \"props\": [ { \"kind\": \"Ballz\", \"at\": [1, 2] } ] } ] }", "props[0].at", "three numbers")]
    [InlineData("{ \"layouts\": [ { \"scene\": \"Concrete\", \"props\": [ { \"kind\": \"Ballz\", \"at\": [1e9, 0, 0] } ] } ] }", "props[0].at[0]", "outside")]
    [InlineData("{ \"layouts\": [ { \"scene\": \"Concrete\", \"props\": [ { " + Prop + " }, { \"kind\": \"\", \"at\": [0, 0, 0] } ] } ] }", "props[1].kind", "missing or empty")]
    [InlineData("{ \"layouts\": [ { \"scene\": \"Concrete\", \"props\": [ { " + Prop + ", \"size\": [1, 2] } ] } ] }", "props[0].size", "one number or three")]
    [InlineData("{ \"layouts\": [ { \"scene\": \"Concrete\", \"props\": [ { " + Prop + ", \"count\": -1 } ] } ] }", "props[0].count", "outside")]
    [InlineData("{ \"layouts\": [ { \"scene\": \"Concrete\", \"props\": null } ] }", "field \"props\"", "is missing")]
    [InlineData("{ \"layouts\": [ null ] }", "layout 1", "is missing")]
    [InlineData("{ \"layouts\": [ { \"scene\": \"Concrete\", \"props\": [ ", "props.json", "not valid JSON")]
    public void A_damaged_prop_layout_names_the_layout_the_prop_and_the_field(string text, string says, string alsoSays)
    {
        // The text is passed in, so the file name serves only as the label that must open the
        // message.
        var e = Assert.Throws<DataFileException>(() => PropLayouts.Check(text, "props.json"));
        Assert.StartsWith("data file props.json", e.Message);
        Assert.Contains(says, e.Message);
        Assert.Contains(alsoSays, e.Message);
    }

    /// <summary>
    /// A complete arena without unlock fields. Each case adds its own, so the refusal must come
    /// from the price or the currency.
    /// </summary>
    private const string Arena = "\"name\": \"Yard\", \"buildIndex\": 2, \"radius\": 40, \"spawnPoints\": [ { \"x\": 0, \"y\": 0.3, \"z\": 10, \"yaw\": 180 } ]";

    [Theory]
    [InlineData("{ \"arenas\": [ { " + Arena + ", \"unlockPrice\": -500 } ] }", "field \"unlockPrice\"", "-500 is outside")]
    [InlineData("{ \"arenas\": [ { " + Arena + ", \"unlockPrice\": 500, \"unlockCurrency\": \"Rubies\" } ] }", "field \"unlockCurrency\"", "not a currency")]
    public void An_unlock_that_would_pay_the_player_or_cost_nothing_is_refused(string text, string says, string alsoSays)
    {
        var e = Assert.Throws<DataFileException>(() => ArenaCatalog.Parse(text));
        Assert.Contains(says, e.Message);
        Assert.Contains(alsoSays, e.Message);
    }

    /// <summary>
    /// Builds a career whose levels are all well formed, each with two rings and no pieces, so that
    /// their number is the only thing left to refuse.
    /// </summary>
    private static string Career(int levels)
    {
        var b = new StringBuilder("{ \"levels\": [");
        for (int i = 0; i < levels; i++)
        {
            // The comma goes before every level except the first, which keeps the list valid JSON
            // at any length. Titles count from L1.
            b.Append(i == 0 ? "" : ",").Append("{ \"title\": \"L").Append(i + 1).Append("\", \"par\": 10, \"rings\": [[0, 0.3, 0], [0, 0.3, 30]], \"pieces\": [] }");
        }
        return b.Append("] }").ToString();
    }

    /// <summary>
    /// 795 is the last length that fits and 796 the first that does not, so the pair pins the limit
    /// from both sides.
    /// </summary>
    [Theory]
    [InlineData(88, true)]
    [InlineData(795, true)]
    [InlineData(796, false)]
    public void A_career_fits_the_scene_numbers_below_the_level_screen_or_stops_the_start(int levels, bool fits)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("career.json"), Career(levels));
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        // The root must be added before wiring, or the start would read the shipped career
        // instead. The engine is declared after the folder and so is disposed first, before the
        // folder goes.
        Resources.AddDataRoot(dir.Path);
        // Record.Exception returns null when nothing is thrown, so one call serves both the
        // lengths that fit and the one that is refused.
        var e = Record.Exception(() => GameBoot.Wire(engine));
        if (fits)
        {
            Assert.Null(e);
            // Looks up the scene of the last level, the one nearest the limit. Its name comes from
            // the level's number, Level 795, and not from the title L795 in the file.
            Assert.Equal("Level " + levels, SceneCatalog.Find(CareerLevels.SceneOf(levels))!.Name);
            return;
        }
        var refused = Assert.IsType<DataFileException>(e);
        Assert.Contains("career.json", refused.Message);
        Assert.Contains("field \"levels\"", refused.Message);
        Assert.Contains("at most 795", refused.Message);
    }

    [Theory]
    [MemberData(nameof(HostileFiles.All), MemberType = typeof(HostileFiles))]
    public void A_hostile_data_file_stops_the_start_with_its_name(Hostile kind)
    {
        using var dir = new TempFolder();
        HostileFiles.Plant(dir.File("arenas.json"), kind);
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        Resources.AddDataRoot(dir.Path);
        var e = HostileFiles.Guarded(() => Record.Exception(() => GameBoot.Wire(engine)), $"wiring with a {kind} arena list");
        if (kind == Hostile.Folder)
        {
            // a folder is no data file: the shipped list, in the next folder searched, stands
            Assert.Null(e);
            return;
        }
        var refused = Assert.IsType<DataFileException>(e);
        // Whatever kind of damage was planted, the message must open with the file's name, so a
        // bare parser or file system error does not pass.
        Assert.StartsWith("data file arenas.json", refused.Message);
    }
}
