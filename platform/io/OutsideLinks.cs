using System.Diagnostics;
using Dentwork.Core;

namespace Dentwork.IO;

/// <summary>
/// Opens outside pages (store links, the social page, the privacy policy) in the system's browser.
/// Only http and https addresses are opened, handed over as one argument with no shell in between.
/// Nothing opens unless the window host turns <see cref="LaunchEnabled"/> on: headless runs and tests
/// only record what would have been opened.
/// </summary>
public static class OutsideLinks
{
    /// <summary>One engine's links: whether they open and what was asked for.</summary>
    private sealed class State
    {
        public readonly List<string> Recorded = new();
        public bool LaunchEnabled;
    }

    private static State Links => Engine.RequireCurrent().Service<State>();

    /// <summary>Set by the window host; off everywhere else.</summary>
    public static bool LaunchEnabled
    {
        get => Links.LaunchEnabled;
        set => Links.LaunchEnabled = value;
    }

    /// <summary>Every address the running engine accepted so far, opened or not (for tests and the headless summary).</summary>
    public static IReadOnlyCollection<string> Opened => Links.Recorded.ToArray();

    /// <returns>True when the address was accepted (and, with launching on, handed to the system).</returns>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        string address = uri.AbsoluteUri;
        var links = Links;
        links.Recorded.Add(address);
        if (!links.LaunchEnabled)
        {
            Log.Info($"would open {address}");
            return true;
        }
        try
        {
            var info = Launcher(address);
            using var process = Process.Start(info);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"cannot open {address}: {e.Message}");
            return false;
        }
    }

    private static ProcessStartInfo Launcher(string address)
    {
        if (OperatingSystem.IsWindows())
        {
            // the shell's own handler for the address; no command line is built from it
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }
}

/// <summary>What the game knows about itself and where it runs.</summary>
public static class AppInfo
{
    public const string Identifier = "com.dentwork.game";

    public const string ProductName = "Dentwork";

    /// <summary>The version of the running app (its entry assembly), e.g. "0.1.0".</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>"Linux", "Windows", "macOS" or "Other".</summary>
    public static string Platform { get; } =
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : "Other";

    private static string ReadVersion()
    {
        var assembly = System.Reflection.Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly;
        string? informational = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // the build appends "+<commit>"; players see the plain number
            int plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}

/// <summary>The running app as the game sees it.</summary>
public static class Application
{
    /// <summary>Asks the host to stop after this frame (the store writes itself on the way out).</summary>
    public static void Quit() => Engine.RequireCurrent().RequestQuit();

    public static bool IsQuitRequested => Engine.Current?.QuitRequested ?? false;
}

/// <summary>The log file in the data folder, with the previous run's kept beside it.</summary>
public static class Logging
{
    public const string FileName = "dentwork.log";
    public const string PreviousFileName = "dentwork.old.log";

    /// <summary>Moves the last run's log to dentwork.old.log and logs to a fresh dentwork.log.</summary>
    /// <returns>The path of the new log file.</returns>
    public static string Start(string dataFolder)
    {
        string path = System.IO.Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (File.Exists(path))
            {
                File.Move(path, System.IO.Path.Combine(dataFolder, PreviousFileName), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the old log is worth less than this run's: carry on appending to it
            Console.Error.WriteLine($"warning: cannot keep the previous log {path}: {e.Message}");
        }
        Log.OpenFile(path);
        Log.Info($"{AppInfo.ProductName} {AppInfo.Version} on {AppInfo.Platform}, data in {dataFolder}");
        return path;
    }
}
