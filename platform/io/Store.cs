using System.Security.Cryptography;
using System.Text;
using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>
/// The preference store: ints, floats and strings under exact, case-sensitive keys. Every read names its
/// own default, returned when the key is absent or holds another kind. One file in the data folder backs
/// it; the file is replaced whole and atomically (temp file, fsync, rename) at the end of every frame in
/// which something changed and on quit, so a crash or a kill loses at most the frame in progress.
/// Main thread only.
/// </summary>
public sealed class Store
{
    public const string DefaultFileName = "prefs.dat";

    /// <summary>A store of every key the game has is a few kilobytes; a file far larger is not one of ours.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private enum Kind : byte
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    private readonly record struct Value(Kind Kind, int Bits, string? Text);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private long _changes;
    private long _savedChanges;
    private bool _saveFailing;
    private Engine? _engine;

    /// <summary>A store held in memory only (tests, and the engine's default until the app opens the real one).</summary>
    public Store()
    {
    }

    private Store(string filePath)
    {
        FilePath = filePath;
    }

    /// <summary>The file behind the store, or null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Something changed since the last write.</summary>
    public bool IsDirty => _changes != _savedChanges;

    public int Count => _values.Count;

    /// <summary>Every key, for tooling and tests; the game never enumerates the store.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>
    /// Opens the store kept in <paramref name="folder"/>. A file that cannot be read is moved aside
    /// (renamed with a timestamp) with a log line and the store starts empty.
    /// </summary>
    public static Store Open(string folder, string fileName = DefaultFileName)
    {
        var store = new Store(System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), fileName));
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: cannot create the folder {folder}: {e.Message}");
        }
        store.Load();
        return store;
    }

    // ---- reads and writes ----

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(v.Bits) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, null));

    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    /// <summary>Writes a text; half a UTF-16 pair in it is stored as U+FFFD, since nothing could write it out as text.</summary>
    public void SetString(string key, string value) => Put(key, new Value(Kind.String, 0, UnicodeText.Mend(value ?? "")));

    /// <summary>
    /// Every entry as (key, kind, value): 'i' ints, 'f' floats (their bits in hex, so they come back
    /// exactly), 's' strings. A replay carries these so a match replays against the store it was played with.
    /// </summary>
    public List<(string Key, char Kind, string Value)> Snapshot()
    {
        var list = new List<(string, char, string)>(_values.Count);
        foreach (var (key, v) in _values)
        {
            list.Add(v.Kind switch
            {
                Kind.Int => (key, 'i', v.Bits.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                Kind.Float => (key, 'f', v.Bits.ToString("x8", System.Globalization.CultureInfo.InvariantCulture)),
                _ => (key, 's', v.Text!),
            });
        }
        // the order of a dictionary is not a promise: sorted, two snapshots of one store read the same
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    /// <summary>Puts back one entry of a <see cref="Snapshot"/>; false when the kind or value cannot be read.</summary>
    public bool Restore(string key, char kind, string value)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (kind)
        {
            case 'i' when int.TryParse(value, System.Globalization.NumberStyles.Integer, inv, out int i):
                SetInt(key, i);
                return true;
            case 'f' when int.TryParse(value, System.Globalization.NumberStyles.HexNumber, inv, out int bits):
                Put(key, new Value(Kind.Float, bits, null));
                return true;
            case 's':
                SetString(key, value);
                return true;
            default:
                return false;
        }
    }

    /// <summary>For tooling and tests only: the game reads with a default instead of asking.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Forgets every key (the achievements reset).</summary>
    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            _changes++;
        }
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // counters are written back every frame with the same value; do not rewrite the file for those
        if (_values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        _values[key] = value;
        _changes++;
    }

    // ---- engine hook-up ----

    /// <summary>
    /// Makes this the engine's store (what <see cref="Prefs"/> reaches) and writes it at the end of every
    /// frame in which it changed and when the engine shuts down.
    /// </summary>
    public void Attach(Engine engine)
    {
        Detach();
        _engine = engine;
        engine.SetService(this);
        engine.FrameEnded += SaveAtFrameEnd;
        engine.Presenting += SaveAtFrameEnd;
        engine.ShuttingDown += SaveIfDirty;
    }

    public void Detach()
    {
        if (_engine == null)
        {
            return;
        }
        _engine.FrameEnded -= SaveAtFrameEnd;
        _engine.Presenting -= SaveAtFrameEnd;
        _engine.ShuttingDown -= SaveIfDirty;
        _engine = null;
    }

    /// <summary>Seconds before the first try again after a failed write; each failure doubles it, up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1.0;

    public const double MaxRetryDelay = 30.0;

    private double _retryAt;
    private double _retryDelay;

    /// <summary>
    /// The last write failed and none has worked since (a full disk, a read-only folder): what the player
    /// sees now is not on disk. The game says so on screen until a write works again.
    /// </summary>
    public bool SaveFailing => _saveFailing;

    /// <summary>Why the last write failed (null while writes work).</summary>
    public string? SaveError { get; private set; }

    /// <summary>
    /// Whether progress can be kept right now: true while writes work; while they fail, one write is
    /// tried at once (the disk may have room again). A purchase, an unlock or a fee asks first and is
    /// refused on false, so nothing is taken or shown that the disk cannot keep.
    /// </summary>
    public bool CanKeepProgress()
    {
        if (!_saveFailing)
        {
            return true;
        }
        return Save();
    }

    /// <summary>Writes tried so far (a full disk must not be tried sixty times a second).</summary>
    internal int SaveAttempts { get; private set; }

    private void SaveAtFrameEnd()
    {
        if (!IsDirty)
        {
            return;
        }
        double now = _engine?.Clock.UnscaledTime ?? 0.0;
        if (_saveFailing && now < _retryAt)
        {
            return;
        }
        if (Save())
        {
            _retryDelay = 0.0;
            return;
        }
        _retryDelay = _retryDelay <= 0.0 ? FirstRetryDelay : Math.Min(_retryDelay * 2.0, MaxRetryDelay);
        _retryAt = now + _retryDelay;
    }

    private void SaveIfDirty()
    {
        if (IsDirty)
        {
            Save();
        }
    }

    // ---- the file ----

    // Layout, little-endian: "DWPREFS1", payload length (int32), payload, SHA-256 of the payload.
    // Payload: entry count (int32), then per entry: kind (byte), key, value. Strings are UTF-16 code
    // units with an int32 count, so any key survives exactly, even one with a lone surrogate; floats are
    // their 32 bits. The hash tells a damaged file from a good one. Texts set or loaded have no half
    // pairs (see RepairTexts); keys are kept as they are.
    private static readonly byte[] Magic = "DWPREFS1"u8.ToArray();
    private const int HashLength = 32;

    /// <summary>Writes the store now. False (with a log line) when the file could not be written.</summary>
    public bool Save()
    {
        if (FilePath == null)
        {
            _savedChanges = _changes;
            return true;
        }
        long changes = _changes;
        SaveAttempts++;
        try
        {
            byte[] payload = EncodePayload();
            byte[] length = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, payload.Length);
            // through a temp file flushed to disk, then renamed: a kill or power cut leaves the old or the
            // new file whole (a stale temp, or a link planted under its name, is removed, never written through)
            SafeFile.WriteAtomically(FilePath, file =>
            {
                file.Write(Magic);
                file.Write(length);
                file.Write(payload);
                file.Write(SHA256.HashData(payload));
            });
            _savedChanges = changes;
            if (_saveFailing)
            {
                Log.Info($"preferences: written to {FilePath} again");
                _saveFailing = false;
                SaveError = null;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // said once, not every time: the frames after wait a while before trying again
            if (!_saveFailing)
            {
                Log.Error($"preferences: cannot write {FilePath}: {e.Message}");
                _saveFailing = true;
            }
            SaveError = e.Message;
            return false;
        }
    }

    private byte[] EncodePayload()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(_values.Count);
        foreach (var (key, value) in _values)
        {
            w.Write((byte)value.Kind);
            WriteText(w, key);
            if (value.Kind == Kind.String)
            {
                WriteText(w, value.Text!);
            }
            else
            {
                w.Write(value.Bits);
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    private static void WriteText(BinaryWriter w, string s)
    {
        w.Write(s.Length);
        foreach (char c in s)
        {
            w.Write((ushort)c);
        }
    }

    private void Load()
    {
        string path = FilePath!;
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(path, $"cannot be read ({e.Message})");
            return;
        }
        string? fault = Decode(bytes, _values);
        if (fault != null)
        {
            _values.Clear();
            MoveAside(path, fault);
            return;
        }
        RepairTexts();
    }

    /// <summary>
    /// A text with half a UTF-16 pair passes the checksum (the file keeps code units exactly) but no
    /// writer of text can encode it: the log, a replay's header and analytics would each stop on it. Such
    /// a value is mended once, as it loads, with one log line naming the key. Keys stay exact: the game
    /// reads them by their names, and every writer escapes or replaces what it cannot encode.
    /// </summary>
    private void RepairTexts()
    {
        List<string>? mended = null;
        foreach (var (key, v) in _values)
        {
            if (v.Kind == Kind.String && UnicodeText.HasLoneSurrogate(v.Text!))
            {
                (mended ??= new()).Add(key);
            }
        }
        if (mended == null)
        {
            return;
        }
        foreach (string key in mended)
        {
            _values[key] = _values[key] with { Text = UnicodeText.Mend(_values[key].Text!) };
            Log.Warning($"preferences: the text under \"{UnicodeText.Mend(key)}\" held half a character pair; it reads as U+FFFD now");
        }
        _changes++;
    }


    /// <summary>Fills <paramref name="into"/> from a file's bytes; returns what is wrong with them, or null.</summary>
    private static string? Decode(byte[] bytes, Dictionary<string, Value> into)
    {
        int header = Magic.Length + 4;
        if (bytes.Length < header + HashLength || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            return "is not a preference file";
        }
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Magic.Length));
        if (length < 0 || length != bytes.Length - header - HashLength)
        {
            return "is cut short or has bytes too many";
        }
        var payload = bytes.AsSpan(header, length);
        if (!SHA256.HashData(payload).AsSpan().SequenceEqual(bytes.AsSpan(header + length, HashLength)))
        {
            return "fails its checksum";
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, header, length));
            int count = r.ReadInt32();
            if (count < 0)
            {
                return "has a negative entry count";
            }
            for (int i = 0; i < count; i++)
            {
                var kind = (Kind)r.ReadByte();
                string key = ReadText(r);
                Value value = kind switch
                {
                    Kind.Int or Kind.Float => new Value(kind, r.ReadInt32(), null),
                    Kind.String => new Value(kind, 0, ReadText(r)),
                    _ => throw new InvalidDataException($"entry {i} has an unknown kind {(byte)kind}"),
                };
                if (!into.TryAdd(key, value))
                {
                    throw new InvalidDataException($"the key \"{key}\" appears twice");
                }
            }
            if (r.BaseStream.Position != r.BaseStream.Length)
            {
                return "has bytes after its last entry";
            }
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            return e is EndOfStreamException ? "ends inside an entry" : e.Message;
        }
        return null;
    }

    private static string ReadText(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > (r.BaseStream.Length - r.BaseStream.Position) / 2)
        {
            throw new InvalidDataException($"a text claims {n} characters");
        }
        var chars = new char[n];
        for (int i = 0; i < n; i++)
        {
            chars[i] = (char)r.ReadUInt16();
        }
        return new string(chars);
    }

    private static void MoveAside(string path, string fault)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string folder = System.IO.Path.GetDirectoryName(path)!;
        string stem = System.IO.Path.GetFileNameWithoutExtension(path);
        string aside = System.IO.Path.Combine(folder, $"{stem}.damaged-{stamp}.dat");
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = System.IO.Path.Combine(folder, $"{stem}.damaged-{stamp}-{n}.dat");
        }
        try
        {
            File.Move(path, aside);
            Log.Error($"preferences: {path} {fault}; kept it as {aside} and starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: {path} {fault} and cannot be moved aside ({e.Message}); starting from defaults");
        }
    }
}

/// <summary>The preference store of the engine running on this thread: what game code calls.</summary>
public static class Prefs
{
    public static Store Current => Engine.RequireCurrent().Service<Store>();

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    /// <summary>For tooling and tests only.</summary>
    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteAll() => Current.DeleteAll();
}
