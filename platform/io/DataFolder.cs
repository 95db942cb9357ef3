using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>
/// Where everything the game keeps between runs lives: the preference store, the log, caches and
/// screenshots. The app settles it once at boot; everything else reads <see cref="Path"/>.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "DENTWORK_DATA";

    private static string? _path;

    /// <summary>The running engine's own data folder, when it was given one (tests side by side each have theirs).</summary>
    private sealed class State
    {
        public string? Path;
    }

    /// <summary>
    /// The data folder of this run: the running engine's when it was set with an engine running, else the
    /// process's, resolved from the environment on first use if the app never set it.
    /// </summary>
    public static string Path
    {
        get => Engine.Current?.TryService<State>()?.Path ?? _path ?? Use(null);
        set
        {
            string full = System.IO.Path.GetFullPath(value);
            if (Engine.Current is { } engine)
            {
                engine.Service<State>().Path = full;
            }
            else
            {
                _path = full;
            }
        }
    }

    /// <summary>Resolves the folder (an explicit path first, e.g. --data-dir), creates it and makes it <see cref="Path"/>.</summary>
    public static string Use(string? explicitPath)
    {
        string folder = Resolve(explicitPath, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot create the data folder {folder}: {e.Message}");
        }
        Path = folder;
        // work on a side thread (no engine there) writes where the app's first engine does
        _path ??= System.IO.Path.GetFullPath(folder);
        return folder;
    }

    /// <summary>
    /// The data folder without touching the disk: the explicit path, else DENTWORK_DATA, else the
    /// user's data folder of the platform. Empty values count as unset.
    /// </summary>
    public static string Resolve(string? explicitPath, Func<string, string?> environment, bool windows, string home)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            return System.IO.Path.GetFullPath(explicitPath);
        }
        string? fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return System.IO.Path.GetFullPath(fromEnv);
        }
        if (windows)
        {
            string? appData = environment("APPDATA");
            string root = string.IsNullOrWhiteSpace(appData)
                ? System.IO.Path.Combine(home, "AppData", "Roaming")
                : appData;
            return System.IO.Path.Combine(root, "Dentwork");
        }
        string? xdg = environment("XDG_DATA_HOME");
        // the XDG rules ignore a relative value
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, "dentwork");
        }
        return System.IO.Path.Combine(home, ".local", "share", "dentwork");
    }
}
