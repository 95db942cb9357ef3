using System.Diagnostics;
using Dentwork.Core;

namespace Dentwork.Platform.Tests.IO;

/// <summary>What a player's disk, a broken copy or an attacker may leave where the game expects one of its files.</summary>
public enum Hostile
{
    Empty,
    /// <summary>Three gigabytes by its length (sparse: it costs the disk nothing).</summary>
    Huge,
    /// <summary>A link to /dev/zero: a length of 0 and no end.</summary>
    DeviceLink,
    /// <summary>A FIFO nobody writes: opening it the ordinary way blocks for ever.</summary>
    Fifo,
    Folder,
    /// <summary>Mode 000 (still readable when the tests run as root).</summary>
    Unreadable,
    /// <summary>Bytes that are not UTF-8, with an encoded lone surrogate among them.</summary>
    InvalidText,
    DanglingLink,
}

/// <summary>
/// Puts a hostile version of a file at a path and runs a reader against it with a watchdog: a reader that
/// blocks, aborts or allocates far more than the file could hold fails the test instead of the run.
/// </summary>
public static class HostileFiles
{
    public static readonly TheoryData<Hostile> All = new(Enum.GetValues<Hostile>());

    /// <summary>Far more than any file of ours, far less than a device or a huge file would cost read whole.</summary>
    public const long AllocationLimit = 96L * 1024 * 1024;

    public static void Plant(string path, Hostile kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Hostile.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Hostile.Huge:
                using (var f = new FileStream(path, FileMode.Create))
                {
                    f.SetLength(3L * 1024 * 1024 * 1024);
                }
                break;
            case Hostile.DeviceLink:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Hostile.Fifo:
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
                {
                    p.WaitForExit();
                }
                break;
            case Hostile.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            case Hostile.Unreadable:
                File.WriteAllText(path, "0 quit\n");
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            case Hostile.InvalidText:
                File.WriteAllBytes(path, [0xFF, 0xFE, 0x30, 0x20, 0xC0, 0xAF, 0xED, 0xA0, 0x80, 0x0A, 0x80, 0x81, 0x0A]);
                break;
            case Hostile.DanglingLink:
                File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "nowhere-" + Guid.NewGuid().ToString("N")));
                break;
        }
    }

    /// <summary>Root reads a mode-000 file all the same: the tests say which of the two they saw.</summary>
    public static bool RunningAsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>
    /// Runs <paramref name="read"/> on a thread of its own and fails when it takes longer than ten seconds
    /// (a blocked open), throws what it should have reported, or allocates more than <see cref="AllocationLimit"/>.
    /// </summary>
    public static T Guarded<T>(Func<T> read, string what) => Guarded(read, what, out _);

    /// <summary>As above, with the log lines said while it ran (they are said on its own thread).</summary>
    public static T Guarded<T>(Func<T> read, string what, out IReadOnlyList<(LogLevel Level, string Message)> lines)
    {
        long allocated = 0;
        Exception? thrown = null;
        T result = default!;
        IReadOnlyList<(LogLevel, string)> said = [];
        var engine = Engine.Current;
        var thread = new Thread(() =>
        {
            // the engine the test built is the one the reader finds
            engine?.MakeCurrent();
            using var capture = Log.Capture();
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                result = read();
            }
            catch (Exception e)
            {
                thrown = e;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            said = capture.Lines;
        })
        { IsBackground = true };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(10)))
        {
            Assert.Fail($"{what} did not come back within ten seconds (a blocking open?)");
        }
        if (thrown != null)
        {
            Assert.Fail($"{what} threw instead of reporting: {thrown}");
        }
        Assert.True(allocated < AllocationLimit, $"{what} allocated {allocated:N0} bytes reading one hostile file.");
        lines = said;
        return result;
    }

    public static void Guarded(Action read, string what) => Guarded(() => { read(); return 0; }, what);
}
