/*
 * Drives the Replays panel and the damage report card against a real menu and match in a temporary
 * data folder. The panel tests write small replay files, open the panel through the main menu and
 * then check its rows, its files on disk and the request it leaves in ReplayRequests. The last two
 * tests record a live match with MatchRecorder as the input source, and check that a moment on the
 * match's clock turns into the right second of the replay. Files must be written before the panel
 * opens, or be followed by Refresh, to appear in its list.
 */
using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Damage;
using Dentwork.Game.Match;
using Dentwork.Game.Menus;
using Dentwork.Game.Replays;
using Dentwork.Game.Tests.Menus;
using Dentwork.IO;
using Dentwork.Inputs;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Replays;

/// <summary>The main menu's Replays panel and the result card's way into the viewer.</summary>
public sealed class ReplaysPanelTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentwork-replays-panel").FullName;
    private readonly MenuRig _rig = new();

    /// <summary>
    /// The data folder is switched before the first preference is set and before any scene loads,
    /// so the tests work on their own folder from the start.
    /// </summary>
    public ReplaysPanelTests()
    {
        DataFolder.Use(_dir);
        Prefs.SetInt("rate", 0);
        _rig.Engine.Service<ReplayRequests>().CanWatch = true;
    }

    /// <summary>
    /// The engine is shut down with the rig before its data folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>A match replay's header, as a finished match leaves it (the panel reads no further).</summary>
    private string Write(string name, string scene, string recorded, double length, int place, bool kept = false)
    {
        // Kept replays live in a folder of their own, so the folder a file lies in is what marks
        // it as kept.
        string folder = kept ? ReplayLibrary.KeptFolder(_dir) : ReplayLibrary.Folder(_dir);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name + Game.Replays.Replay.Extension);
        // The invariant culture writes 75.4 with a point on any machine, and Escape keeps a scene
        // name with a space together as one header word.
        File.WriteAllText(path, string.Create(CultureInfo.InvariantCulture,
            $"#! replay 2\n#! recorded {recorded}\n#! seed 4\n#! scene {InputScript.Escape(scene)}\n#! clock 1 1 60 50 1 0 1\n0 frame 0.016666668\n#! frames 600\n#! length {length}\n#! place {place}\n"));
        return path;
    }

    /// <summary>
    /// Opens the panel by the same method as the menu's button and runs one frame so that it
    /// settles. Files written earlier are in its list by the time it returns.
    /// </summary>
    private ReplaysPanel Open()
    {
        _rig.Load(SceneList.MainMenu);
        SceneObject.FindObjectOfType<MainMenu>()!.Replays();
        _rig.Frames(1);
        var panel = SceneObject.FindObjectOfType<ReplaysPanel>()!;
        Assert.True(panel.SceneObject.ActiveInHierarchy, "the panel should be open");
        return panel;
    }

    /// <summary>
    /// Joins a row's four columns in order: arena, date, length and place, for example ending in
    /// "0:12 | 1st  KEPT".
    /// </summary>
    private static string Row(ReplaysPanel p, int row) => string.Join(" | ", Enumerable.Range(0, 4).Select(c => p.labels[row, c]!.Value));

    [Fact]
    public void The_panel_lists_the_matches_newest_first_with_arena_length_and_place_and_skips_what_it_cannot_read()
    {
        // The files are written in neither date nor name order, so newest first can come only from
        // the recorded stamp: March, February, January.
        Write("old", "The Pit", "2026-01-02T10:00:00Z", 75.4, 3);
        Write("new", "FootBall Ground", "2026-03-04T10:00:00Z", 12, 1, kept: true);
        Write("ring", "Level 2", "2026-02-03T10:00:00Z", 40, 0);
        // The seed is not a number, so this file cannot be read. It must cost the list a row, not
        // an error, which leaves three entries from four files.
        File.WriteAllText(Path.Combine(ReplayLibrary.Folder(_dir), "broken" + Game.Replays.Replay.Extension), "#! replay 2\n#! seed x\n");
        var p = Open();
        Assert.Equal(3, p.Entries.Count);
        Assert.StartsWith("FootBall Ground | 2026-03-04", Row(p, 0));
        Assert.EndsWith("0:12 | 1st  KEPT", Row(p, 0));
        // A place of 0 means there is none to show and becomes a dash.
        Assert.EndsWith("0:40 | -", Row(p, 1));
        // 75.4 seconds show as 1:15, with the fraction dropped.
        Assert.EndsWith("1:15 | 3rd", Row(p, 2));
        Assert.False(p.play[3]!.SceneObject.ActiveSelf, "a row without a replay shows no buttons");
        Assert.False(p.emptyText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Keep_moves_a_replay_out_of_reach_of_pruning_and_unkeep_brings_it_back()
    {
        // Dated before the filler matches below, so by age it would be the first to be pruned if
        // keeping did not protect it.
        string path = Write("a", "Concrete", "2026-01-02T10:00:00Z", 30, 2);
        var p = Open();
        p.ToggleKeep(0);
        string kept = Path.Combine(ReplayLibrary.KeptFolder(_dir), Path.GetFileName(path));
        Assert.True(File.Exists(kept) && !File.Exists(path));
        Assert.Equal("UNKEEP", MenuUi.Caption(p.keep[0]!)!.Value);
        // twenty newer matches: the kept one survives the pruning
        for (int i = 0; i < ReplayLibrary.Keep + 1; i++)
        {
            Write("n" + i, "Concrete", "2026-02-02T10:00:00Z", 30, 2);
        }
        // The loop left one replay more than ReplayLibrary.Keep in the ordinary folder, so this
        // call has something to prune.
        ReplayLibrary.Prune(_dir);
        Assert.True(File.Exists(kept));
        p.Refresh();
        // The kept match is older than the others and may be on a later page, so it is looked up
        // in the whole list. FindIndex gives -1 if it is gone.
        int row = p.Entries.ToList().FindIndex(e => e.Kept);
        Assert.True(row >= 0);
        // Turns a place in the list into a page and a row on it. With five rows to a page, entry
        // 21 would be row 1 of page 4, counting from 0.
        p.Turn(row / ReplaysPanel.RowsPerPage);
        p.ToggleKeep(row % ReplaysPanel.RowsPerPage);
        Assert.True(File.Exists(path) && !File.Exists(kept));
    }

    [Fact]
    public void Delete_asks_first_the_back_key_closes_the_question_before_the_panel_and_only_yes_deletes()
    {
        string path = Write("a", "Concrete", "2026-01-02T10:00:00Z", 30, 2);
        var p = Open();
        // Asking opens the question and touches no file. ConfirmDelete takes no row, so it acts on
        // the one asked about last.
        p.AskDelete(0);
        Assert.True(p.confirm!.ActiveSelf);
        Assert.Contains("Concrete", p.confirmText!.Value);
        _rig.Tap(Key.Escape);
        Assert.False(p.confirm.ActiveSelf);
        Assert.True(p.SceneObject.ActiveInHierarchy, "the first back closes only the question");
        Assert.True(File.Exists(path));
        p.AskDelete(0);
        p.ConfirmDelete();
        Assert.False(File.Exists(path));
        Assert.True(p.emptyText!.SceneObject.ActiveSelf, "an empty list says so");
        // With the question gone, the same back action now closes the panel. The pad's button is
        // used here to cover it beside Escape.
        _rig.Tap(PadButton.East);
        Assert.False(p.SceneObject.ActiveInHierarchy);
        Assert.True(SceneObject.FindObjectOfType<MainMenu>()!.MainPanel!.ActiveSelf, "back leads to the main panel");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keys_or_the_pad_reach_the_rows_and_play_one_in_the_window(bool pad)
    {
        string path = Write("a", "Concrete", "2026-01-02T10:00:00Z", 30, 2);
        var p = Open();
        var nav = SceneObject.FindObjectOfType<UiNavigator>()!;
        // Listed from left to right. From KEEP or DELETE, index 1 or 2, the way to PLAY is left;
        // from anywhere else, where the index is -1, it is up. The walk stops after 12 taps, and
        // the assertion after it fails if PLAY was not reached.
        var rowButtons = new[] { p.play[0], p.keep[0], p.delete[0] };
        // the ring lands in the panel, and walks to PLAY from wherever it landed
        for (int i = 0; i < 12 && nav.Focused != p.play[0]; i++)
        {
            if (pad)
            {
                _rig.Tap(nav.Focused is { } f && Array.IndexOf(rowButtons, f) > 0 ? PadButton.DPadLeft : PadButton.DPadUp);
            }
            else
            {
                _rig.Tap(nav.Focused is { } f && Array.IndexOf(rowButtons, f) > 0 ? Key.LeftArrow : Key.UpArrow);
            }
        }
        Assert.Same(p.play[0], nav.Focused);
        if (pad)
        {
            _rig.Tap(PadButton.South);
        }
        else
        {
            _rig.Tap(Key.Enter);
        }
        // Pressing PLAY does not start the replay itself; it leaves a request that is taken here,
        // as the window would. With no request the path is null and the comparison fails.
        Assert.Equal(path, _rig.Engine.Service<ReplayRequests>().Take()?.Path);
        // the window refuses it (another simulation): the panel says so
        _rig.Engine.Service<ReplayRequests>().Refused("another version of the game recorded it");
        // The panel picks up the refusal during a frame, so the status is not read before one has
        // run.
        _rig.Frames(1);
        Assert.Equal("This replay cannot play: another version of the game recorded it.", p.status!.Value);
    }

    [Fact]
    public void A_row_of_the_hit_log_seals_this_match_and_asks_for_it_a_few_seconds_before_that_blow()
    {
        Prefs.SetInt("TotalVehicles", 1);
        using var recorder = new MatchRecorder(_rig.Engine, null, _dir, () => "sim");
        // The recorder has to be the input source before the scene loads, so that it sees the
        // match from its first frame.
        InputSystem.For(_rig.Engine).Source = recorder;
        // Two seconds pass before the match, so that engine time and match time differ and a
        // mix-up of the two shows.
        _rig.Seconds(2f);
        Assert.True(Scenes.Load("Concrete"));
        _rig.Seconds(5f);
        var report = _rig.Engine.Service<DamageReport>();
        double start = report.StartedAt;
        Assert.True(start > 1.9, "the report counts from the match's start, not the engine's");
        // Hits carry engine time, hence the added start. The card takes it off again: the blow at
        // 4.55 becomes row 0 and reads 0:04.5, and the one at 1.0 becomes row 1.
        report.Record(new HitRecord((float)(start + 4.55), "Vex", "left", 0.3f));
        report.Record(new HitRecord((float)(start + 1.0), "Vex", "front", 0.1f));
        // The card sits in the level-complete panel, which may still be hidden, so inactive
        // objects are searched too.
        var card = SceneObject.FindObjectOfType<GameManager>()!.levelComplete!.SceneObject.GetComponentInChildren<DamageReportCard>(includeInactive: true)!;
        card.Fill();
        Assert.StartsWith("0:04.5   Vex   left", card.lines[0]!.Value);
        Assert.False(card.rows[2]!.Interactable, "an empty row opens nothing");

        // Three seconds before a blow at 1.0 would be -2, so the start is held at 0.
        card.Watch(1);
        var asked = _rig.Engine.Service<ReplayRequests>().Take();
        Assert.NotNull(asked);
        // in the replay's own seconds: the match began at its clock's start
        Assert.Equal(0.0, asked!.StartAt!.Value, 3);
        var replay = Game.Replays.Replay.Load(asked.Path);
        // Five seconds at 60 frames a second are 300 frames; the bound allows for one fewer.
        Assert.True(replay.Frames >= 299, "the replay was sealed where the card stood");
        Assert.Equal("sim", replay.SimulationHash);

        // the same match again: the sealed file, the later blow three seconds early
        card.Watch(0);
        asked = _rig.Engine.Service<ReplayRequests>().Take();
        Assert.Equal(replay.Path, asked!.Path);
        Assert.Equal(1.55, asked.StartAt!.Value, 3);
    }

    [Fact]
    public void A_moment_of_a_paused_match_is_found_in_the_replay_which_keeps_counting_through_the_pause()
    {
        Prefs.SetInt("TotalVehicles", 1);
        using var recorder = new MatchRecorder(_rig.Engine, null, _dir, () => null);
        InputSystem.For(_rig.Engine).Source = recorder;
        Assert.True(Scenes.Load("Concrete"));
        _rig.Frames(60);
        var clock = _rig.Engine.Clock;
        // At scale 0 the clock's Time stands still while frames keep being recorded, so the two
        // ways of counting part here.
        clock.Scale = 0f;
        _rig.Frames(120);
        clock.Scale = 0.5f;
        _rig.Frames(60);
        clock.Scale = 1f;
        _rig.Frames(1);
        double now = clock.Time;
        // one second played, two paused, one at half speed: 1.5 s of the clock, 4 s of the replay
        Assert.Equal(4.0, recorder.MatchSeconds(now - clock.DeltaTime)!.Value, 2);
        // One clock second back from 1.5 is 0.5, which lies before the pause, where clock and
        // replay still agree.
        Assert.Equal(0.5, recorder.MatchSeconds(now - 1.0 - clock.DeltaTime)!.Value, 2);
        // The mapping from clock to replay must outlive sealing, because the card asks about
        // moments of a match that is already sealed.
        recorder.Seal();
        Assert.Equal(4.0, recorder.MatchSeconds(now - clock.DeltaTime)!.Value, 2);
    }
}
