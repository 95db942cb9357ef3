using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Dentwork.IO;

/// <summary>A file the game will not read or write: not a plain file, too big, or not ours to open. The message names it and says why.</summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// The one way the game opens a file it did not write in this run (the store, replays, scripts, pictures,
/// services files, pushed messages, caches) and the files it writes. Anyone can put anything where the
/// game looks: a link to /dev/zero has a length of 0 and no end, a FIFO blocks whoever opens it until a
/// writer comes, a folder or an unreadable file throws what the caller did not expect. So:
/// <list type="bullet">
/// <item>only regular files are read, and only up to a limit, whatever the length says;</item>
/// <item>on Linux and macOS the file is opened without blocking (O_NONBLOCK), so a FIFO is refused at once
/// instead of hanging the frame; .NET has no way to ask for that, hence the one system call below;</item>
/// <item>a file written whole goes through a temp file created exclusively (a link planted under the temp
/// name is removed, never followed), flushed to disk, then renamed over the old one;</item>
/// <item>a file appended to (the log, analytics, a replay being recorded) is never a link, a FIFO nor a folder.</item>
/// </list>
/// Every failure is an <see cref="IOException"/> whose message says what is wrong in plain words; a file
/// that is not there is a <see cref="FileNotFoundException"/> so callers can stay quiet about it.
/// </summary>
public static partial class SafeFile
{
    /// <summary>Invalid bytes read as U+FFFD; a lone UTF-16 surrogate written as U+FFFD: text never throws.</summary>
    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>What is read of a file whose length says 0 before it counts as a device.</summary>
    private const long UnsizedLimit = 64 * 1024;

