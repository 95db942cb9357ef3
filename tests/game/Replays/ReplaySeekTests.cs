using Dentwork.Core;
using Dentwork.Game.Replays;
using Dentwork.Inputs;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests.Replays;

/// <summary>
/// A seek must land on the very match that playing to that moment shows: the same field, bit for bit,
/// whether it ran the engine on screen forward, re-simulated from the start, or started from a snapshot.
/// </summary>
public sealed class ReplaySeekTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentwork-seek").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // a player who drives, turns and brakes into a four-car field, at a frame rate that changes once
    private const string Driving = """
        0 frame 0.0166666675
        0.5 key down W
        2.0 key down A
        2.6 key up A
        4.0 frame 0.025
        5.0 key down Space
        5.3 key up Space
        6.0 key down D
        7.0 key up D
        """;

    private Replay Fixture(int frames) => new()
    {
        Seed = 4,
        Scene = "Concrete",
        Frames = frames,
        Prefs = new() { ("TotalVehicles", 'i', "3") },
        Events = InputScript.Parse(Driving, "seek fixture"),
        Path = Path.Combine(_dir, "fixture" + Replay.Extension),
    };

    private BootSettings Settings => new() { DataDir = _dir, Headless = true };

    private static ulong Field(Engine e)
    {
        e.MakeCurrent();
        return FieldHash.OfScene();
    }

    [Fact]
    public void Seeking_forward_back_and_from_a_snapshot_shows_what_playing_to_that_moment_shows()
    {
        var replay = Fixture(frames: 560);
        // played straight as the window played replays before seeking: each frame as long as the script says
        using var straight = ReplayEngines.Build(replay, Settings);
        var lengths = new ScriptInputSource(replay.Events);
        var played = new Dictionary<int, ulong>();
        while (straight.Clock.FrameCount < replay.Frames)
        {
            straight.Frame(lengths.FrameTimeAt(straight.Clock.UnscaledTime) ?? 1f / 60f);
            if (straight.Clock.FrameCount is 150 or 290 or 330 or 500)
            {
                played[straight.Clock.FrameCount] = Field(straight);
            }
        }
        Assert.Equal(4, played.Values.Distinct().Count());

        var first = ReplayEngines.Build(replay, Settings);
        using var playback = new ReplayPlayback(first, () => ReplayEngines.Build(replay, Settings), new ScriptInputSource(replay.Events).FrameTimeAt, replay.Frames,
            new ReplayPlaybackOptions { Background = false, MaxSnapshots = 3 });
        // forward runs the engine on screen
        playback.SeekToFrame(500);
        playback.FinishSeek();
        Assert.Same(first, playback.Engine);
        Assert.Equal(played[500], Field(playback.Engine));
        // backward with no snapshot: re-simulated from the start on a side engine
        playback.SeekToFrame(150);
        playback.FinishSeek();
        Assert.NotSame(first, playback.Engine);
        Assert.Equal(played[150], Field(playback.Engine));
        playback.SeekToFrame(330);
        playback.FinishSeek();
        Assert.Equal(played[330], Field(playback.Engine));
        // backward from a snapshot on the grid behind the playhead
        playback.MakeSnapshotsNow();
        var snapshots = playback.SnapshotFrames();
        Assert.Contains(0, snapshots);
        int grid = playback.FrameAt(5.0);
        Assert.Contains(grid, snapshots);
        Assert.InRange(grid, 151, 289);
        playback.SeekToFrame(290);
        Assert.InRange(playback.SeekProgress, 0.0, 0.01);
        playback.FinishSeek();
        Assert.Equal(played[290], Field(playback.Engine));
        Assert.DoesNotContain(grid, playback.SnapshotFrames());
        // the seek bar's time and the frame agree
        Assert.Equal(290, playback.FrameAt(playback.TimeAt(290)));
    }

    [Theory]
    // 4 s at 1/60 is 240 frames, then 0.025 s a frame
    [InlineData(0.0, 0)]
    [InlineData(1.0, 60)]
    [InlineData(4.0, 240)]
    [InlineData(4.02, 241)]
    [InlineData(5.0, 280)]
    [InlineData(99.0, 560)]
    [InlineData(-3.0, 0)]
    public void A_time_maps_to_the_first_frame_that_reaches_it_at_the_recorded_frame_lengths(double seconds, int frame)
    {
        var replay = Fixture(frames: 560);
        using var engine = new Engine();
        using var playback = new ReplayPlayback(engine, () => throw new InvalidOperationException("not needed"), new ScriptInputSource(replay.Events).FrameTimeAt, replay.Frames,
            new ReplayPlaybackOptions { Background = false });
        Assert.Equal(frame, playback.FrameAt(seconds));
        Assert.Equal(4.0 + 320 * 0.025, playback.Length, 3);
    }
}
