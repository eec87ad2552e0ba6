namespace Tavlora.Game.Platform;

/// <summary>
/// How much a line matters. Debug lines are the developers' trace of the game's inner steps (every
/// <see cref="Debug.Log"/>); they are kept by test logs and shown on the console only when asked for.
/// Info is what a player or an operator wants to see by default: start-up, screens, matches, trouble.
/// </summary>
public enum LogLevel { Debug, Info, Warning, Error }

public sealed record LogLine(LogLevel Level, string Text);

public interface ILog
{
    void Write(LogLevel level, string text);
}

public static class LogExtensions
{
    public static void Debug(this ILog log, string text) => log.Write(LogLevel.Debug, text);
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

/// <summary>Writes to standard error with a level prefix; lines below <see cref="MinLevel"/> are dropped.</summary>
public sealed class ConsoleLog : ILog
{
    private readonly TextWriter? _to;

    public ConsoleLog(TextWriter? to = null) => _to = to;

    public LogLevel MinLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string text)
    {
        if (level < MinLevel) return;
        (_to ?? Console.Error).WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level switch { LogLevel.Error => "ERR", LogLevel.Warning => "WRN", LogLevel.Debug => "DBG", _ => "INF" }} {text}");
    }
}

/// <summary>
/// The running host's log, for game code written the engine's way. <see cref="Log"/> is the
/// developers' trace and goes out at debug level; what a player or an operator should read by default
/// is written with <c>host.Log.Info</c> (or <see cref="Info"/> here), trouble with the warning and error calls.
/// </summary>
public static class Debug
{
    public static void Log(string text) => AppHost.Current.Log.Debug(text);
    public static void Info(string text) => AppHost.Current.Log.Info(text);
    public static void LogWarning(string text) => AppHost.Current.Log.Warn(text);
    public static void LogError(string text) => AppHost.Current.Log.Error(text);
}
