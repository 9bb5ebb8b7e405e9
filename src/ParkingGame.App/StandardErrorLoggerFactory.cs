/*
 * Makes loggers for the standard error provider and for providers added later. With a single
 * provider a logger comes straight from it; with more, a Fanout passes each entry to one logger
 * per provider. The gate guards the provider list, not the writing of entries.
 */
using Microsoft.Extensions.Logging;

namespace ParkingGame.App;

/// <summary>The desktop's loggers, from a least level up; other providers added later log beside it.</summary>
public sealed class StandardErrorLoggerFactory(LogLevel least, TextWriter? output = null) : ILoggerFactory
{
    readonly List<ILoggerProvider> providers = [new StandardErrorLoggerProvider(least, output)];
    readonly Lock gate = new();

    public ILogger CreateLogger(string categoryName)
    {
        // The choice is made once per logger: one created before AddProvider does not reach the
        // added provider.
        lock (gate)
            return providers.Count == 1 ? providers[0].CreateLogger(categoryName) : new Fanout(providers.Select(p => p.CreateLogger(categoryName)).ToArray());
    }

    public void AddProvider(ILoggerProvider provider)
    {
        lock (gate) providers.Add(provider);
    }

    public void Dispose()
    {
        lock (gate) foreach (var p in providers) p.Dispose();
    }

    sealed class Fanout(ILogger[] loggers) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// True as soon as one logger wants the level; Log still calls them all, and each applies
        /// its own filter.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => loggers.Any(l => l.IsEnabled(logLevel));
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            foreach (var l in loggers) l.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
