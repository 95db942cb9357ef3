using System.Runtime.InteropServices;
using Dentwork.Core;

namespace Dentwork.Desktop;

/// <summary>
/// Mesa's GL drivers can do their own work (state checks, vertex shading, handing triangles to the
/// rasteriser) on a thread of their own, which takes most of a frame's GL cost off our main thread. The
/// driver reads the switch from the C environment when it loads, so it is set there before the window
/// opens (.NET's own environment calls do not reach the C one on Linux). A value the player set in the
/// environment themselves is left as it stands: it is how the bench measures the frame with and without.
/// </summary>
internal static partial class DriverThread
{
    private const string Variable = "mesa_glthread";

    /// <summary>Asks the driver to run on its own thread, or not; what the driver will see is logged.</summary>
    public static void Apply(bool on)
    {
        // Mesa is a Linux (and BSD) driver; elsewhere the switch means nothing
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }
        string? given = Environment.GetEnvironmentVariable(Variable);
        if (given != null)
        {
            Log.Info($"graphics: {Variable}={given} from the environment");
            return;
        }
        try
        {
            if (SetEnv(Variable, on ? "true" : "false", 0) != 0)
            {
                Log.Warning($"graphics: could not set {Variable}; the GL driver keeps its own default");
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"graphics: could not set {Variable} ({e.Message}); the GL driver keeps its own default");
            return;
        }
        Log.Info(on ? "graphics: the GL driver works on its own thread" : "graphics: the GL driver works on the main thread (the setting is off)");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
