/*
 * Checks the replay file format and the two things kept beside it: the library that prunes old
 * files and the fingerprint of the simulation. The first test writes a file through InputRecorder
 * while an engine runs, then loads it and compares each stored value. The refusal cases write bad
 * text by hand and check the error message. Each test works in its own temporary folder, which
 * Dispose removes.
 */
using Dentwork.Core;
using Dentwork.Game.Replays;
using Dentwork.Inputs;
using Dentwork.IO;

namespace Dentwork.Game.Tests.Replays;

public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentwork-replay").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The engine is seeded with 1 and the header with 42, so reading 42 back shows that the value
    /// came from the header. The stored name holds a space, a hash sign, a backslash and a
    /// non-ASCII letter, which a line-based text format could easily damage.
    /// </summary>
    [Fact]
    public void A_replay_carries_the_seed_the_scene_and_the_whole_store_back_exactly()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        var store = new Store();
        store.SetInt("TotalVehicles", 5);
        store.SetFloat("Volume", 0.1f + 0.2f);
        store.SetString("Player name", "Ada #1 \\ ü");
        string path = Path.Combine(_dir, "a" + Replay.Extension);
        // The recorder must be closed before the sim line is appended to the same file. The 90
        // frames make 1.5 s, enough to pass the script's last key at 1 s.
        using (var rec = InputRecorder.Create(ScriptInputSource.Parse("0.5 key down W\n1 key up W"), path, Replay.Header(42, "FootBall Ground", true, store)))
        {
            InputSystem.For(engine).Source = rec;
            for (int i = 0; i < 90; i++)
            {
                engine.Frame(1f / 60f);
            }
        }
        File.AppendAllText(path, "#! sim 0123456789abcdef\n");

        var replay = Replay.Load(path);
        Assert.Equal(42, replay.Seed);
        Assert.Equal("FootBall Ground", replay.Scene);
        Assert.True(replay.Autopilot);
        Assert.Equal("0123456789abcdef", replay.SimulationHash);
        var back = replay.ScratchStore();
        Assert.Equal(5, back.GetInt("TotalVehicles", 0));
        // Comparing bits shows that the float came through text unchanged, where a comparison with
        // a tolerance would hide a lost digit.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f + 0.2f), BitConverter.SingleToInt32Bits(back.GetFloat("Volume", 0f)));
        Assert.Equal("Ada #1 \\ ü", back.GetString("Player name", ""));
        Assert.Contains(replay.Events, e => e.Action == ScriptAction.KeyDown);
        // The script has no frame command, so this event must have been written by the recorder
        // itself.
        Assert.Contains(replay.Events, e => e.Action == ScriptAction.FrameTime);
    }

    /// <summary>
    /// Each case pairs a file's text with a piece of the message it must cause. The cases cover a
    /// missing or unknown header, bad values, ads that open and close out of order, and clock lines
    /// that are absent, one number short, or negative in the sixth place.
    /// </summary>
    [Theory]
    [InlineData("0 key down W\n", "not a replay")]
    [InlineData("#! replay 9\n", "format 1")]
    [InlineData("#! replay 1\n#! seed many\n", "line 2")]
    [InlineData("#! replay 1\n#! pref x Key 1\n", "pref i|f|s")]
    [InlineData("#! replay 1\n#! warp 9\n", "not a replay header line")]
    [InlineData("#! replay 1\n#! ad open soon\n", "ad open|close FRAME")]
    [InlineData("#! replay 1\n#! ad close 40\n", "never opened")]
    [InlineData("#! replay 1\n#! ad open 40\n#! ad open 50\n", "while another is up")]
    [InlineData("#! replay 2\n#! scene Concrete\n", "its clock")]
    [InlineData("#! replay 2\n#! scene Concrete\n#! clock 1 1 60 50 1 0\n", "write clock")]
    [InlineData("#! replay 2\n#! scene Concrete\n#! clock 1 1 60 50 1 -1 1\n", "write clock")]
    public void A_file_that_is_not_a_replay_of_this_format_is_refused_naming_it(string text, string says)
    {
        string path = Path.Combine(_dir, "bad" + Replay.Extension);
        File.WriteAllText(path, text);
        var e = Assert.Throws<InputScriptException>(() => Replay.Load(path));
        Assert.Contains(says, e.Message);
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// 25 files are dated one minute apart, so numbers 00 to 04 are the oldest and must go, leaving
    /// 05 to 24. Two-digit names make the sorted text order match the numeric one.
    /// </summary>
    [Fact]
    public void The_library_keeps_the_newest_twenty_and_every_kept_one()
    {
        string folder = ReplayLibrary.Folder(_dir);
        Directory.CreateDirectory(Path.Combine(folder, "kept"));
        File.WriteAllText(Path.Combine(folder, "kept", "best crash" + Replay.Extension), "#! replay 1\n");
        var start = DateTime.UtcNow.AddHours(-1);
        for (int i = 0; i < 25; i++)
        {
            string p = Path.Combine(folder, $"match_{i:00}{Replay.Extension}");
            File.WriteAllText(p, "#! replay 1\n");
            File.SetLastWriteTimeUtc(p, start.AddMinutes(i));
        }
        ReplayLibrary.Prune(_dir);
        var left = Directory.GetFiles(folder, "*" + Replay.Extension).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(Enumerable.Range(5, 20).Select(i => $"match_{i:00}{Replay.Extension}"), left);
        Assert.True(File.Exists(Path.Combine(folder, "kept", "best crash" + Replay.Extension)));
    }

    [Fact]
    public void The_simulation_fingerprint_is_the_same_twice_and_is_kept_for_the_build()
    {
        string a = SimulationHash.Compute();
        Assert.Equal(a, SimulationHash.Compute());
        Assert.Matches("^[0-9a-f]{16}$", a);
        Assert.Equal(a, SimulationHash.ForThisBuild(_dir));
        // a cache written by another build is not trusted
        File.WriteAllText(Path.Combine(_dir, "simulation.hash"), "another-build ffffffffffffffff");
        // The foreign hash has the right form, so only the build name in front of it can show that
        // it must be worked out again.
        Assert.Equal(a, SimulationHash.ForThisBuild(_dir));
    }
}
