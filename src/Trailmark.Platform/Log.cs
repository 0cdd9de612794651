using System.Collections.Concurrent;

namespace Trailmark.Platform;

/// <summary>Log levels, lowest first.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The one log of the process: lines go to stderr and, once a data folder is known, to a file in it.
/// Writing a line never throws: a log that cannot be written must not take the game down.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly ConcurrentDictionary<string, byte> Once = new();

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinLevel { get; set; } = LogLevel.Info;

    /// <summary>When false nothing goes to stderr (the file still gets every line).</summary>
    public static bool ToStderr { get; set; } = true;

    /// <summary>Lines written so far, for tests that check a diagnostic was given.</summary>
    public static event Action<LogLevel, string>? Written;

    private static string? _folder;
    private static long _retryAt;
    private static long _dropped;

    /// <summary>The log file, once a folder is known (it may not be writable).</summary>
    public static string? FilePath => _folder == null ? null : Path.Combine(_folder, FileName);

    public const string FileName = "trailmark.log";

    /// <summary>Starts (or moves) the log file to <paramref name="folder"/>/trailmark.log. A file that cannot be opened
    /// or written is tried again now and then; until then lines go to stderr only. Never throws.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFile();
            _folder = folder;
            _dropped = 0;
            if (!TryOpen(out string? error))
                StderrLine($"[warn] cannot open the log file in {folder}: {error}");
        }
    }

    /// <summary>Closes the log file; later lines go to stderr only.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            DropFile();
            _folder = null;
        }
    }

    private static bool TryOpen(out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(_folder!);
            var stream = new FileStream(Path.Combine(_folder!, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            _retryAt = Environment.TickCount64 + RetryMs;
            return false;
        }
    }

    private const long RetryMs = 10_000;

    private static void DropFile()
    {
        StreamWriter? file = _file;
        _file = null;
        // A writer whose disk is full throws again while it flushes what it holds; that text is lost either way.
        try { file?.Dispose(); } catch (Exception) { }
    }

    private static void StderrLine(string line)
    {
        try { Console.Error.WriteLine(line); } catch (Exception) { }
    }

    private static void FileLine(string line)
    {
        if (_file == null)
        {
            if (_folder == null || Environment.TickCount64 < _retryAt || !TryOpen(out _))
            {
                if (_folder != null) _dropped++;
                return;
            }
            if (_dropped > 0)
            {
                long dropped = _dropped;
                _dropped = 0;
                FileLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [warn] {dropped} log lines could not be written to this file");
                if (_file == null) { _dropped++; return; }
            }
        }
        try
        {
            _file!.WriteLine(line);
        }
        catch (Exception e)
        {
            DropFile();
            _dropped++;
            _retryAt = Environment.TickCount64 + RetryMs;
            if (ToStderr) StderrLine($"[warn] the log file {FilePath} cannot be written ({e.Message}); lines go to stderr only until it can");
        }
    }

    /// <summary>Logs an exception that is about to end the process, with the game's version and the stack. Never throws.</summary>
    public static void Crash(object? exception, string version)
    {
        try
        {
            Write(LogLevel.Error, $"Trailmark {version} stopped on an unexpected error: {exception}");
        }
        catch (Exception)
        {
            StderrLine($"[error] Trailmark {version} stopped on an unexpected error: {exception}");
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a line only the first time <paramref name="place"/> is seen in this process.</summary>
    public static void OncePer(string place, LogLevel level, string message)
    {
        if (Once.TryAdd(place, 0)) Write(level, message);
    }

    public static void Write(LogLevel level, string message)
    {
        if (level < MinLevel) return;
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        string line = $"[{tag}] {message}";
        lock (Gate)
        {
            if (ToStderr) StderrLine(line);
            FileLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
        Written?.Invoke(level, message);
    }
}
