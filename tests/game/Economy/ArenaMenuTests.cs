/*
 * Runs the arena menu on bare widgets and checks the content tables behind it. ArenaRig wires
 * GameMode, MapDetail and the MapPanel tiles together; a test seeds Prefs through beforeStart,
 * calls the button handlers directly, and reads the outcome from Prefs, the widgets and
 * GameMode.currentLevel. The chosen arena and the prefs are reached through static members, so
 * each test builds a rig of its own and disposes it. ArenaContentTests does without the rig and
 * looks at the game's own arena list, the difficulty table and the picture folder.
 */
using Dentwork.Core;
using Dentwork.Game.Arenas;
using Dentwork.Game.Match;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Economy;

/// <summary>An arena menu of bare widgets: three arenas (the first free), three difficulties.</summary>
internal sealed class ArenaRig : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the engine exists before the constructor makes its
    /// first SceneObject or calls beforeStart. Errors are not rethrown, which lets a test carry on
    /// after a content error and look for its line in Log.
    /// </summary>
    public readonly Engine Engine = new(new EngineOptions { RethrowErrors = false, Seed = 1 });
    public readonly GameMode Mode;
    public readonly MapDetail Detail;
    public readonly List<MapPanel> Tiles = new();
    public readonly List<string> Log = new();

    /// <summary>
    /// Kept in a field so that Dispose can hand RemoveSink the very delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    /// <summary>
    /// Asking for more tiles than the three arenas below gives a tile without data. beforeStart is
    /// the place to seed Prefs, because it runs before the menu is built and started. secondKey
    /// names the pref that arena 1 is paid from.
    /// </summary>
    public ArenaRig(int tiles = 3, Action? beforeStart = null, string secondKey = "Coins")
    {
        // the log is the process's: tests on other threads write to it at the same time, so only this
        // rig's own thread's lines are kept (a shared list written from two threads breaks)
        int thread = Environment.CurrentManagedThreadId;
        _sink = (_, line) =>
        {
            if (Environment.CurrentManagedThreadId == thread)
            {
                Log.Add(line);
            }
        };
        // Added ahead of beforeStart and the building of the menu, so that lines written during
        // start-up are caught as well.
        Core.Log.AddSink(_sink);
        beforeStart?.Invoke();
        var holder = new SceneObject("MapHolder");
        for (int i = 0; i < tiles; i++)
        {
            var t = new SceneObject("Tile " + i, holder.Transform);
            var panel = t.AddComponent<MapPanel>();
            panel.mapThumbNail = new SceneObject("Picture", t.Transform).AddComponent<Image>();
            panel.mapName = new SceneObject("Name", t.Transform).AddComponent<Text>();
            panel.lock_ = new SceneObject("Lock", t.Transform);
            Tiles.Add(panel);
        }
        var detailObj = new SceneObject("Detail");
        Detail = detailObj.AddComponent<MapDetail>();
        Detail.reawards = Enumerable.Range(0, 3).Select(i => new SceneObject("Reward " + i, detailObj.Transform).AddComponent<Text>()).ToArray();
        Detail.totalOpponents = new SceneObject("Opponents", detailObj.Transform).AddComponent<Text>();
        Detail.enteryFee = new SceneObject("Fee", detailObj.Transform).AddComponent<Text>();
        Detail.moreCash = new SceneObject("MoreCash");
        // Starts hidden, so finding it on after LoadLevel means that the fee was refused.
        Detail.moreCash.SetActive(false);
        // This table and the next are indexed by difficulty, 0 to 2.
        Detail.opponents = new[] { 2, 4, 6 };
        // A reward is multiplied by this factor, whatever the field's name suggests: at difficulty
        // 1 a first prize of 3000 shows as 4,500.
        Detail.decreaseAmount = new[] { 1f, 1.5f, 2f };
        // One entry for each arena, in the order of mapData: the entry fee, then the prizes for
        // first, second and third place at factor 1.
        Detail.initRewardValues = new[]
        {
            new InitRewardValues { enteryFee = 0, diffReward = new[] { 1000, 600, 0 } },
            new InitRewardValues { enteryFee = 1500, diffReward = new[] { 2000, 1200, 800 } },
            new InitRewardValues { enteryFee = 300, diffReward = new[] { 3000, 1800, 1200 } },
        };

        var popUp = new SceneObject("PopUp");
        popUp.SetActive(false);
        var modeObj = new SceneObject("GameMode");
        // The object is switched off before GameMode is added, so that the component wakes only at
        // SetActive(true) below, when its holder, data and tiles are in place. On a live object it
        // could start with empty fields.
        modeObj.SetActive(false);
        Mode = modeObj.AddComponent<GameMode>();
        Mode.mapHolder = holder;
        Mode.mapUnlockPopUp = popUp;
        Mode.mapPopUpStatement = new SceneObject("Statement").AddComponent<Text>();
        Mode.mapDetail = Detail;
        // The position in this array is the arena's index, and it ties together the tile, the fee
        // entry and the "Map" pref. Only arena 0 is open from the start.
        Mode.mapData = new[]
        {
            new MapData { mapName = "The Pit", mapState = true },
            new MapData { mapName = "Concrete", unlockValue = 1000, playerPref = secondKey },
            new MapData { mapName = "FootBall Ground", unlockValue = 5000 },
        };
        foreach (var t in Tiles)
        {
            t.gameMode = Mode;
        }
        modeObj.SetActive(true);
        // One frame lets the components start, so a test finds the menu already filled in.
        Engine.Frame(1f / 60f);
    }

    public void Dispose()
    {
        // The log outlives the rig, so a sink left behind would go on filling this rig's list
        // during later tests.
        Core.Log.RemoveSink(_sink);
        Engine.Dispose();
    }
}

