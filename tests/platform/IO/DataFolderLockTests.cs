/*
 * Checks that a data folder is held by one game at a time, and that a Store whose file cannot be
 * written recovers later. xUnit builds a new instance for each test, so each has its own temporary
 * directory. Locks are let go by disposing them or by handing them to an engine through ReleaseOn.
 * Using declarations end before Dispose runs, so locks and engines are gone by the time the
 * directory is deleted.
 */
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Platform.Tests.IO;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentwork-lock").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ASecondGameOnTheSameFolderIsToldSoAndTheFolderIsFreeOnceTheFirstHasGone()
    {
        var first = DataFolderLock.Acquire(_dir);
        var e = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(_dir));
        Assert.Contains("another game is using the data folder " + _dir, e.Message);
        first.Dispose();
        // a lock file left behind (a killed game's) holds nothing once its process is gone
        Assert.True(File.Exists(Path.Combine(_dir, DataFolderLock.FileName)));
        // Getting the lock without an exception is the assertion here, even though the old lock
        // file still exists.
        using var next = DataFolderLock.Acquire(_dir);
    }

    [Fact]
    public void TheLockIsLetGoWhenTheEngineShutsDown()
    {
        using (var engine = new Engine(new EngineOptions { Seed = 1 }))
        {
            // The lock is not kept in a variable: the engine takes over releasing it, which
            // happens when the using block disposes the engine.
            DataFolderLock.Acquire(_dir).ReleaseOn(engine);
            Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(_dir));
        }
        using var again = DataFolderLock.Acquire(_dir);
    }

    /// <summary>
    /// The first case points at a file itself, the second at a path below a file, where no folder
    /// can be created.
    /// </summary>
    [Theory]
    [InlineData("file", "it is a file")]
    [InlineData("file/inside", "cannot be used")]
    public void AFolderThatCannotBeUsedIsAClearErrorNamingIt(string sub, string says)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "not a folder");
        string folder = Path.Combine(_dir, sub);
        var e = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(folder));
        Assert.Contains(folder, e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void AStoreThatCannotBeWrittenBacksOffAndWritesAgainWhenItCan()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        using var log = Log.Capture();
        var store = Store.Open(_dir);
        store.Attach(engine);
        // a folder where the file should go: every write fails until it is gone
        Directory.CreateDirectory(store.FilePath!);
        // A new value in each frame keeps the store dirty. The last one is 1000 + 119 = 1119, the
        // number expected in the file at the end.
        for (int f = 0; f < 120; f++)
        {
            Prefs.SetInt("Coins", 1000 + f);
            engine.Frame(1f / 60f);
        }
        // two seconds of frames, every one of them dirty: one try, then one a second later
        Assert.InRange(store.SaveAttempts, 2, 3);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot write", StringComparison.Ordinal));
        Directory.Delete(store.FilePath!);
        // Five seconds of frames with no further sets, so the write must come from the store's own
        // retry and not from a new change.
        for (int f = 0; f < 300; f++)
        {
            engine.Frame(1f / 60f);
        }
        Assert.False(store.IsDirty);
        Assert.Contains(log.Lines, l => l.Message.Contains("written to", StringComparison.Ordinal));
        Assert.Equal(1119, Store.Open(_dir, Store.DefaultFileName).GetInt("Coins", 0));
    }
}
