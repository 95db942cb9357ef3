using System.Globalization;
using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>A data folder the game cannot use, or one another game holds: said at start, before any window.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>
/// One game per data folder. Two games writing one store would each overwrite the other's file, and one
/// match's coins would be lost without a word; so the first game holds an exclusive lock on a file in
/// the folder for as long as it runs. The lock belongs to the open file, not to its existence: the
/// system lets go of it when the process ends, however it ends, so a killed game never blocks the next.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "dentwork.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Makes sure the folder exists and can be written, then takes its lock.
    /// </summary>
    /// <exception cref="DataFolderException">The folder cannot be used, or another game holds it.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        try
        {
            if (File.Exists(folder))
            {
                throw new DataFolderException($"the data folder {folder} cannot be used: it is a file");
            }
            Directory.CreateDirectory(folder);
            // a folder that can be listed but not written would play a whole run that saves nothing
            string probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            using (var probeFile = SafeFile.CreateExclusive(probe))
            {
                probeFile.WriteByte(1);
            }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"the data folder {folder} cannot be used: {e.Message}");
        }
        string path = Path.Combine(folder, FileName);
        // a link (dangling or not), a FIFO or a device under the lock's name is nobody's lock: it goes, and a
        // plain file takes its place (opening a FIFO would block, a link would lock whatever it points to)
        if (SafeFile.NotAPlainFile(path) is { } what)
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
            {
                throw new DataFolderException($"the data folder {folder} cannot be used: {what}");
            }
            try
            {
                File.Delete(path);
                Log.Warning($"data folder: {what}; replaced it with a lock file of its own");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException($"the data folder {folder} cannot be used: {what}, and it cannot be removed: {e.Message}");
            }
        }
        FileStream file;
        try
        {
            // FileShare.None is an exclusive lock on the open file (flock on Linux and macOS)
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeld(e))
        {
            // the holder's process id is in the file, for a person to read (the lock keeps us out of it)
            throw new DataFolderException($"another game is using the data folder {folder} (its process id is in {FileName}); close it, or start with another --data-dir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"the data folder {folder} cannot be used: {e.Message}");
        }
        try
        {
            file.SetLength(0);
            var pidText = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.Write(pidText);
            file.Flush();
        }
        catch (IOException e)
        {
            Log.Warning($"data folder: the lock file {path} holds no process id: {e.Message}");
        }
        return new DataFolderLock(file);
    }

    /// <summary>The lock is taken (EWOULDBLOCK on Linux and macOS, a sharing violation on Windows), not some other failure.</summary>
    private static bool IsHeld(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Lets go when the engine shuts down (after the store's last write).</summary>
    public void ReleaseOn(Engine engine) => engine.ShuttingDown += Dispose;

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