    /// <summary>
    /// What stands at <paramref name="path"/> when it is not a regular file of its own: a link (even a
    /// dangling one), a folder, a pipe, something that cannot be opened. Null when it is a plain file or
    /// nothing is there.
    /// </summary>
    public static string? NotAPlainFile(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target)
        {
            return $"{path} is a link to {target}";
        }
        if (Directory.Exists(path))
        {
            return $"{path} is a folder, not a file";
        }
        if (!info.Exists)
        {
            return null;
        }
        try
        {
            using var handle = OpenHandle(path, write: false, out _);
            return null;
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    /// <summary>The whole file, at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">There is nothing at the path.</exception>
    /// <exception cref="IOException">It is not a regular file, is larger than the limit, or cannot be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var handle = OpenHandle(path, write: false, out long length)
            ?? throw new FileNotFoundException($"{path}: no such file", path);
        if (length > maxBytes)
        {
            throw new FileRefusedException($"{path} is too big: {length:N0} bytes, more than the {maxBytes:N0} it may hold");
        }
        using var file = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        // the length is only a hint (a device says 0 and never ends): read one byte past the limit and stop
        // there. A file that says it is empty may be a small system file (/proc); past a few pages it is a device.
        if (length == 0)
        {
            maxBytes = Math.Min(maxBytes, UnsizedLimit);
        }
        var buffer = new MemoryStream((int)Math.Min(Math.Max(length, 0) + 1, maxBytes + 1));
        var chunk = new byte[(int)Math.Clamp(maxBytes + 1, 1, 64 * 1024)];
        long total = 0;
        while (true)
        {
            int want = (int)Math.Min(chunk.Length, maxBytes + 1 - total);
            int n;
            try
            {
                n = file.Read(chunk, 0, want);
            }
            catch (IOException e)
            {
                throw new FileRefusedException($"{path} cannot be read: {e.Message}");
            }
            if (n <= 0)
            {
                break;
            }
            buffer.Write(chunk, 0, n);
            total += n;
            if (total > maxBytes)
            {
                throw new FileRefusedException(length == 0
                    ? $"{path} is not a regular file (it says it is empty and gives more than {maxBytes:N0} bytes)"
                    : $"{path} is too big: more than the {maxBytes:N0} bytes it may hold");
            }
        }
        return buffer.ToArray();
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark dropped, invalid bytes as U+FFFD), at most <paramref name="maxBytes"/> bytes.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }
        return Utf8.GetString(span);
    }

    /// <summary>
    /// Writes a file whole: a temp file beside it (a stale one, or a link planted under its name, is
    /// removed first and the new one created exclusively), flushed to disk, renamed over the old file.
    /// A kill or a power cut leaves the old file or the new one, never half of one.
    /// </summary>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        string temp = path + ".tmp";
        try
        {
            using (var file = CreateExclusive(temp))
            {
                write(file);
                file.Flush(flushToDisk: true);
            }
            // rename replaces a link at the path itself, not the file it points to
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        byte[] copy = bytes.ToArray();
        WriteAtomically(path, s => s.Write(copy));
    }

    public static void WriteAllTextAtomically(string path, string text) => WriteAtomically(path, Utf8.GetBytes(text));

    /// <summary>A new file created exclusively: whatever stood at the path (a stale temp, a link) is removed, never written through.</summary>
    public static FileStream CreateExclusive(string path)
    {
        // File.Delete removes a link itself, not its target; CreateNew then fails rather than follow one planted since
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>
    /// Opens a file to append to (created when absent). A link, a FIFO or a folder at the path is
    /// refused: the log or a replay must neither write through a link nor block on a pipe.
    /// </summary>
    public static FileStream OpenAppend(string path) => OpenForWriting(path, truncate: false);

    private static FileStream OpenForWriting(string path, bool truncate)
    {
        var handle = OpenHandle(path, write: true, out _, truncate) ?? throw new FileNotFoundException($"{path}: cannot be created", path);
        try
        {
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Appends text (as UTF-8, never throwing on what it holds) through <see cref="OpenAppend"/>.</summary>
    public static void AppendAllText(string path, string text)
    {
        using var file = OpenAppend(path);
        file.Write(Utf8.GetBytes(text));
    }

    /// <summary>
    /// Opens a file to write from its start (created when absent, emptied when present), refused like
    /// <see cref="OpenAppend"/>; not in append mode, so a writer may seek back (a wav file's header).
    /// </summary>
    public static FileStream OpenWrite(string path) => OpenForWriting(path, truncate: true);

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // ---- opening ----

    /// <summary>
    /// A handle on the regular file at <paramref name="path"/>, or null when there is none (reading).
    /// Throws <see cref="FileRefusedException"/> for anything else at the path.
    /// </summary>
    private static SafeFileHandle? OpenHandle(string path, bool write, out long length, bool truncate = false)
    {
        length = 0;
        if (string.IsNullOrEmpty(path))
        {
            throw new FileRefusedException("no file named (an empty path)");
        }
        if (Directory.Exists(path))
        {
            throw new FileRefusedException($"{path} is a folder, not a file");
        }
        if (write && new FileInfo(path).LinkTarget is { } target)
        {
            throw new FileRefusedException($"{path} is a link (to {target}); the game writes no file through a link");
        }
        SafeFileHandle handle;
        if (OperatingSystem.IsWindows())
        {
            // no FIFOs nor device links in a folder there: the ordinary open is safe
            try
            {
                handle = write
                    ? File.OpenHandle(path, truncate ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.ReadWrite)
                    : File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                if (write)
                {
                    throw;
                }
                return null;
            }
            catch (UnauthorizedAccessException e)
            {
                throw new FileRefusedException($"{path} cannot be opened: {e.Message}");
            }
        }
        else
        {
            var h = UnixOpen(path, write, truncate);
            if (h == null)
            {
                return null;
            }
            handle = h;
        }
        try
        {
            // a pipe or a socket cannot seek; a regular file and a device can, and a device is caught by its reads
            if (!CanSeek(handle))
            {
                throw new FileRefusedException($"{path} is a pipe or a socket, not a file");
            }
            length = RandomAccess.GetLength(handle);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static bool CanSeek(SafeFileHandle handle) => OperatingSystem.IsWindows() || Seek(handle, 0, SeekCurrent) >= 0;

    // ---- the system call ----

    private const int EINTR = 4;
    private const int SeekCurrent = 1;

    private static SafeFileHandle? UnixOpen(string path, bool write, bool truncate)
    {
        int flags = write ? Flags.WriteOnly | (truncate ? Flags.Truncate : Flags.Append) | Flags.Create | Flags.NoFollow : Flags.ReadOnly;
        flags |= Flags.NonBlocking | Flags.CloseOnExec;
        int fd;
        do
        {
            fd = Open(path, flags, Convert.ToInt32("666", 8));
        }
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd >= 0)
        {
            return new SafeFileHandle(fd, ownsHandle: true);
        }
        int errno = Marshal.GetLastPInvokeError();
        string why = Marshal.GetPInvokeErrorMessage(errno);
        if (errno == Errno.NoEntry && !write)
        {
            return null;
        }
        if (errno == Errno.NoDeviceOrAddress)
        {
            // a FIFO opened for writing with nobody reading it
            throw new FileRefusedException($"{path} is a pipe, not a file");
        }
        if (errno == Errno.Loop && write)
        {
            throw new FileRefusedException($"{path} is a link; the game writes no file through a link");
        }
        if (errno == Errno.NoEntry || errno == Errno.NotDirectory)
        {
            throw new DirectoryNotFoundException($"{path} cannot be created: {why}");
        }
        throw new FileRefusedException($"{path} cannot be opened: {why}");
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long Seek(SafeFileHandle fd, long offset, int whence);

    /// <summary>The open flags of the running system (Linux keeps one O_NOFOLLOW on x86 and another on ARM).</summary>
    private static class Flags
    {
        private static readonly bool Mac = OperatingSystem.IsMacOS();
        private static readonly bool Arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;

        public const int ReadOnly = 0;
        public const int WriteOnly = 1;
        public static readonly int Create = Mac ? 0x200 : 0x40;
        public static readonly int Append = Mac ? 0x8 : 0x400;
        public static readonly int Truncate = Mac ? 0x400 : 0x200;
        public static readonly int NonBlocking = Mac ? 0x4 : 0x800;
        public static readonly int CloseOnExec = Mac ? 0x1000000 : 0x80000;
        public static readonly int NoFollow = Mac ? 0x100 : Arm ? 0x8000 : 0x20000;
    }

    private static class Errno
    {
        private static readonly bool Mac = OperatingSystem.IsMacOS();

        public const int NoEntry = 2;
        public const int NoDeviceOrAddress = 6;
        public const int NotDirectory = 20;
        public static readonly int Loop = Mac ? 62 : 40;
    }
}

/// <summary>
/// Text as the store may hold it (any UTF-16 code units) against text that can be written: half a
/// surrogate pair cannot be encoded as UTF-8 and stops a strict writer.
/// </summary>
public static class UnicodeText
{
    /// <summary>True when <paramref name="s"/> holds a UTF-16 surrogate without its other half.</summary>
    public static bool HasLoneSurrogate(string s)
    {
        int first = s.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF');
        if (first < 0)
        {
            return false;
        }
        for (int i = first; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(s[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary><paramref name="s"/> with every lone surrogate replaced by U+FFFD (pairs kept).</summary>
    public static string Mend(string s)
    {
        if (!HasLoneSurrogate(s))
        {
            return s;
        }
        // the game's own encoding writes a lone surrogate as U+FFFD: read back, that is the mended text
        return SafeFile.Utf8.GetString(SafeFile.Utf8.GetBytes(s));
    }
}