public class ArenaMenuTests
{
    [Fact]
    public void A_fresh_store_selects_arena_0_at_the_easiest_difficulty_with_its_fee_and_rewards()
    {
        using var rig = new ArenaRig();
        Assert.Equal(0, GameMode.currentLevel);
        // The fallback of -1 tells a stored 0 from a key that was never written: the menu must
        // save its first choice, not just show it.
        Assert.Equal(0, Prefs.GetInt("Currentlevel", -1));
        Assert.Equal(0, Prefs.GetInt("DifficultyLevel", -1));
        Assert.Equal(2, Prefs.GetInt("TotalVehicles", -1));
        Assert.Equal("2", rig.Detail.totalOpponents!.Value);
        // no fee says so: an empty text beside the coin read as a price nobody could see
        Assert.Equal("FREE", rig.Detail.enteryFee!.Value);
        // a reward of 0 prints as the place alone
        Assert.Equal(new[] { "1st 1,000", "2nd 600", "3rd " }, rig.Detail.reawards.Select(r => r.Value));
        Assert.Equal(GameMode.Selected, rig.Tiles[0].mapThumbNail!.Color);
        Assert.Equal(GameMode.NotSelected, rig.Tiles[1].mapThumbNail!.Color);
        // The rig called them "Tile 0" and so on. The menu renames each tile to its plain index.
        Assert.Equal(new[] { "0", "1", "2" }, rig.Tiles.Select(t => t.Name));
        Assert.Equal(new[] { false, true, true }, rig.Tiles.Select(t => t.lock_!.ActiveSelf));
    }

