/*
 * Collects formatted log messages in one shared list: each logger made by CreateLogger keeps its
 * provider and appends to that provider's Lines.
 */
using Microsoft.Extensions.Logging;

namespace Tavlora.RoomService.Tests;

/// <summary>Keeps every server log line, to check what a deployment's logs would hold.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    public readonly List<string> Lines = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Loggers of different categories may write here from different threads, so code that
            // reads Lines while the server runs needs this same lock.
            lock (owner.Lines) owner.Lines.Add($"{category}: {formatter(state, exception)}");
        }
    }
}
