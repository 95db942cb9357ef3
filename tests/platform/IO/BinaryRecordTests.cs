/*
 * Pins down how BinaryRecord turns plain objects into bytes and back. Sample builds one Cache full
 * of awkward values, Bytes and FromBytes carry records through memory streams, and the tests
 * compare the result, cut it short, corrupt it or read it as another type. Input that cannot be
 * read must surface as BinaryRecordException, while TryRead turns the same failure into false and
 * a log line. The nested classes are test data: their simple names take part in the check on
 * reading, so renaming one can change what a test proves.
 */
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Platform.Tests.IO;

public class BinaryRecordTests
{
    public enum Side
    {
        Left,
        /// <summary>
        /// A value of 7 at position 1 lets the round trip tell a stored number from a stored
        /// position.
        /// </summary>
        Right = 7,
    }

    public sealed class Entry
    {
        public string name = "";
        public List<string> links = new();
        public float weight;
    }

    public sealed class Cache
    {
        public int count;
        public long big;
        public float ratio;
        public double precise;
        public bool on;
        /// <summary>
        /// Starts non-null, so the null that Sample sets can come back only if it was really read
        /// from the bytes.
        /// </summary>
        public string? note = "";
        public Side side;
        public List<int> numbers = new();
        public bool[] flags = [];
        public Entry inner = new();
        public List<Entry> entries = new();
        public Entry? missing;

        public string Label { get; set; } = "";
    }

    public sealed class Other
    {
        public int count;
    }

    /// <summary>
    /// Picks values that a careless format would lose: a NaN with extra bits set, a negative zero,
    /// a lone surrogate that standard UTF-8 cannot encode, an empty string inside a list, and a
    /// null string. The member missing is not set, so a null nested record is covered too.
    /// </summary>
    private static Cache Sample() => new()
    {
        count = -42,
        big = long.MinValue,
        ratio = BitConverter.Int32BitsToSingle(0x7FC00123),
        precise = Math.PI,
        on = true,
        note = null,
        side = Side.Right,
        numbers = [1, int.MaxValue, -7],
        flags = [true, false, true],
        inner = new Entry { name = "ünï ☃ \uD800", links = ["a", ""], weight = 0.1f },
        entries = [new Entry { name = "one" }, new Entry { name = "two", links = ["x"], weight = -0f }],
        Label = "label",
    };

    private static byte[] Bytes<T>(T value)
        where T : class
    {
        using var ms = new MemoryStream();
        BinaryRecord.Write(ms, value);
        return ms.ToArray();
    }

    private static T FromBytes<T>(byte[] bytes)
        where T : class => BinaryRecord.Read<T>(new MemoryStream(bytes));

    [Fact]
    public void ARecordRoundTripsThroughAFile()
    {
        using var folder = new TempFolder();
        string path = folder.File("cache.bin");
        BinaryRecord.Write(path, Sample());
        var back = BinaryRecord.Read<Cache>(path);

        Assert.Equal(-42, back.count);
        Assert.Equal(long.MinValue, back.big);
        // Compared as bits because Equals treats one NaN like another and would hide a lost
        // payload.
        Assert.Equal(0x7FC00123, BitConverter.SingleToInt32Bits(back.ratio));
        Assert.Equal(Math.PI, back.precise);
        Assert.True(back.on);
        Assert.Null(back.note);
        Assert.Equal(Side.Right, back.side);
        Assert.Equal([1, int.MaxValue, -7], back.numbers);
        Assert.Equal([true, false, true], back.flags);
        Assert.Equal("ünï ☃ \uD800", back.inner.name);
        Assert.Equal(["a", ""], back.inner.links);
        Assert.Equal(0.1f, back.inner.weight);
        Assert.Equal(["one", "two"], back.entries.Select(e => e.name));
        Assert.Equal(["x"], back.entries[1].links);
        // Negative zero equals zero, so the sign has to be checked by itself.
        Assert.True(float.IsNegative(back.entries[1].weight));
        Assert.Null(back.missing);
        Assert.Equal("label", back.Label);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void AFileOfAnotherRecordIsRefused()
    {
        // Both types have an int called count, so matching members are not enough: the type name
        // held in the bytes must match the requested one.
        var e = Assert.Throws<BinaryRecordException>(() => FromBytes<Other>(Bytes(Sample())));
        Assert.Contains("\"Cache\" where a Other was expected", e.Message);
        Assert.Throws<BinaryRecordException>(() => FromBytes<Cache>(Bytes(new Other())));
    }

    [Fact]
    public void EveryCutOfAFileIsAnErrorNotACrash()
    {
        byte[] whole = Bytes(Sample());
        // Runs from the empty array up to all but the last byte. The full length is left out
        // because it reads correctly.
        for (int n = 0; n < whole.Length; n++)
        {
            Assert.Throws<BinaryRecordException>(() => FromBytes<Cache>(whole[..n]));
        }
    }

    [Fact]
    public void DamagedBytesGiveARecordOrAnErrorNeverAnotherException()
    {
        byte[] whole = Bytes(Sample());
        // The fixed seed gives the same damage on each run, so a failing trial can be repeated.
        var random = new Random(1);
        for (int trial = 0; trial < 2000; trial++)
        {
            var damaged = (byte[])whole.Clone();
            // Changes one to three bytes. A random byte may equal the one it replaces, so a trial
            // can even leave the data intact.
            for (int k = random.Next(1, 4); k > 0; k--)
            {
                damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            }
            // A successful read is accepted, since damage may merely alter a value. An exception
            // of another type escapes the catch and fails the test.
            try
            {
                FromBytes<Cache>(damaged);
            }
            catch (BinaryRecordException)
            {
            }
        }
    }

    /// <summary>
    /// The outer classes exist so that two different layouts can share the simple name Settings and
    /// be read as each other.
    /// </summary>
    public static class Before
    {
        public sealed class Settings
        {
            public string id = "";
            public int dropped = 9;
        }
    }

    public static class After
    {
        [RecordVersion(2)]
        public sealed class Settings
        {
            public string id = "";
            public List<string> added = ["kept"];
        }
    }

    [Fact]
    public void AnOlderLayoutReadsAndANewerOneIsRefused()
    {
        // The old bytes hold id and dropped but no added. Reading takes id, passes over dropped,
        // and leaves added with its initial list, giving "old" and ["kept"].
        var upgraded = FromBytes<After.Settings>(Bytes(new Before.Settings { id = "old" }));
        Assert.Equal("old", upgraded.id);
        Assert.Equal(["kept"], upgraded.added);

        var e = Assert.Throws<BinaryRecordException>(() => FromBytes<Before.Settings>(Bytes(new After.Settings())));
        Assert.Contains("version 2", e.Message);
    }

    [Fact]
    public void TryReadIsQuietForNoFileAndLogsADamagedOne()
    {
        using var folder = new TempFolder();
        string path = folder.File("cache.bin");
        using var log = Log.Capture();
        Assert.False(BinaryRecord.TryRead<Cache>(path, out _));
        Assert.Empty(log.Lines);

        // Thirty bytes are a valid beginning without its end, so this reaches the "ends early"
        // error and not the silent path of an absent file.
        File.WriteAllBytes(path, Bytes(Sample())[..30]);
        Assert.False(BinaryRecord.TryRead<Cache>(path, out _));
        Assert.Contains(log.Lines, l => l.Message.Contains("ends early", StringComparison.Ordinal));

        Assert.True(BinaryRecord.TryWrite(path, Sample()));
        Assert.True(BinaryRecord.TryRead<Cache>(path, out var back));
        Assert.Equal(-42, back.count);
    }
}
