namespace Dicemoor.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(DateTime Time, LogLevel Level, string Text);

/// <summary>
/// Plain text log lines to an optional file (every line), the console (warnings and errors, so
/// a player starting the game from a terminal sees only what needs attention) and any listeners
/// (tests read them). Callers must keep secrets out of the text.
/// </summary>
public sealed class Logger(TextWriter? console = null) : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>The least level the console shows; the file and listeners get every line.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    public event Action<LogLine>? LineWritten;

    public void OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        lock (_gate)
        {
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(DateTime.Now, level, text);
        var formatted = level == LogLevel.Info ? text : $"[{level.ToString().ToUpperInvariant()}] {text}";
        lock (_gate)
        {
            if (WriteToConsole && level >= ConsoleLevel) (console ?? Console.Error).WriteLine(formatted);
            _file?.WriteLine($"{line.Time:yyyy-MM-dd HH:mm:ss.fff} {formatted}");
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
