using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Economy;
using Dentwork.Game.Match;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Physics;

namespace Dentwork.Game.Tests.Career;

/// <summary>The ghost of a ring level: the best run kept as a pose track, driven beside the player, the gap shown at each ring.</summary>
public sealed class RingGhostTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly string _dir = Directory.CreateTempSubdirectory("dentwork-ghost").FullName;
    private Engine _engine = null!;

    public RingGhostTests() => Fresh();

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>A new engine on the same data folder and seed: the next run of the level, as a player's second go.</summary>
    private void Fresh()
    {
        _engine?.Dispose();
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        GameBoot.RegisterContent();
        DataFolder.Use(_dir);
    }

    /// <summary>Level 1 driven by the autopilot to its last ring, calling <paramref name="each"/> every frame.</summary>
    private LevelManager Drive(Action<LevelManager, RingGhost>? each = null)
    {
        Assert.True(Scenes.Load(CareerLevels.SceneOf(1)));
        var lm = SceneObject.FindObjectOfType<LevelManager>()!;
        lm.GetComponent<RingPilot>()!.Enabled = true;
        var ghost = lm.GetComponent<RingGhost>()!;
        for (int i = 0; i < 60 * 60 && !lm.Finished; i++)
        {
            _engine.Frame(Step);
            each?.Invoke(lm, ghost);
        }
        Assert.True(lm.Finished, $"the autopilot passed {lm.collectedRings} of {lm.RingCount} rings");
        return lm;
    }

    [Fact]
    public void The_first_finish_becomes_the_ghost_and_drives_the_same_run_beside_the_player_with_no_gap_at_any_ring()
    {
        var first = Drive();
        var kept = Ghosts.Load(_dir, 1);
        Assert.NotNull(kept);
        Assert.Equal(first.elapsed, kept!.Total);
        Assert.Equal(first.RingCount, kept.Splits.Length);
        Assert.True(kept.Splits.Zip(kept.Splits.Skip(1)).All(p => p.First < p.Second), "the rings' times do not rise along the course");
        Assert.InRange(kept.PoseCount, (int)(first.elapsed / GhostTrack.Step), (int)(first.elapsed / GhostTrack.Step) + 2);

        // the same seed drives the same run: the ghost sits on the car all the way, and every ring says +0.0
        Fresh();
        float worst = 0f;
        var gaps = new List<float>();
        int rings = 0;
        var second = Drive((lm, g) =>
        {
            if (g.ghostCar != null && !lm.Finished)
            {
                worst = MathF.Max(worst, Vector3.Distance(g.ghostCar.Transform.Position, lm.spawner!.vp!.Transform.Position));
            }
            if (lm.collectedRings != rings)
            {
                rings = lm.collectedRings;
                if (g.LastGap is float gap)
                {
                    gaps.Add(gap);
                }
            }
        });
        var ghost = second.GetComponent<RingGhost>()!;
        Assert.NotNull(ghost.ghostCar);
        // the car moves in physics steps of 0.02 s and the ghost smoothly between its poses: they part by at
        // most a step's travel (0.5 m at 25 m/s); a ghost a few frames late or early would be metres off
        Assert.True(worst < 0.8f, $"the ghost of the same run strayed {worst:F2} m from the car");
        Assert.Equal(second.RingCount - 1, gaps.Count);
        Assert.All(gaps, g => Assert.InRange(g, -0.02f, 0.02f));
        Assert.Equal("+0.0 s", ghost.gapText!.Value);
        // see-through, and nothing the physics can touch
        Assert.Empty(ghost.ghostCar!.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ghost.ghostCar.GetComponentsInChildren<RigidBody>(includeInactive: true));
        var looks = ghost.ghostCar.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(looks);
        Assert.All(looks, r => Assert.True(r.Material.Color.A < 0.5f, $"{r.SceneObject.Name} of the ghost is opaque"));
    }

    [Theory]
    [InlineData(1.5f, "-1.5 s", true)]
    [InlineData(-0.4f, "+0.4 s", false)]
    public void Each_ring_shows_how_far_ahead_or_behind_the_ghost_the_player_is_and_only_a_faster_run_replaces_it(float ghostLater, string shown, bool replaced)
    {
        var run = Drive();
        var best = Ghosts.Load(_dir, 1)!;
        // a ghost that reached every ring (and the line) ghostLater seconds after this run does
        var ghost = new GhostTrack
        {
            Level = 1,
            Total = best.Total + ghostLater,
            Splits = best.Splits.Select((s, i) => i == 0 ? s : s + ghostLater).ToArray(),
            Poses = best.Poses,
        };
        Assert.True(Ghosts.Save(_dir, ghost));

        Fresh();
        var seen = new List<string>();
        int rings = 0;
        var lm = Drive((m, g) =>
        {
            if (m.collectedRings != rings)
            {
                rings = m.collectedRings;
                if (g.gapText is { } t && t.SceneObject.ActiveSelf)
                {
                    seen.Add(t.Value);
                    Assert.Equal(ghostLater > 0f ? RingGhost.Ahead : RingGhost.Behind, t.Color);
                }
            }
        });
        Assert.Equal(Enumerable.Repeat(shown, lm.RingCount - 1), seen);
        Assert.Equal(replaced ? run.elapsed : ghost.Total, Ghosts.Load(_dir, 1)!.Total);
        // a slower ghost drives on past the player's finish to its own line, and is gone once there
        var g = lm.GetComponent<RingGhost>()!;
        Assert.Equal(ghostLater > 0f, g.ghostCar!.ActiveSelf);
        for (int i = 0; i < 120; i++)
        {
            _engine.Frame(Step);
        }
        Assert.False(g.ghostCar.ActiveSelf, "the ghost stands at the line after its run");
    }

    [Fact]
    public void A_replay_of_the_level_played_once_headless_gives_the_ghost_of_the_run_it_recorded()
    {
        var live = Drive();
        var run = Ghosts.Load(_dir, 1)!;
        // the autopilot's run as a replay holds no input: its seed, its scene and its clock make the same run
        var replay = Game.Replays.Replay.Parse(
            "#! replay 2\n#! seed 1\n#! scene Level\\u00201\n#! autopilot 1\n#! clock 0 0 0 0 0 0 1\n0 frame 0.016666668\n#! frames 900\n", "level-1.replay");
        var made = Game.Replays.GhostMaker.FromReplay(replay, _dir);
        Assert.NotNull(made);
        Assert.Equal(1, made!.Level);
        Assert.Equal(run.Total, made.Total, 3);
        Assert.Equal(run.Splits.Length, made.Splits.Length);
        Assert.Equal(run.PoseCount, made.PoseCount);
        for (int i = 0; i < run.PoseCount; i += 10)
        {
            var a = run.At(i * GhostTrack.Step).Position;
            var b = made.At(i * GhostTrack.Step).Position;
            Assert.True(Vector3.Distance(a, b) < 0.05f, $"at {i * GhostTrack.Step:F2} s the replay's ghost is at {b}, the run was at {a}");
        }
        Assert.True(Vector3.Distance(run.At(0f).Position, run.At(run.Total).Position) > 50f, "the ghost never left the start");
        // a replay that stops short of the last ring is no ghost
        var cut = Game.Replays.Replay.Parse(
            "#! replay 2\n#! seed 1\n#! scene Level\\u00201\n#! autopilot 1\n#! clock 0 0 0 0 0 0 1\n0 frame 0.016666668\n#! frames 120\n", "cut.replay");
        Assert.Null(Game.Replays.GhostMaker.FromReplay(cut, _dir));
        Assert.Equal(live.elapsed, Ghosts.Load(_dir, 1)!.Total);
    }

    [Theory]
    [InlineData("level", "it is of level 2")]
    [InlineData("ragged", "not whole poses")]
    [InlineData("nan", "not numbers")]
    [InlineData("times", "not those of a run")]
    public void A_ghost_file_that_is_not_a_run_of_this_level_is_left_unused(string fault, string says)
    {
        var track = new GhostTrack { Level = 1, Total = 2f, Splits = new[] { 0f, 1f }, Poses = new float[GhostTrack.PoseSize * 3] };
        switch (fault)
        {
            case "level":
                track.Level = 2;
                break;
            case "ragged":
                track.Poses = new float[GhostTrack.PoseSize * 3 - 2];
                break;
            case "nan":
                track.Poses[4] = float.NaN;
                break;
            case "times":
                track.Splits = new[] { 0f, 9f };
                break;
        }
        Directory.CreateDirectory(Ghosts.Folder(_dir));
        BinaryRecord.Write(Ghosts.PathOf(_dir, 1), track);
        using var log = Log.Capture();
        Assert.Null(Ghosts.Load(_dir, 1));
        Assert.True(log.Contains(says), $"no line saying \"{says}\": {string.Join(" / ", log.Lines.Select(l => l.Message))}");
    }
}
