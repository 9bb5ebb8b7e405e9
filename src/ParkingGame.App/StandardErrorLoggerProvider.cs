/*
 * Writes log entries as text to standard error or to a given writer. A Logger holds just its
 * category and its owner; it drops entries below the least level, formats the rest and hands them
 * to the provider's Write. Write puts them out under one lock, which the provider's loggers share.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace ParkingGame.App;

/// <summary>
/// The desktop's log: one plain line per entry on standard error ("12:00:01 info: Engine[0] Loaded scene menu"),
/// an exception's text after it. Written at once, on the caller's thread; small enough to cost the start nothing.
/// </summary>
public sealed class StandardErrorLoggerProvider(LogLevel least = LogLevel.Information, TextWriter? output = null) : ILoggerProvider
{
    readonly TextWriter output = output ?? Console.Error;
    readonly LogLevel least = least;
    readonly Lock gate = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Flushes without closing, so Console.Error or a caller's writer stays usable afterwards.
    /// </summary>
    public void Dispose() => output.Flush();

    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    void Write(LogLevel level, string category, EventId id, string message, Exception? exception)
    {
        // Built before the lock is taken, so other threads wait only for the output; entries made
        // close together can therefore appear slightly out of time order.
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss} {LevelName(level)}: {category}[{id.Id}] {message}");
        // Keeps an exception's text directly below its own line when several threads log.
        lock (gate)
        {
            output.WriteLine(line);
            if (exception != null) output.WriteLine(exception.ToString());
            output.Flush();
        }
    }

    sealed class Logger(StandardErrorLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// None is the highest LogLevel value, so the comparison alone would let it through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= owner.least;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked before the formatter runs, so a dropped entry costs no message text.
            if (!IsEnabled(logLevel)) return;
            owner.Write(logLevel, category, eventId, formatter(state, exception), exception);
        }
    }
}
