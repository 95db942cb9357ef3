/*
 * Checks how a recorded match travels from one data folder to another as a single shared file.
 * Export wraps a replay from _mine into its shared folder, the tests carry that text over to
 * _friend, and Import unwraps it into the kept replays there. The refusal cases start from one
 * valid wrapped file, break it in Mutate and require a named reason with nothing added. The last
 * test drives the same round trip through the menu panel, which takes its folder from DataFolder
 * and its fingerprint from ReplayRequests, so both must be set before the panel is used.
 */
using System.Text;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Menus;
using Dentwork.Game.Replays;
using Dentwork.Game.Tests.Menus;
using Dentwork.IO;

namespace Dentwork.Game.Tests.Replays;

/// <summary>Replays handed from one player to another as one file: EXPORT, IMPORT, and the files refused.</summary>
public sealed class ReplayShareTests : IDisposable
{
    /// <summary>
    /// The fingerprint written into the replay text and also handed to Import as the running game's
    /// own. Import accepts a file when the two agree, so a case that needs a foreign build changes
    /// one side.
    /// </summary>
    private const string Sim = "0123456789abcdef";
    /// <summary>
    /// Travels inside the wrapped file and names the imported replay, whatever the shared file
    /// itself is called.
    /// </summary>
    private const string Name = "match_2026-05-06_07-08-09";
    private readonly string _mine = Directory.CreateTempSubdirectory("dentwork-share-mine").FullName;
    private readonly string _friend = Directory.CreateTempSubdirectory("dentwork-share-friend").FullName;
    private readonly MenuRig _rig = new();

    /// <summary>
    /// The static calls in these tests, such as Prefs.SetInt and SceneObject.FindObjectOfType, name
    /// no engine, so the rig's engine is made current before a test body runs.
    /// </summary>
    public ReplayShareTests() => _rig.Engine.MakeCurrent();

