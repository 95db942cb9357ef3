using System.Runtime.InteropServices;
using Dentwork.Core;

namespace Dentwork.Desktop;

/// <summary>
/// Hands memory back to the system after a scene load, while the load's long frame hides the cost. The
/// scene before is garbage all at once: a full, compacting collection that also gives up the collector's
/// spare committed space, then (on Linux) glibc's heap trimmed, since the GL driver's and raylib's freed
/// buffers otherwise stay resident in the C heap between matches, and a restarted match would climb.
/// </summary>
public static partial class MemoryRelease
{
    /// <summary>glibc's mallopt setting for the size from which a block gets its own mapping.</summary>
    private const int MallocMmapThreshold = -3;

    /// <summary>Blocks from this size up get their own mapping: the GL driver's buffers and textures, mesh arrays.</summary>
    private const int OwnMappingBytes = 128 * 1024;

    /// <summary>
    /// Before the window opens: large blocks are each given their own mapping, which goes back to the system
    /// the moment it is freed. By default glibc raises that threshold each time such a block is freed, up
    /// to 32 MB, after which the driver's big buffers land in the heap proper, where a freed one is held as
    /// long as anything above it is in use: the heap of a restarted match then never shrinks back.
    /// </summary>
    public static void AtStart()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            if (MallOpt(MallocMmapThreshold, OwnMappingBytes) == 0)
            {
                Log.Info("memory: the C library refused a fixed mapping threshold");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"memory: no mallopt in this C library ({e.GetType().Name})");
        }
    }

    public static void AfterLoad()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // another C library (musl): its heap hands pages back by itself
                Log.Info($"memory: no malloc_trim in this C library ({e.GetType().Name})");
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
