using Dentwork.Core;

namespace Dentwork.Desktop;

/// <summary>Runs an engine in a native window: input in, frames, drawing, sound out.</summary>
public static class WindowHost
{
    /// <returns>The process exit code.</returns>
    public static int Run(Engine engine, WindowOptions options)
    {
        Log.Error("window: not built yet");
        return 1;
    }
}