    /// <summary>
    /// The columns are stored difficulty, step, expected difficulty and opponents. Stepping down
    /// from 0 stays at 0, stepping up from 2 stays at 2, and a stored 7 comes back to 2 even with a
    /// step of 0. The opponents then follow from the rig's table of 2, 4 and 6.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0, 2)]
    [InlineData(1, +1, 2, 6)]
    [InlineData(2, +1, 2, 6)]
    [InlineData(7, 0, 2, 6)]
    public void The_difficulty_stays_in_range_and_sets_the_opponent_count(int stored, int step, int expected, int opponents)
    {
        using var rig = new ArenaRig(beforeStart: () => Prefs.SetInt("DifficultyLevel", stored));
        rig.Detail.DifficultyChange(step);
        Assert.Equal(expected, rig.Detail.diffIndex);
        Assert.Equal(expected, Prefs.GetInt("DifficultyLevel", -1));
        Assert.Equal(opponents, Prefs.GetInt("TotalVehicles", -1));
    }

    [Fact]
    public void Selecting_another_arena_shows_its_fee_and_rewards_at_once()
    {
        // The pref Map2 marks arena 2 as unlocked, so pressing its tile selects it instead of
        // asking for payment.
        using var rig = new ArenaRig(beforeStart: () => Prefs.SetInt("Map2", 1));
        rig.Detail.DifficultyChange(+1);
        rig.Tiles[2].MapPanelButton();
        Assert.Equal(2, Prefs.GetInt("Currentlevel", -1));
        Assert.Equal("300", rig.Detail.enteryFee!.Value);
        // Difficulty 1 has the factor 1.5: 3000, 1800 and 1200 become 4500, 2700 and 1800. The fee
        // of 300 above is not scaled.
        Assert.Equal(new[] { "1st 4,500", "2nd 2,700", "3rd 1,800" }, rig.Detail.reawards.Select(r => r.Value));
        Assert.Equal(GameMode.Selected, rig.Tiles[2].mapThumbNail!.Color);
        Assert.Equal(GameMode.NotSelected, rig.Tiles[0].mapThumbNail!.Color);
    }

    [Theory]
    [InlineData("Coins", "Unlock Arena For 1,000 Coins")]
    [InlineData("Gems", "Unlock Arena For 1,000 Gems")]
    public void An_unlock_price_equal_to_the_balance_opens_the_pop_up_and_confirming_leaves_0(string key, string text)
    {
        // The balance is put under the pref that the arena is paid from. The same key also serves
        // as the currency's word in the pop-up text.
        using var rig = new ArenaRig(secondKey: key, beforeStart: () => Prefs.SetInt(key, 1000));
        rig.Tiles[1].MapPanelButton();
        Assert.True(rig.Mode.PopUpOpen);
        Assert.Equal(text, rig.Mode.mapPopUpStatement!.Value);
        rig.Mode.UnlockMap();
        Assert.False(rig.Mode.PopUpOpen);
        // Price and balance are both 1000, so the purchase is allowed at equality and leaves
        // nothing.
        Assert.Equal(0, Prefs.GetInt(key, -1));
        // An unlock is stored twice: as an integer under the arena's index, which opens the tile
        // when the menu is next built, and as a float under the arena's name.
        Assert.Equal(1, Prefs.GetInt("Map1", 0));
        Assert.Equal(1f, Prefs.GetFloat("Concrete", 0f));
        Assert.True(rig.Tiles[1].mapstate);
        Assert.False(rig.Tiles[1].lock_!.ActiveSelf);
        // Confirming also selects the arena, without a second press on its tile.
        Assert.Equal(1, GameMode.currentLevel);
    }

    [Fact]
    public void A_locked_arena_the_balance_does_not_cover_does_nothing()
    {
        // One coin short of arena 2's price of 5000.
        using var rig = new ArenaRig(beforeStart: () => Prefs.SetInt("Coins", 4999));
        rig.Tiles[2].MapPanelButton();
        Assert.False(rig.Mode.PopUpOpen);
        Assert.Equal(0, GameMode.currentLevel);
        Assert.Equal(4999, Prefs.GetInt("Coins", -1));
    }

