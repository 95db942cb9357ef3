/*
 * Plants a damaged or impossible file at the exact path a component will use, then runs that
 * component and checks what it reports. HostileFiles.Guarded runs the component on a watched
 * thread with a time and allocation limit, and can hand back the log lines said there. Theories
 * fed from HostileFiles.All pick up a new Hostile value by themselves, while those with InlineData
 * need it added by hand. The file must be planted before the component opens it, and an engine
 * must exist before Guarded is called, because Guarded makes the current engine current on its own
 * thread.
 */
using Dentwork.Core;
using Dentwork.Inputs;
using Dentwork.IO;
using Dentwork.Services;

namespace Dentwork.Platform.Tests.IO;

/// <summary>
/// Every kind of file the platform reads or appends to, against every hostile version of it: each run
/// comes back (no blocked open), says what it found in a log line or a message, and allocates no more
/// than a real file would cost.
/// </summary>
public class HostileFileSetTests
{
    private static Engine NewEngine() => new(new EngineOptions { RethrowErrors = true, Seed = 1 });

    [Theory]
    [MemberData(nameof(HostileFiles.All), MemberType = typeof(HostileFiles))]
    public void The_store_starts_from_defaults_and_says_why(Hostile kind)
    {
        using var dir = new TempFolder();
        HostileFiles.Plant(dir.File(Store.DefaultFileName), kind);
        using var engine = NewEngine();
        var store = HostileFiles.Guarded(() => Store.Open(dir.Path), $"opening a store that is a {kind}", out var log);
        Assert.Equal(0, store.Count);
        // The error line is not demanded for a dangling link, nor for a mode-000 file under root,
        // whose open succeeds. An empty file gets no such exemption: it has to be logged as an
        // error too.
        if (kind != Hostile.DanglingLink && !(kind == Hostile.Unreadable && HostileFiles.RunningAsRoot))
        {
            Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.Contains(dir.File(Store.DefaultFileName), StringComparison.Ordinal));
        }
        // and the next write makes it a store again
        store.SetInt("Coins", 5);
        // The planted folder has a file inside it. If it still stands after the open, the save is
        // not tried; if the open cleared it away, saving must work as for the other kinds.
        if (kind != Hostile.Folder || !Directory.Exists(dir.File(Store.DefaultFileName)))
        {
            Assert.True(HostileFiles.Guarded(store.Save, "saving over it"), $"a store over a {kind} was not written.");
            // Reading through a second Store proves that the 5 reached the disk and not just the
            // first store's memory.
            Assert.Equal(5, Store.Open(dir.Path).GetInt("Coins"));
        }
    }

    [Theory]
    [MemberData(nameof(HostileFiles.All), MemberType = typeof(HostileFiles))]
    public void An_input_script_is_refused_with_its_name(Hostile kind)
    {
        using var dir = new TempFolder();
        string path = dir.File("play.txt");
        HostileFiles.Plant(path, kind);
        // Record.Exception sits inside the guarded delegate so that a refusal comes back as a
        // value. An exception that escaped the delegate would make Guarded fail the test.
        var e = HostileFiles.Guarded(() => Record.Exception(() => InputScript.Load(path)), $"loading a {kind} script");
        switch (kind)
        {
            // An empty script counts as a valid one and loads without complaint.
            case Hostile.Empty:
                Assert.Null(e);
                break;
            case Hostile.Unreadable when HostileFiles.RunningAsRoot:
                // root reads it: a one-line script that quits
                Assert.Null(e);
                break;
            default:
                // IsType wants this exact type, so a raw IOException from the file system leaking
                // out of Load fails here.
                Assert.IsType<InputScriptException>(e);
                Assert.Contains(path, e!.Message);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(HostileFiles.All), MemberType = typeof(HostileFiles))]
    public void The_data_folder_lock_is_taken_or_refused_with_a_reason(Hostile kind)
    {
        using var dir = new TempFolder();
        string path = dir.File(DataFolderLock.FileName);
        HostileFiles.Plant(path, kind);
        // Carries either the lock or the refusal out of the guarded thread. An exception of
        // another type is not caught here and fails the test in Guarded.
        var (held, e) = HostileFiles.Guarded(() =>
        {
            try
            {
                return (DataFolderLock.Acquire(dir.Path), (Exception?)null);
            }
            catch (DataFolderException x)
            {
                return ((DataFolderLock?)null, (Exception?)x);
            }
        }, $"locking a folder whose lock file is a {kind}");
        // A using statement accepts null, so the refused case passes through as well. Otherwise
        // the lock stays held to the end of the block, which the second Acquire below depends on.
        using (held)
        {
            // A folder is the one kind that must be refused, and the message must blame the folder
            // and not a running game. The other seven kinds must give way to a working lock.
            if (kind == Hostile.Folder)
            {
                Assert.NotNull(e);
                Assert.Contains("folder", e!.Message);
                Assert.DoesNotContain("another game", e.Message);
                return;
            }
            Assert.True(held != null, $"a {kind} lock file kept the game out: {e?.Message}");
            // the lock is ours now: a second game is told so, not the first
            var second = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(dir.Path));
            Assert.Contains("another game", second.Message);
            // LinkTarget is null for a path that is not a link, so this shows that a planted link
            // was replaced by a real file.
            Assert.False(new FileInfo(path).LinkTarget != null, "the lock was taken through a link.");
        }
    }

    [Theory]
    [InlineData(Hostile.Fifo)]
    [InlineData(Hostile.Folder)]
    [InlineData(Hostile.DeviceLink)]
    [InlineData(Hostile.DanglingLink)]
    public void An_analytics_file_that_is_not_a_file_costs_one_warning_not_the_match(Hostile kind)
    {
        using var dir = new TempFolder();
        string path = dir.File("analytics-events.jsonl");
        HostileFiles.Plant(path, kind);
        var file = new JsonLinesFile(path);
        // Append has to signal the failure by returning false; if it threw, Guarded would fail the
        // test.
        bool written = HostileFiles.Guarded(() => file.Append(new Dictionary<string, string> { ["event"] = "LevelComplete" }), $"appending to a {kind}", out var log);
        Assert.False(written);
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Message.Contains(path, StringComparison.Ordinal));
        // nothing written through a link: it still points where it did, at nothing or at the device
        if (kind is Hostile.DeviceLink or Hostile.DanglingLink)
        {
            Assert.NotNull(new FileInfo(path).LinkTarget);
            // The kind is part of the condition because /dev/zero exists anyway. Just for the
            // dangling link does an existing target mean that the append created it.
            Assert.False(File.Exists(new FileInfo(path).LinkTarget!) && kind == Hostile.DanglingLink, "a file was made at a dangling link's target.");
        }
    }

    [Fact]
    public void Analytics_and_the_log_write_a_stored_text_with_half_a_pair()
    {
        using var dir = new TempFolder();
        var file = new JsonLinesFile(dir.File("a.jsonl"));
        Assert.True(file.Append(new Dictionary<string, string> { ["mode"] = "Wheel\uD800" }));
        Assert.Equal("Wheel\uFFFD", file.ReadAll()[0]["mode"]);
        string logPath = dir.File("dentwork.log");
        try
        {
            Log.OpenFile(logPath);
            Log.Info("settings: GameMode=Tilt\uDC00 Sound=1");
        }
        finally
        {
            // Closed in a finally, so a failure does not leave the static log on a file in the
            // temp folder, and closed before the text is read back below.
            Log.CloseFile();
        }
        Assert.Contains("GameMode=Tilt\uFFFD Sound=1", File.ReadAllText(logPath));
    }

    [Theory]
    [InlineData(Hostile.Fifo)]
    [InlineData(Hostile.Folder)]
    [InlineData(Hostile.DeviceLink)]
    public void The_log_file_never_blocks_nor_writes_through_a_link(Hostile kind)
    {
        using var dir = new TempFolder();
        string path = dir.File("dentwork.log");
        HostileFiles.Plant(path, kind);
        // Guarded gives the verdict here: opening and logging must neither throw, nor hang, nor
        // allocate past the limit.
        HostileFiles.Guarded(() =>
        {
            try
            {
                Log.OpenFile(path);
                Log.Info("a line after a refused log file");
            }
            finally
            {
                Log.CloseFile();
            }
        }, $"logging to a {kind}");
    }

    [Theory]
    [MemberData(nameof(HostileFiles.All), MemberType = typeof(HostileFiles))]
    public void A_pushed_message_that_is_not_a_small_file_is_dropped_with_a_line(Hostile kind)
    {
        using var dir = new TempFolder();
        string inbox = dir.File(PushMessaging.InboxFolder);
        // Plant also creates the inbox folder, which the write of 1.json on the next line relies
        // on.
        HostileFiles.Plant(Path.Combine(inbox, "0.json"), kind);
        File.WriteAllText(Path.Combine(inbox, "1.json"), """{ "From": "derby-news", "Body": "New arena!" }""");
        using var engine = NewEngine();
        ServiceHost.For(engine).Folder = dir.Path;
        var push = PushMessaging.For(engine);
        push.Bind(engine);
        var got = new List<string>();
        push.MessageReceived += (_, m) => got.Add(m.Message.From);
        HostileFiles.Guarded(() =>
        {
            // Ten frames are about 0.17 seconds of game time, in which the inbox has to be read
            // and the good message delivered.
            for (int i = 0; i < 10; i++)
            {
                engine.Frame(1f / 60f);
            }
            return 0;
        }, $"reading a pushed message that is a {kind}", out var log);
        // Guarded made the engine current on its own thread, so the test's thread claims it again.
        engine.MakeCurrent();
        // the good one beside it still arrives
        Assert.Equal(["derby-news"], got);
        // A warning is demanded for a huge file, a device link and a FIFO, and for an unreadable
        // file unless root runs the tests. The other kinds may be passed over without one.
        if (kind is not (Hostile.Folder or Hostile.DanglingLink or Hostile.Empty or Hostile.InvalidText) && !(kind == Hostile.Unreadable && HostileFiles.RunningAsRoot))
        {
            Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Message.StartsWith("push:", StringComparison.Ordinal));
        }
    }
}
