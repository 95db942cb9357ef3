/*
 * Turns an object into bytes and back by reflection. Write and Read handle the header, then hand
 * over to WriteRecord and ReadRecord, which go through the members and recurse by way of
 * WriteValue and ReadValue for nested records and lists. Both directions take their list of
 * members from a cached Shape and their value kinds from KindOf, so the two must change together.
 * A read goes forward through the stream without seeking, and SkipValue has to consume exactly the
 * bytes of a value nobody wants or the next field starts in the wrong place. The Try methods turn
 * expected file failures into a log line and false.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>A record file that does not read as the record asked for (another record, damaged, cut short).</summary>
public sealed class BinaryRecordException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The version a record class writes into its files (1 when absent). Raise it when fields change meaning.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class RecordVersionAttribute(int version) : Attribute
{
    public int Version { get; } = version;
}

/// <summary>
/// Whole records in a small binary file: a header naming the record type and its version, then the
/// fields by name. The caller names the type to read; the file is only checked against it, never used to
/// pick a type, so a file cannot make the game build anything it did not ask for. Fields: public fields
/// and read-write properties of kinds int, long, float, double, bool, string, enums, nested records (a
/// class with a public parameterless constructor) and lists or arrays of those. Fields the file lacks
/// keep the record's own values; fields the record lacks are skipped.
/// </summary>
public static class BinaryRecord
{
    private static readonly byte[] Magic = "DWREC"u8.ToArray();
    /// <summary>
    /// Covers the byte layout itself, while RecordVersionAttribute covers what one class's fields
    /// mean. The reader accepts this number alone, so raising it makes files already written
    /// unreadable.
    /// </summary>
    private const byte FormatVersion = 1;
    /// <summary>
    /// Stops runaway recursion with an exception that can be caught, which a stack overflow in .NET
    /// cannot. A list costs a level as well: the root is at 0, the elements of its list at 1, and a
    /// record held in that list at 2.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// These numbers are stored in the files, so existing ones must keep their values. A new kind
    /// needs a case in KindOf, WriteValue, ReadValue, SkipValue and Describe.
    /// </summary>
    private enum Tag : byte
    {
        Null = 0,
        Int = 1,
        Long = 2,
        Float = 3,
        Double = 4,
        Bool = 5,
        String = 6,
        Record = 7,
        List = 8,
    }

    // ---- writing ----

    public static void Write<T>(Stream stream, T value)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        // The encoding plays no part in the result, since text goes out as numbers through
        // WriteText. The caller's stream stays open.
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        // The root goes out without a Tag byte, as Read calls ReadRecord directly and would take
        // one for part of the name.
        WriteRecord(w, typeof(T), value, 0);
        w.Flush();
    }

    /// <summary>Files of records larger than this are not read (a cache of ours is kilobytes).</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Writes the file whole: a temp file beside it, flushed, then renamed over the old one. A record
    /// larger than <paramref name="maxBytes"/> is refused, so nothing is written that its reader would not take.
    /// </summary>
    public static void Write<T>(string path, T value, long maxBytes = DefaultMaxBytes)
        where T : class
    {
        // The whole record is built in memory first, so its size is known, and a value that cannot
        // be written has already thrown, before the old file is touched.
        using var buffer = new MemoryStream();
        Write(buffer, value);
        if (buffer.Length > maxBytes)
        {
            throw new BinaryRecordException($"a {typeof(T).Name} of {buffer.Length:N0} bytes is more than the {maxBytes:N0} its file may hold");
        }
        SafeFile.WriteAtomically(path, s => buffer.WriteTo(s));
    }

    /// <summary>Writes like <see cref="Write{T}(string, T, long)"/>; a failure is one log line and false.</summary>
    public static bool TryWrite<T>(string path, T value, long maxBytes = DefaultMaxBytes)
        where T : class
    {
        // A null value is a caller's mistake and not a file failure: its ArgumentNullException is
        // outside the filter below and passes through.
        try
        {
            Write(path, value, maxBytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BinaryRecordException)
        {
            Log.Error($"cannot write {typeof(T).Name} to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes the type name, the version, the member count and then name and value pairs. The shape
    /// comes from the declared type and not from the value's own class, because the reader knows
    /// just the declared type; fields that a subclass adds are not written.
    /// </summary>
    private static void WriteRecord(BinaryWriter w, Type type, object value, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new BinaryRecordException($"{type.Name} nests deeper than {MaxDepth} records (a loop?)");
        }
        var shape = Shape.Of(type);
        WriteText(w, shape.Name);
        w.Write(shape.Version);
        w.Write(shape.Members.Length);
        foreach (var m in shape.Members)
        {
            WriteText(w, m.Name);
            WriteValue(w, m.Type, m.Get(value), depth, $"{type.Name}.{m.Name}");
        }
    }

    /// <summary>
    /// Writes one Tag byte and then the payload; null is the tag alone. The where text, such as
    /// Save.Items[2], serves error messages.
    /// </summary>
    private static void WriteValue(BinaryWriter w, Type type, object? value, int depth, string where)
    {
        if (value == null)
        {
            w.Write((byte)Tag.Null);
            return;
        }
        switch (KindOf(type, where))
        {
            case Tag.Int:
                w.Write((byte)Tag.Int);
                // An enum is stored by number, so renaming one of its members keeps old files
                // valid, while renumbering changes what they mean.
                w.Write(type.IsEnum ? Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) : (int)value);
                break;
            case Tag.Long:
                w.Write((byte)Tag.Long);
                w.Write((long)value);
                break;
            case Tag.Float:
                w.Write((byte)Tag.Float);
                w.Write((float)value);
                break;
            case Tag.Double:
                w.Write((byte)Tag.Double);
                w.Write((double)value);
                break;
            case Tag.Bool:
                w.Write((byte)Tag.Bool);
                w.Write((bool)value);
                break;
            case Tag.String:
                w.Write((byte)Tag.String);
                WriteText(w, (string)value);
                break;
            case Tag.Record:
                w.Write((byte)Tag.Record);
                WriteRecord(w, type, value, depth + 1);
                break;
            case Tag.List:
                var element = ElementOf(type)!;
                var list = (IList)value;
                w.Write((byte)Tag.List);
                w.Write(list.Count);
                for (int i = 0; i < list.Count; i++)
                {
                    WriteValue(w, element, list[i], depth + 1, $"{where}[{i}]");
                }
                break;
        }
    }

    // UTF-16 code units: every string comes back exactly, whatever it holds
    private static void WriteText(BinaryWriter w, string s)
    {
        // The count is in chars and not bytes: "Hi" takes 4 bytes for the count and 2 for each
        // char, 8 in all.
        w.Write(s.Length);
        foreach (char c in s)
        {
            w.Write((ushort)c);
        }
    }

    // ---- reading ----

    public static T Read<T>(Stream stream)
        where T : class
    {
        try
        {
            using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            // ReadBytes returns a shorter array at the end of the stream instead of throwing, so
            // an empty or tiny file fails the comparison and is reported as not a record file.
            var magic = r.ReadBytes(Magic.Length);
            if (!magic.AsSpan().SequenceEqual(Magic))
            {
                throw new BinaryRecordException("not a record file");
            }
            byte format = r.ReadByte();
            if (format != FormatVersion)
            {
                throw new BinaryRecordException($"a record file of format {format}, not {FormatVersion}");
            }
            return (T)ReadRecord(r, typeof(T), 0);
        }
        catch (EndOfStreamException e)
        {
            // EndOfStreamException is itself an IOException, so this catch has to stand before the
            // general one to give the clearer message.
            throw new BinaryRecordException("the file ends early", e);
        }
        catch (IOException e)
        {
            throw new BinaryRecordException("the file cannot be read: " + e.Message, e);
        }
    }

    /// <summary>The record in the file, read whole and at most <paramref name="maxBytes"/> (see <see cref="SafeFile"/>).</summary>
    public static T Read<T>(string path, long maxBytes = DefaultMaxBytes)
        where T : class
    {
        using var file = new MemoryStream(SafeFile.ReadAllBytes(path, maxBytes), writable: false);
        return Read<T>(file);
    }

    /// <summary>
    /// The record in <paramref name="path"/>, or false: silently when there is no file, with one log line
    /// when the file holds something else, is not a plain file, is too big or cannot be read.
    /// </summary>
    public static bool TryRead<T>(string path, out T value, long maxBytes = DefaultMaxBytes)
        where T : class
    {
        value = null!;
        try
        {
            value = Read<T>(path, maxBytes);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is BinaryRecordException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read a {typeof(T).Name} from {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads what WriteRecord wrote. Fields are matched by name, so their order in the file does
    /// not matter, and a failure part way throws, so a half-filled record is not returned.
    /// </summary>
    private static object ReadRecord(BinaryReader r, Type type, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new BinaryRecordException($"records nest deeper than {MaxDepth}");
        }
        var shape = Shape.Of(type);
        string name = ReadText(r);
        if (name != shape.Name)
        {
            throw new BinaryRecordException($"holds a {Quote(name)} where a {shape.Name} was expected");
        }
        int version = r.ReadInt32();
        // Older versions are let in and newer ones refused: a class at version 3 reads files of 1
        // to 3 and rejects 4. The number is not passed to the record, so the class cannot tell
        // from it that its data is old.
        if (version > shape.Version)
        {
            throw new BinaryRecordException($"holds a {shape.Name} of version {version}, newer than this game's {shape.Version}");
        }
        // The constructor runs before any field is set, which is how members absent from the file
        // keep their defaults. A null stored in the file is different: it is set and replaces the
        // default.
        object record = shape.Create();
        int count = ReadCount(r, 2);
        for (int i = 0; i < count; i++)
        {
            string field = ReadText(r);
            var member = shape.Find(field);
            if (member == null)
            {
                // a field this version dropped
                SkipValue(r, depth + 1);
                continue;
            }
            member.Set(record, ReadValue(r, member.Type, depth, $"{shape.Name}.{field}"));
        }
        return record;
    }

    /// <summary>
    /// Reads the tag and returns the value boxed, ready for Member.Set or a list. The tag must
    /// match the member's kind exactly; an int in the file is not widened for a member that has
    /// become a long.
    /// </summary>
    private static object? ReadValue(BinaryReader r, Type type, int depth, string where)
    {
        var tag = (Tag)r.ReadByte();
        var expected = KindOf(type, where);
        if (tag == Tag.Null)
        {
            if (type.IsValueType)
            {
                throw new BinaryRecordException($"{where} is empty in the file but holds a {type.Name}");
            }
            return null;
        }
        if (tag != expected)
        {
            throw new BinaryRecordException($"{where} is {Describe(tag)} in the file but {Describe(expected)} in the record");
        }
        switch (tag)
        {
            case Tag.Int:
                int n = r.ReadInt32();
                return type.IsEnum ? Enum.ToObject(type, n) : n;
            case Tag.Long:
                return r.ReadInt64();
            case Tag.Float:
                return r.ReadSingle();
            case Tag.Double:
                return r.ReadDouble();
            case Tag.Bool:
                return r.ReadByte() switch
                {
                    0 => false,
                    1 => true,
                    var b => throw new BinaryRecordException($"{where} holds {b}, not a bool"),
                };
            case Tag.String:
                return ReadText(r);
            case Tag.Record:
                return ReadRecord(r, type, depth + 1);
            // Just List can get here: Null has returned above, and a tag that differs from the
            // expected kind has thrown.
            default:
                var element = ElementOf(type)!;
                int count = ReadCount(r, 1);
                // The list grows as elements really arrive, and an array is made at its final size
                // after they have all been read.
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                for (int i = 0; i < count; i++)
                {
                    list.Add(ReadValue(r, element, depth + 1, $"{where}[{i}]"));
                }
                if (type.IsArray)
                {
                    var array = Array.CreateInstance(element, count);
                    list.CopyTo(array, 0);
                    return array;
                }
                return list;
        }
    }

    /// <summary>
    /// Walks over a value with no matching member, guided by the tags alone. Nested type names and
    /// versions are read but not checked, since nothing is built from them.
    /// </summary>
    private static void SkipValue(BinaryReader r, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new BinaryRecordException($"records nest deeper than {MaxDepth}");
        }
        var tag = (Tag)r.ReadByte();
        switch (tag)
        {
            case Tag.Null:
                break;
            case Tag.Int or Tag.Float:
                // Just the width matters here: an int and a float are both 4 bytes, a long and a
                // double both 8.
                r.ReadInt32();
                break;
            case Tag.Long or Tag.Double:
                r.ReadInt64();
                break;
            case Tag.Bool:
                r.ReadByte();
                break;
            case Tag.String:
                ReadText(r);
                break;
            case Tag.Record:
                ReadText(r);
                r.ReadInt32();
                int fields = ReadCount(r, 2);
                for (int i = 0; i < fields; i++)
                {
                    ReadText(r);
                    SkipValue(r, depth + 1);
                }
                break;
            case Tag.List:
                int count = ReadCount(r, 1);
                for (int i = 0; i < count; i++)
                {
                    SkipValue(r, depth + 1);
                }
                break;
            default:
                // Without knowing the kind there is no telling how long the value is, so reading
                // cannot go on past it.
                throw new BinaryRecordException($"an unknown value kind {(byte)tag}");
        }
    }

    /// <summary>A count read from the file, checked against the bytes left so that a bad one cannot ask for gigabytes.</summary>
    private static int ReadCount(BinaryReader r, int bytesEach)
    {
        int n = r.ReadInt32();
        var s = r.BaseStream;
        // A stream that cannot seek has no known length, so int.MaxValue stands in as the limit.
        // The product below is taken as a long because 1,500,000,000 chars of 2 bytes would
        // overflow an int.
        long left = s.CanSeek ? s.Length - s.Position : int.MaxValue;
        if (n < 0 || (long)n * bytesEach > left)
        {
            throw new BinaryRecordException(n < 0 ? $"a negative count {n}" : "the file ends early");
        }
        return n;
    }

    private static string ReadText(BinaryReader r)
    {
        // Each char takes 2 bytes, so a count of 1,000 with 500 bytes left is refused before the
        // array is allocated.
        int n = ReadCount(r, 2);
        var chars = new char[n];
        for (int i = 0; i < n; i++)
        {
            chars[i] = (char)r.ReadUInt16();
        }
        return new string(chars);
    }

    // ---- kinds and shapes ----

    private static Tag KindOf(Type type, string where)
    {
        if (type == typeof(int) || type.IsEnum)
        {
            return Tag.Int;
        }
        if (type == typeof(long))
        {
            return Tag.Long;
        }
        if (type == typeof(float))
        {
            return Tag.Float;
        }
        if (type == typeof(double))
        {
            return Tag.Double;
        }
        if (type == typeof(bool))
        {
            return Tag.Bool;
        }
        if (type == typeof(string))
        {
            return Tag.String;
        }
        // Must come before the record test: List<T> is a class with a public parameterless
        // constructor and would otherwise pass for a record.
        if (ElementOf(type) != null)
        {
            return Tag.List;
        }
        if (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
        {
            return Tag.Record;
        }
        throw new BinaryRecordException($"{where} is a {type.Name}, which a record file cannot hold");
    }

    /// <summary>
    /// Gives the element type of a one-dimensional array or a List&lt;T&gt;, and null for other
    /// types. A jagged int[][] counts as a list of lists, while int[,] gives null and is refused by
    /// KindOf.
    /// </summary>
    private static Type? ElementOf(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return type.GetElementType();
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return type.GetGenericArguments()[0];
        }
        return null;
    }

    private static string Describe(Tag tag) => tag switch
    {
        Tag.Int => "an int",
        Tag.Long => "a long",
        Tag.Float => "a float",
        Tag.Double => "a double",
        Tag.Bool => "a bool",
        Tag.String => "a string",
        Tag.Record => "a record",
        Tag.List => "a list",
        _ => $"an unknown kind {(byte)tag}",
    };

    /// <summary>
    /// The name comes out of the file and may be very long, so messages show its first 60 chars at
    /// most.
    /// </summary>
    private static string Quote(string s) => s.Length > 60 ? $"\"{s[..60]}...\"" : $"\"{s}\"";


    /// <summary>
    /// Puts a field and a property behind the same pair of delegates, so the reading and writing
    /// code need not tell them apart.
    /// </summary>
    private sealed class Member(string name, Type type, Func<object, object?> get, Action<object, object?> set)
    {
        public string Name { get; } = name;

        public Type Type { get; } = type;

        public Func<object, object?> Get { get; } = get;

        public Action<object, object?> Set { get; } = set;
    }

    private sealed class Shape
    {
        /// <summary>
        /// Reflection is slow, so each type's shape is kept. Threads that race may build one twice,
        /// but GetOrAdd hands them all the stored one.
        /// </summary>
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Shape> Cache = new();

        private Shape(Type type)
        {
            Type = type;
            // The name without its namespace: a class may move to another namespace and still read
            // its files, but renaming it makes them fail the check in ReadRecord.
            Name = type.Name;
            // The attribute is not inherited, so a subclass without its own starts at 1 whatever
            // its base says.
            Version = type.GetCustomAttribute<RecordVersionAttribute>()?.Version ?? 1;
            var members = new List<(int Token, Member Member)>();
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!f.IsInitOnly)
                {
                    members.Add((f.MetadataToken, new Member(f.Name, f.FieldType, f.GetValue, f.SetValue)));
                }
            }
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // Indexers are left out because they need arguments. An init-only property does
                // count, as its setter is public and reflection may call it later.
                if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic)
                {
                    members.Add((p.MetadataToken, new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue)));
                }
            }
            // Reflection promises no order, so sorting by token keeps the output steady for a
            // given build. Field tokens are lower than property tokens, which puts fields first.
            Members = members.OrderBy(m => m.Token).Select(m => m.Member).ToArray();
        }

        public Type Type { get; }

        public string Name { get; }

        public int Version { get; }

        public Member[] Members { get; }

        public static Shape Of(Type type) => Cache.GetOrAdd(type, t => new Shape(t));

        public Member? Find(string name) => Array.Find(Members, m => m.Name == name);

        public object Create()
        {
            try
            {
                return Activator.CreateInstance(Type)!;
            }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
            {
                throw new BinaryRecordException($"a {Name} cannot be built: {e.Message}", e);
            }
        }
    }
}
