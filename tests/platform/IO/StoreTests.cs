/*
 * Checks a key-value store against real files. Most tests set values, save, then open a second
 * store on the same temporary folder, so the assertions see what reached the disk and not what the
 * first store still holds in memory. Others put hand-built or spoiled bytes in place before
 * opening, or block the temp file's path, and then look at the log, the dirty flag and the files
 * left behind. The engine tests leave saving to frame ends and shutdown, and go through the static
 * Prefs, which follows whichever engine is current.
 */
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Platform.Tests.IO;

public class StoreTests
{
    /// <summary>
    /// Constructing an engine also makes it the current one, and the static Prefs calls in these
    /// tests depend on that.
    /// </summary>
    private static Engine NewEngine() => new(new EngineOptions { RethrowErrors = true, Seed = 1 });

    [Fact]
    public void EveryKindRoundTripsExactlyThroughTheFile()
    {
        using var folder = new TempFolder();
        var floats = new[]
        {
            0f, -0f, float.Epsilon, float.MaxValue, float.NegativeInfinity, 0.1f,
            BitConverter.Int32BitsToSingle(0x7FC00123), // a NaN with a payload
        };
        var store = Store.Open(folder.Path);
        for (int i = 0; i < floats.Length; i++)
        {
            store.SetFloat("f" + i, floats[i]);
        }
        // The two extremes of int would expose a narrower or unsigned encoding on disk.
        store.SetInt("Coins", int.MinValue);
        store.SetInt("1 Position", int.MaxValue);
        // An empty text is a real value: reading it back must give "" and not the reader's
        // default.
        store.SetString("FootBall Ground", "");
        store.SetString("ключ ☃ 🚗", "line\nbreak\0nul");
        store.SetString("lone \uD800 surrogate", "\uDFFF");
        Assert.True(store.Save());

        // A second store on the same folder has nothing but the file to go by.
        var back = Store.Open(folder.Path);
        for (int i = 0; i < floats.Length; i++)
        {
            // Bits are compared because float equality cannot tell -0 from 0 and would ignore the
            // payload of a NaN. The default 5f is not in the list, so a lost key fails too.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(back.GetFloat("f" + i, 5f)));
        }
        Assert.Equal(int.MinValue, back.GetInt("Coins", 1));
        Assert.Equal(int.MaxValue, back.GetInt("1 Position", 1));
        Assert.Equal("", back.GetString("FootBall Ground", "default"));
        Assert.Equal("line\nbreak\0nul", back.GetString("ключ ☃ 🚗"));
        // a key stays exact; half a pair in a text is stored as U+FFFD (no writer of text could encode it)
        Assert.Equal("\uFFFD", back.GetString("lone \uD800 surrogate"));
        // Twelve keys went in (seven floats, two ints, three texts), so a key merged with another
        // or added on load shows up here.
        Assert.Equal(store.Count, back.Count);
    }

