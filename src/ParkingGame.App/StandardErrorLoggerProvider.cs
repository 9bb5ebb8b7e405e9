using System.Globalization;
using Microsoft.Extensions.Logging;

namespace ParkingGame.App;

/// <summary>
/// The desktop's log: one plain line per entry on standard error ("12:00:01 info: Engine[0] Loaded scene menu"),
/// an exception's text after it. Written at once, on the caller's thread; small enough to cost the start nothing:
/// the standard error writer and the local time zone (the clock of each line) are made ready on another thread.
/// </summary>
public sealed class StandardErrorLoggerProvider : ILoggerProvider
{
    readonly Lazy<TextWriter> output;
    readonly LogLevel least;
    readonly Lock gate = new();

    public StandardErrorLoggerProvider(LogLevel least = LogLevel.Information, TextWriter? output = null)
    {
        this.least = least;
        this.output = output != null ? new Lazy<TextWriter>(output) : new Lazy<TextWriter>(() => Console.Error);
        // Reading the time zone and opening the console's writer took the start several milliseconds before its first line.
        if (output == null) ThreadPool.UnsafeQueueUserWorkItem(_ => { _ = this.output.Value; _ = TimeZoneInfo.Local; }, null);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        if (output.IsValueCreated) output.Value.Flush();
    }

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
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss} {LevelName(level)}: {category}[{id.Id}] {message}");
        var writer = output.Value;
        lock (gate)
        {
            writer.WriteLine(line);
            if (exception != null) writer.WriteLine(exception.ToString());
            writer.Flush();
        }
    }

    sealed class Logger(StandardErrorLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= owner.least;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            owner.Write(logLevel, category, eventId, formatter(state, exception), exception);
        }
    }
}
