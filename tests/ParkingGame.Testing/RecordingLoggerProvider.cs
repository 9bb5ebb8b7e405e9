/*
 * Captures log output in memory: each logger handed out writes into the one queue of its provider,
 * and tests query that queue by message or by whole entry.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace ParkingGame.Testing;

/// <summary>Keeps every log line so tests can check what was (and was not) written.</summary>
public sealed class RecordingLoggerProvider : ILoggerProvider
{
    readonly ConcurrentQueue<(LogLevel Level, string Category, string Message)> lines = new();

    /// <summary>
    /// A copy taken at the call; lines logged later are not in it.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Category, string Message)> Lines => lines.ToArray();
    public IEnumerable<string> Messages => lines.Select(l => l.Message);
    public bool Contains(string text) => lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    sealed class Logger(RecordingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// An exception adds only its message: "save failed" with "disk full" is kept as "save
        /// failed | disk full", without type or stack.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue((logLevel, category, formatter(state, exception) + (exception != null ? " | " + exception.Message : "")));
    }
}
