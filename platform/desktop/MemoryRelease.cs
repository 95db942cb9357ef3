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
    /// <summary>Before a scene is built beside the one standing: the garbage of the match before goes first.</summary>
    public static void BeforeLoad() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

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

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
