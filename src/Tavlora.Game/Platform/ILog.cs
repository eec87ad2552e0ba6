namespace Tavlora.Game.Platform;

public enum LogLevel { Info, Warning, Error }

public sealed record LogLine(LogLevel Level, string Text);

public interface ILog
{
    void Write(LogLevel level, string text);
}

public static class LogExtensions
{
    public static void Info(this ILog log, string text) => log.Write(LogLevel.Info, text);
    public static void Warn(this ILog log, string text) => log.Write(LogLevel.Warning, text);
    public static void Error(this ILog log, string text) => log.Write(LogLevel.Error, text);
}

/// <summary>A log that keeps its lines for tests to read, and can pass them on.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<LogLine> _lines = new();
    private readonly ILog? _next;
    public MemoryLog(ILog? next = null) => _next = next;

    /// <summary>Lines kept at most; the oldest go first (a long bench run must not grow without end).</summary>
    public int Capacity { get; set; } = 100_000;

    public void Write(LogLevel level, string text)
    {
        lock (_lines)
        {
            if (_lines.Count >= Capacity) _lines.RemoveRange(0, _lines.Count / 2);
            _lines.Add(new LogLine(level, text));
        }
        _next?.Write(level, text);
    }

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IReadOnlyList<string> Errors { get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray(); } }
    public bool Contains(string fragment) { lock (_lines) return _lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal)); }
    public void Clear() { lock (_lines) _lines.Clear(); }
}

/// <summary>Writes to standard error with a level prefix.</summary>
public sealed class ConsoleLog : ILog
{
    public void Write(LogLevel level, string text) =>
        Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level switch { LogLevel.Error => "ERR", LogLevel.Warning => "WRN", _ => "INF" }} {text}");
}

/// <summary>The running host's log, for game code written the engine's way.</summary>
public static class Debug
{
    public static void Log(string text) => AppHost.Current.Log.Info(text);
    public static void LogWarning(string text) => AppHost.Current.Log.Warn(text);
    public static void LogError(string text) => AppHost.Current.Log.Error(text);
}