    [Fact]
    public void An_arena_unlocked_before_is_open_when_the_menu_is_built_again()
    {
        // Only the stored pref differs from a fresh menu: the rig's own data still says that arena
        // 1 is locked.
        using var rig = new ArenaRig(beforeStart: () => Prefs.SetInt("Map1", 1));
        Assert.True(rig.Mode.mapData[1].mapState);
        Assert.False(rig.Tiles[1].lock_!.ActiveSelf);
        Assert.True(rig.Tiles[2].lock_!.ActiveSelf);
    }

    /// <summary>
    /// A balance equal to the fee of 1500 is enough and ends at 0. One coin less is refused and
    /// left untouched.
    /// </summary>
    [Theory]
    [InlineData(1500, true, 0)]
    [InlineData(1499, false, 1499)]
    public void Starting_pays_the_fee_only_for_a_match_that_loads(int coins, bool loads, int left)
    {
        using var rig = new ArenaRig(beforeStart: () =>
        {
            Prefs.SetInt("Coins", coins);
            Prefs.SetInt("Map1", 1);
        });
        // Arena 1 is played in scene 3, two above its index. The scene has to be in the catalog
        // before LoadLevel asks for it, and an empty builder is enough here.
        SceneCatalog.Register(3, "Concrete", _ => { });
        var started = new List<int>();
        rig.Detail.Started += started.Add;
        rig.Tiles[1].MapPanelButton();
        rig.Detail.LoadLevel();
        Assert.Equal(left, Prefs.GetInt("Coins", -1));
        Assert.Equal(!loads, rig.Detail.moreCash!.ActiveSelf);
        Assert.Equal(loads ? new[] { 3 } : Array.Empty<int>(), started);
        // a second press while the first match loads takes nothing more
        rig.Detail.LoadLevel();
        Assert.Equal(left, Prefs.GetInt("Coins", -1));
        // LoadLevel only asks for the scene; frames have to pass before it becomes the active one.
        rig.Engine.Frame(1f / 60f);
        rig.Engine.Frame(1f / 60f);
        // After a refusal the engine is still in the scene it began with, whose build index is -1.
        Assert.Equal(loads ? 3 : -1, rig.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_start_whose_scene_cannot_load_keeps_the_fee()
    {
        // The balance covers the fee of 300 and the arena is unlocked, so the scene, which this
        // test does not register, is all that can stop the start.
        using var rig = new ArenaRig(beforeStart: () =>
        {
            Prefs.SetInt("Coins", 5000);
            Prefs.SetInt("Map2", 1);
        });
        rig.Tiles[2].MapPanelButton();
        rig.Detail.LoadLevel();
        Assert.Equal(5000, Prefs.GetInt("Coins", -1));
        Assert.Contains(rig.Log, l => l.Contains("the fee of 300 is not taken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tile_beyond_the_arena_data_is_a_content_error_naming_it()
    {
        // The fourth tile has index 3, while the arena data ends at index 2.
        using var rig = new ArenaRig(tiles: 4);
        Assert.False(rig.Tiles[3].SceneObject.ActiveSelf);
        Assert.Contains(rig.Log, l => l.Contains("tile '3' has no arena data", StringComparison.Ordinal));
        // The handler is called although the tile is hidden: a press must neither throw nor change
        // the selected arena.
        rig.Tiles[3].MapPanelButton();
        Assert.Equal(0, GameMode.currentLevel);
    }
}

/// <summary>
/// Two of these tests wire the game's own content and rethrow errors, so a fault in wiring fails
/// them at once. The difficulty table is parsed from text and needs no engine.
/// </summary>
public class ArenaContentTests
{
    [Fact]
    public void The_first_arena_is_free_and_the_arenas_the_achievements_count_are_lockable()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        GameBoot.Wire(engine);
        var arenas = Content.ContentRegistry.Arenas;
        var data = Dentwork.Game.Arenas.ArenaMenu.Data(arenas);
        Assert.True(data[0].mapState, "Arena 0 is open from the start.");
        foreach (var name in new[] { "Concrete", "FootBall Ground" })
        {
            // FindIndex gives -1 for a name that is not in the list, so a renamed arena fails the
            // next check just as one moved to the free first place does.
            int i = arenas.ToList().FindIndex(a => a.Name == name);
            Assert.True(i >= 1, $"{name} must be a lockable arena (index 1 or more), not {i}.");
            Assert.False(data[i].mapState, $"{name} must start locked.");
            Assert.True(data[i].unlockValue > 0, $"{name} needs an unlock price.");
            Assert.Equal("Coins", data[i].playerPref);
            Assert.Equal(name, data[i].mapName);
        }
        // arena k is scene k + 2, and the fee tables line up with the tiles
        Assert.Equal(Enumerable.Range(2, arenas.Count), arenas.Select(a => a.BuildIndex));
        // Looks each scene up by its index and compares names, which shows that arena list and
        // scene catalog agree in both directions.
        Assert.All(arenas, a => Assert.Equal(a.Name, SceneCatalog.Find(a.BuildIndex)?.Name));
        var rewards = Dentwork.Game.Arenas.ArenaMenu.Rewards(arenas);
        Assert.Equal(arenas.Select(a => a.EntryFee), rewards.Select(r => r.enteryFee));
        // One prize for each of the three places the menu prints.
        Assert.All(rewards, r => Assert.Equal(3, r.diffReward.Length));
    }

    [Fact]
    public void The_difficulty_table_reads_its_levels_and_a_broken_one_falls_back_to_one_level()
    {
        var levels = Dentwork.Game.Arenas.DifficultyTable.Parse("""{ "levels": [ { "name": "A", "opponents": 2, "rewardFactor": 1 }, { "name": "B", "opponents": 5, "rewardFactor": 1.5 } ] }""");
        Assert.Equal(new[] { 2, 5 }, levels.Select(l => l.Opponents));
        // Neither unreadable text nor an empty list throws. Both give a single level, so there is
        // a difficulty to play at either way.
        Assert.Single(Dentwork.Game.Arenas.DifficultyTable.Parse("{ not json"));
        Assert.Single(Dentwork.Game.Arenas.DifficultyTable.Parse("""{ "levels": [] }"""));
    }

    [Fact]
    public void Stored_arena_pictures_are_read_and_a_missing_or_broken_one_leaves_the_tile_plain()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        GameBoot.Wire(engine);
        var dir = Directory.CreateTempSubdirectory("dentwork-pictures");
        try
        {
            var pictures = Dentwork.Game.Arenas.ArenaPictures.Current;
            // Current is shared, so its folder is pointed at a temporary one before anything is
            // read or written. The folder is empty, which is why the next check finds every arena
            // missing.
            pictures.Folder = dir.FullName;
            var arenas = Content.ContentRegistry.Arenas;
            Assert.Equal(arenas.Count, pictures.Missing().Count);
            // a one-pixel picture in the game's own format, and a damaged one
            File.WriteAllBytes(pictures.PathOf(arenas[0]), Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="));
            // The file begins as a PNG does and then breaks off, so it exists and looks right at
            // first but cannot be decoded.
            File.WriteAllBytes(pictures.PathOf(arenas[1]), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
            Assert.NotNull(pictures.For(0));
            Assert.Equal(1, pictures.For(0)!.Width);
            // For takes the arena's index. Number 1 has a damaged file and number 2 has none, and
            // both give null instead of throwing.
            Assert.Null(pictures.For(1));
            Assert.Null(pictures.For(2));
            // the damaged one counts as missing: the next window run draws it again
            Assert.Equal(arenas.Count - 1, pictures.Missing().Count);
            // no window: the tour never starts
            Assert.False(Dentwork.Game.Arenas.ArenaPictureTour.StartIfNeeded(1));
        }
        finally
        {
            // In a finally block, so the folder goes away even when an assertion above fails.
            dir.Delete(recursive: true);
        }
    }
}
