namespace Trailmark.Platform;

/// <summary>Log levels, lowest first.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The one log of the process: lines go to stderr and, once a data folder is known, to a file in it.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinLevel { get; set; } = LogLevel.Info;

    /// <summary>When false nothing goes to stderr (the file still gets every line).</summary>
    public static bool ToStderr { get; set; } = true;

    /// <summary>Lines written so far, for tests that check a diagnostic was given.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Starts (or moves) the log file to <paramref name="folder"/>/trailmark.log.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(folder);
                var stream = new FileStream(Path.Combine(folder, "trailmark.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[warn] cannot open the log file in {folder}: {e.Message}");
            }
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinLevel) return;
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        string line = $"[{tag}] {message}";
        lock (Gate)
        {
            if (ToStderr) Console.Error.WriteLine(line);
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
        Written?.Invoke(level, message);
    }
}
