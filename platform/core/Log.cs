using System.Collections.Concurrent;
using System.Text;

namespace Dentwork.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// One place every failure is reported. Sinks are the console and the log file; tests add their own
/// to read what was said. Safe to call from any thread: a download's completion may log before it is
/// handed to the main thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();
    private static StreamWriter? _file;

    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    [ThreadStatic]
    private static int _muted;

    /// <summary>
    /// Silences this thread's log lines until disposed: for work on a side thread (a check run of the
    /// simulation) whose lines would only be noise among the game's.
    /// </summary>
    public static IDisposable MuteThisThread()
    {
        _muted++;
        return new Unmute();
    }

    private sealed class Unmute : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                _muted--;
            }
        }
    }

    public static void Write(LogLevel level, string message)
    {
        if (_muted > 0)
        {
            return;
        }
        string line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };
        Action<LogLevel, string>[] sinks;
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}");
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or EncoderFallbackException)
                {
                    // a full disk must not take the game down with it
                }
            }
            sinks = Sinks.ToArray();
        }
        foreach (var sink in sinks)
        {
            sink(level, message);
        }
    }

    /// <summary>Also writes every line to a file (appended; the folder is created).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // never through a link nor into a pipe; a stored text with half a character pair is written as U+FFFD, never thrown
                _file = new StreamWriter(IO.SafeFile.OpenAppend(path), IO.SafeFile.Utf8) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"error: cannot open the log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (Gate)
        {
            Sinks.Remove(sink);
        }
    }

    /// <summary>Collects the lines said on this thread while the returned scope lives (for tests).</summary>
    public static LogCapture Capture() => new();
}

public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();
    private readonly Action<LogLevel, string> _sink;

    internal LogCapture()
    {
        _sink = (level, message) =>
        {
            if (Environment.CurrentManagedThreadId == _thread)
            {
                _lines.Enqueue((level, message));
            }
        };
        Log.AddSink(_sink);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();

    public bool Contains(string part) => _lines.Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(_sink);
}