    /// <summary>A store file as an older build (or a hand) could leave it: a text holding half a surrogate pair, checksum and all.</summary>
    private static byte[] FileWithText(string key, string text)
    {
        // The body is built apart from the file because its length and hash must be known before
        // the file can be put together. For "GameMode" and "Tilt" plus half a pair it is 4 + 1 +
        // (4 + 16) + (4 + 10) = 39 bytes, which makes a file of 8 + 4 + 39 + 32 = 83.
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(1);
            w.Write((byte)3);
            foreach (string s in new[] { key, text })
            {
                // The length counts UTF-16 units, not bytes: five for "Tilt" and the lone
                // surrogate, followed by ten bytes.
                w.Write(s.Length);
                foreach (char c in s)
                {
                    // Written as a plain number because BinaryWriter refuses a surrogate given as
                    // a char, and its UTF-8 strings would replace it.
                    w.Write((ushort)c);
                }
            }
        }
        byte[] body = payload.ToArray();
        using var file = new MemoryStream();
        file.Write("DWPREFS1"u8);
        file.Write(BitConverter.GetBytes(body.Length));
        file.Write(body);
        // The hash covers the body alone, not the eight-byte mark or the length before it.
        file.Write(System.Security.Cryptography.SHA256.HashData(body));
        return file.ToArray();
    }

    [Fact]
    public void AStoredTextWithHalfAPairIsMendedAsItLoadsAndEveryWriterTakesIt()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File(Store.DefaultFileName), FileWithText("GameMode", "Tilt\uD800"));
        using var engine = NewEngine();
        // Capturing starts before Open, since the warning is logged during loading.
        using var log = Log.Capture();
        var store = Store.Open(folder.Path);
        Assert.Equal("Tilt\uFFFD", store.GetString("GameMode"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"GameMode\"", StringComparison.Ordinal));
        // mended on disk too, once written
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.Equal("Tilt\uFFFD", Store.Open(folder.Path).GetString("GameMode"));
        // and a strict encoder takes every value now
        var strict = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true);
        // This encoder throws on half a pair, so counting the bytes is enough to test each value.
        Assert.All(store.Snapshot(), e => strict.GetByteCount(e.Value));
    }

    [Fact]
    public void ReadsGiveTheReadersDefaultForAbsentKeysOtherKindsAndOtherCase()
    {
        var store = new Store();
        store.SetInt("Coins", 7);
        store.SetFloat("TotalCoins", 2.5f);
        store.SetString("GameMode", "Tilt");

        // Keys are case-sensitive: "coins" is absent although "Coins" holds 7.
        Assert.Equal(500, store.GetInt("coins", 500));
        Assert.Equal(300, store.GetInt("Gems", 300));
        // An int is not converted for a float reader: the answer is the default 1000, not 7.
        Assert.Equal(1000f, store.GetFloat("Coins", 1000f));
        Assert.Equal("Wheel", store.GetString("TotalCoins", "Wheel"));
        Assert.Equal(0, store.GetInt("GameMode", 0));
        // The mismatched reads above must leave the stored value as it was.
        Assert.Equal(7, store.GetInt("Coins", 500));

        // a write of another kind replaces the key
        store.SetString("Coins", "many");
        // The key has one value of one kind, so the earlier 7 must not linger behind the text.
        Assert.Equal(0, store.GetInt("Coins", 0));
        Assert.Equal("many", store.GetString("Coins"));
    }

    [Fact]
    public void WritesAtTheEndOfAFrameInWhichItChangedAndOnShutdown()
    {
        using var folder = new TempFolder();
        string file = folder.File(Store.DefaultFileName);
        using var engine = NewEngine();
        var store = Store.Open(folder.Path);
        store.Attach(engine);
        Assert.Same(store, Prefs.Current);

        // A frame with nothing set comes first, to show that running frames alone creates no file.
        engine.Frame(1f / 60f);
        Assert.False(File.Exists(file), "an unchanged store must not write a file.");

        Prefs.SetInt("Coins", 500);
        Assert.False(File.Exists(file), "the store writes at the end of the frame, not at every set.");
        engine.Frame(1f / 60f);
        Assert.Equal(500, Store.Open(folder.Path).GetInt("Coins"));

        var written = File.GetLastWriteTimeUtc(file);
        // Moving the time stamp back an hour makes any rewrite visible, however soon it follows
        // the first write.
        File.SetLastWriteTimeUtc(file, written.AddHours(-1));
        // Setting the value it already has must not count as a change, so the next frame leaves
        // the file alone.
        Prefs.SetInt("Coins", 500);
        engine.Frame(1f / 60f);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(file));

        // No frame runs after this set, so the value can reach the file by way of Shutdown alone.
        Prefs.SetFloat("TotalScore", 12f);
        engine.Shutdown();
        Assert.Equal(12f, Store.Open(folder.Path).GetFloat("TotalScore"));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreAndTheFile()
    {
        using var folder = new TempFolder();
        var store = Store.Open(folder.Path);
        store.SetInt("Coins", 1);
        store.SetString("Mode", "Free");
        store.Save();
        store.DeleteAll();
        Assert.False(store.HasKey("Coins"));
        // Emptying the store is itself a change that has to be saved, or the old keys would still
        // be in the file.
        Assert.True(store.IsDirty);
        store.Save();
        Assert.Equal(0, Store.Open(folder.Path).Count);
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into bad ones. By the layout in FileWithText, the
    /// cut falls in the 32-byte checksum, offset 20 is past the 12-byte header and so in the hashed
    /// body, and the appended bytes leave both body and checksum intact, so the extra length is
    /// what gives them away.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "garbage", _ => "not a store at all"u8.ToArray() },
        { "empty", _ => [] },
        { "cut short", b => b[..(b.Length - 5)] },
        { "one bit flipped", b => { var c = (byte[])b.Clone(); c[20] ^= 0x10; return c; } },
        { "bytes appended", b => [.. b, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string what, Func<byte[], byte[]> damage)
    {
        using var folder = new TempFolder();
        string file = folder.File(Store.DefaultFileName);
        var store = Store.Open(folder.Path);
        store.SetInt("Coins", 1234);
        store.SetString("GameMode", "Button");
        store.Save();
        // Kept for comparison: the file set aside must hold these exact bytes.
        byte[] damaged = damage(File.ReadAllBytes(file));
        File.WriteAllBytes(file, damaged);

        using var log = Log.Capture();
        var back = Store.Open(folder.Path);

        Assert.Equal(0, back.Count);
        Assert.Equal(500, back.GetInt("Coins", 500));
        var aside = Directory.GetFiles(folder.Path, "prefs.damaged-*.dat");
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
        Assert.False(File.Exists(file), $"the {what} file must have been moved, not left in place.");
        // The error has to name the path of the kept file, so that its owner can find it.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(aside[0], StringComparison.Ordinal));

        // and the store carries on: the next write makes a good file again
        back.SetInt("Coins", 5);
        back.Save();
        Assert.Equal(5, Store.Open(folder.Path).GetInt("Coins"));
    }

    [Fact]
    public void AFailedWriteIsLoggedOnceAndRetriedLater()
    {
        using var folder = new TempFolder();
        string file = folder.File(Store.DefaultFileName);
        var store = Store.Open(folder.Path);
        // a folder where the temp file should go makes every write fail
        Directory.CreateDirectory(file + ".tmp");
        store.SetInt("Coins", 3);
        using var log = Log.Capture();
        // Both saves fail for the same reason, yet one error is expected, so that a store retried
        // at every frame would not flood the log.
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        // Staying dirty is what gives a later save something to write.
        Assert.True(store.IsDirty);

        Directory.Delete(file + ".tmp");
        // Nothing is set again after the obstacle goes, so the 3 read back comes from the change
        // the failed saves kept.
        Assert.True(store.Save());
        Assert.Equal(3, Store.Open(folder.Path).GetInt("Coins"));
    }

    [Fact]
    public void TheFacadeUsesTheStoreOfTheCurrentEngine()
    {
        using var a = NewEngine();
        Prefs.SetInt("Coins", 1);
        // The new engine becomes current with a store of its own, hence the default 0 just below.
        using var b = NewEngine();
        Assert.Equal(0, Prefs.GetInt("Coins", 0));
        a.MakeCurrent();
        Assert.Equal(1, Prefs.GetInt("Coins", 0));
    }
}