    /// <summary>
    /// The rig goes first because its engine may still be using one of the folders as its data
    /// folder.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        Directory.Delete(_mine, true);
        Directory.Delete(_friend, true);
    }

    /// <summary>A finished match's replay as a match leaves it: header, store, input, length and fingerprint.</summary>
    private static string ReplayText(string scene = "Concrete", string sim = Sim, string frames = "600") =>
        "# dentwork input recording\n#! replay 2\n#! build 1.0.0\n#! recorded 2026-05-06T07:08:09Z\n#! seed 77\n" +
        $"#! scene {scene}\n#! autopilot 0\n#! clock 1 1 60 50 1 0 1\n#! pref i TotalVehicles 3\n#! pref s Player\\u0020name Ada\n" +
        $"0 frame 0.016666668\n0.5 key down W\n2.25 key up W\n#! frames {frames}\n#! length 10\n#! place 2\n" + (sim.Length > 0 ? $"#! sim {sim}\n" : "");

    /// <summary>
    /// Puts the text where a played match would leave it in _mine and returns the path that Export
    /// needs. A fresh temporary folder has no replays folder yet, so it is created here.
    /// </summary>
    private string Recorded(string text, string name = Name)
    {
        string folder = ReplayLibrary.Folder(_mine);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name + Replay.Extension);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The file name differs from Name on purpose: a replay that arrives as Name must have taken it
    /// from the header. The name is fixed, so a second call overwrites the first file. The replays
    /// folder is not created here, which lets the refusal test take its absence as proof that
    /// nothing was written.
    /// </summary>
    private string SharedFile(string text)
    {
        string folder = ReplayShare.Folder(_friend);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "from-a-friend" + ReplayShare.Extension);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void An_exported_replay_imports_into_another_folder_as_the_same_replay_once()
    {
        string text = ReplayText();
        var exported = ReplayShare.Export(_mine, Recorded(text));
        Assert.True(exported.Ok, exported.Message);
        string file = Path.Combine(ReplayShare.Folder(_mine), Name + ReplayShare.Extension);
        Assert.Equal(file, exported.Path);
        Assert.Equal("Exported to " + file, exported.Message);

        // Copies the text rather than the path, so the import has nothing but the file's content
        // to work from.
        string dropped = SharedFile(File.ReadAllText(file));
        var imported = ReplayShare.Import(_friend, dropped, Sim);
        Assert.True(imported.Ok, imported.Message);
        string kept = Path.Combine(ReplayLibrary.KeptFolder(_friend), Name + Replay.Extension);
        Assert.Equal(kept, imported.Path);
        // The wrapper must come off without a trace: the kept text equals the recorded text,
        // character for character.
        Assert.Equal(text, File.ReadAllText(kept));
        var replay = Replay.Load(kept);
        Assert.Equal((77, "Concrete", 600, Sim), (replay.Seed, replay.Scene, replay.Frames, replay.SimulationHash));
        Assert.Equal("Ada", replay.ScratchStore().GetString("Player name", ""));
        Assert.Single(ReplayLibrary.Entries(_friend));

        // the same file again is there already; another match under the same name gets a number, not the old one's place
        var again = ReplayShare.Import(_friend, dropped, Sim);
        Assert.True(again.Ok);
        Assert.Contains("already", again.Message);
        Assert.Single(ReplayLibrary.Entries(_friend));
        // Same name but another scene, so the content differs and the "already there" answer no
        // longer applies. The new file must get the suffix _2.
        File.WriteAllText(dropped, ReplayShare.Wrap(ReplayText(scene: "The\\u0020Pit"), Name, Sim));
        var other = ReplayShare.Import(_friend, dropped, Sim);
        Assert.Equal(Path.Combine(ReplayLibrary.KeptFolder(_friend), Name + "_2" + Replay.Extension), other.Path);
        Assert.Equal(2, ReplayLibrary.Entries(_friend).Count);
        // Guards against the second import overwriting the first one's file.
        Assert.Equal(text, File.ReadAllText(kept));
    }

    [Fact]
    public void A_replay_cut_off_before_its_fingerprint_is_not_exported()
    {
        // An empty sim leaves out the closing fingerprint line, which is how a recording looks
        // when the match never got to seal it.
        var r = ReplayShare.Export(_mine, Recorded(ReplayText(sim: "")));
        Assert.False(r.Ok);
        Assert.Contains("ended before its replay was finished", r.Message);
        // A refused export may leave the shared folder missing or empty. The existence check comes
        // first because enumerating a missing folder throws.
        Assert.False(Directory.Exists(ReplayShare.Folder(_mine)) && Directory.EnumerateFiles(ReplayShare.Folder(_mine)).Any());
    }

    /// <summary>A valid shared file, then the fault: each is refused with its reason, and nothing is added.</summary>
    public static TheoryData<string, string> Hostile() => new()
    {
        { "truncated", "cut short" },
        { "huge size", "cut short" },
        { "negative size", "its size is not a number" },
        { "longer than it says", "more than it says" },
        { "bad magic", "not a Dentwork replay file" },
        { "binary", "not a Dentwork replay file" },
        { "empty", "not a Dentwork replay file" },
        { "newer format", "another format" },
        { "endless header", "its header never ends" },
        { "no checksum", "no \"sha256\"" },
        { "altered", "do not match their checksum" },
        { "other build", "recorded by another version of the game" },
        { "name climbs out", "not a plain file name" },
        { "name is a path", "not a plain file name" },
        { "name is hidden", "not a plain file name" },
        { "name is empty", "not a plain file name" },
        { "name too long", "not a plain file name" },
        { "name is a device", "not a plain file name" },
        { "scene not in this build", "is not in this version of the game" },
        { "scene not a match", "is not in this version of the game" },
        { "huge frame count", "its replay cannot be read" },
        { "not a match replay", "its replay cannot be read" },
        { "inner fingerprint differs", "not the finished match its header says" },
        { "too big", "too big for a replay" },
    };

    /// <summary>
    /// Faults come in two kinds. Header edits and raw edits damage the finished wrapper and leave
    /// its stated size and checksum as they were. Body wraps changed content afresh, so size and
    /// checksum agree with it and Import gets as far as its checks of the name, scene or replay. A
    /// fault listed in Hostile but not handled here throws instead of passing unnoticed.
    /// </summary>
    private static string Mutate(string fault)
    {
        string good = ReplayShare.Wrap(ReplayText(), Name, Sim);
        // Rewrites the line that starts with the key and a space. The replay's own lines start
        // with # or a digit, so a key such as sim touches the wrapper's line and not the "#! sim"
        // line within.
        string Header(string key, string value) => string.Join('\n', good.Split('\n').Select(l => l.StartsWith(key + " ", StringComparison.Ordinal) ? key + " " + value : l));
        string Body(string body, string name = Name) => ReplayShare.Wrap(body, name, Sim);
        // The size cases work against the bytes line: dropping 12 characters leaves fewer than it
        // states, and an appended line leaves more. "altered" turns seed 77 into 78, which keeps
        // the length equal so that the checksum has to catch it. "too big" adds MaxBytes
        // characters to a file that already has some, so the total is over the limit.
        return fault switch
        {
            "truncated" => good[..^12],
            "huge size" => Header("bytes", "999999999999999"),
            "negative size" => Header("bytes", "-5"),
            "longer than it says" => good + "0 key down Q\n",
            "bad magic" => "dentreplaz 1\n" + good[(good.IndexOf('\n') + 1)..],
            "binary" => Encoding.Latin1.GetString(Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray()),
            "empty" => "",
            "newer format" => Header("dentreplay", "9"),
            "endless header" => "dentreplay 1\n" + string.Concat(Enumerable.Repeat("pad x\n", 5000)),
            "no checksum" => string.Join('\n', good.Split('\n').Where(l => !l.StartsWith("sha256 ", StringComparison.Ordinal))),
            "altered" => good.Replace("#! seed 77", "#! seed 78"),
            "other build" => Header("sim", "fedcba9876543210"),
            "name climbs out" => Body(ReplayText(), "../../../home/evil"),
            "name is a path" => Body(ReplayText(), "/etc/cron.d/x"),
            "name is hidden" => Body(ReplayText(), ".bashrc"),
            "name is empty" => Body(ReplayText(), ""),
            "name too long" => Body(ReplayText(), new string('a', 300)),
            "name is a device" => Body(ReplayText(), "nul.match"),
            "scene not in this build" => Body(ReplayText(scene: "..\\u002f..\\u002fetc")),
            "scene not a match" => Body(ReplayText(scene: "Main\\u0020Menu")),
            "huge frame count" => Body(ReplayText(frames: "2147483647")),
            "not a match replay" => Body("#! replay 2\n#! seed 1\n"),
            "inner fingerprint differs" => Body(ReplayText(sim: "1111111111111111")),
            "too big" => good + new string('#', (int)ReplayShare.MaxBytes),
            _ => throw new ArgumentException(fault),
        };
    }

    /// <summary>
    /// Runs once per row of Hostile, with a new instance and so new folders for each row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_damaged_foreign_or_hostile_file_is_refused_naming_why_and_nothing_is_added(string fault, string says)
    {
        string path = SharedFile(Mutate(fault));
        // Capturing starts before Import, since the refusal is logged during that call.
        using var log = Log.Capture();
        var r = ReplayShare.Import(_friend, path, Sim);
        Assert.False(r.Ok, $"{fault}: imported");
        // The message names the dropped file as it is called on disk, not the name in its header,
        // which may be the very thing at fault.
        Assert.StartsWith("from-a-friend.dentreplay is not imported: ", r.Message);
        Assert.Contains(says, r.Message);
        // said once in the log too, and short: a hostile header's words never fill the screen
        Assert.True(log.Contains(says), $"{fault}: not logged");
        // The "endless header" case holds 30,000 characters of padding, so a message that echoed
        // its input would break this bound.
        Assert.True(r.Message.Length < 400, $"{fault}: a message of {r.Message.Length} characters");
        Assert.False(Directory.Exists(ReplayLibrary.Folder(_friend)), $"{fault}: something was written into the replays");
        // Walks the whole tree under _friend, so a half-written or misplaced file outside the
        // shared folder fails the test too.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(_friend, "*", SearchOption.AllDirectories), p => !p.StartsWith(ReplayShare.Folder(_friend), StringComparison.Ordinal));
    }

    [Fact]
    public void The_panel_exports_a_row_and_imports_what_waits_in_the_shared_folder_saying_so()
    {
        DataFolder.Use(_mine);
        Prefs.SetInt("rate", 0);
        // Without this answer the panel's import would wait, as the end of the test shows. It must
        // equal the sim in the replay text.
        _rig.Engine.Service<ReplayRequests>().Simulation = () => Sim;
        // Written before the menu opens, so that it is row 0 when the panel builds its list.
        Recorded(ReplayText());
        _rig.Load(SceneList.MainMenu);
        SceneObject.FindObjectOfType<MainMenu>()!.Replays();
        _rig.Frames(1);
        var panel = SceneObject.FindObjectOfType<ReplaysPanel>()!;
        panel.Export(0);
        string file = Path.Combine(ReplayShare.Folder(_mine), Name + ReplayShare.Extension);
        Assert.Equal("Exported to " + file, panel.status!.Value);
        Assert.True(File.Exists(file));

        // in another folder, the file and a damaged one: the good one is listed, the other named with its reason
        DataFolder.Use(_friend);
        Directory.CreateDirectory(ReplayShare.Folder(_friend));
        File.Copy(file, Path.Combine(ReplayShare.Folder(_friend), Name + ReplayShare.Extension));
        // The first 200 characters still carry the stated size but not all of the content, which
        // gives the "cut short" reason checked below.
        File.WriteAllText(Path.Combine(ReplayShare.Folder(_friend), "broken" + ReplayShare.Extension), File.ReadAllText(file)[..200]);
        panel.Import();
        // The panel was opened on _mine and is not reopened, so Import itself has to reload the
        // list from the folder now in use.
        Assert.Single(panel.Entries);
        Assert.Equal("Concrete", panel.Entries[0].Scene);
        Assert.True(panel.Entries[0].Kept);
        // The status is compared up to the first "it is", where the reason begins. That pins the
        // count, the folder and the damaged file's name without fixing the reason's full wording.
        Assert.Equal($"1 of 2 files imported from {ReplayShare.Folder(_friend)}; broken.dentreplay is not imported: ", panel.status.Value[..(panel.status.Value.IndexOf("it is", StringComparison.Ordinal))]);
        Assert.Contains("cut short", panel.status.Value);

        // before the game knows its own fingerprint it cannot tell a foreign build's file: it waits
        _rig.Engine.Service<ReplayRequests>().Simulation = () => null;
        panel.Import();
        Assert.Contains("press IMPORT again", panel.status.Value);
    }
}
