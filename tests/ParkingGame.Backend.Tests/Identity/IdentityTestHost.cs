/*
 * Supplies the shared tools of the identity tests: an in-process web server, a log recorder, a
 * clock moved by hand and a temporary folder. StartAsync builds the server from the caller's
 * settings, routes and services, starts it and reads back its port. One host can act as the
 * service under test or, given extra routes, as the outside provider it calls. Tests own what they
 * create and must dispose of it.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using ParkingGame.Backend.Identity;

namespace ParkingGame.Backend.Tests.Identity;

/// <summary>
/// A real Kestrel host on 127.0.0.1 and a port chosen at start, with the identity services and the
/// development provider mapped, and every log line of every category captured.
/// </summary>
internal sealed class IdentityTestHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private IdentityTestHost(WebApplication app, Uri baseUrl, CapturedLogs logs)
    {
        _app = app;
        BaseUrl = baseUrl;
        Logs = logs;
        // Redirects are returned as responses, so a test can examine their status and Location.
        Client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = baseUrl };
    }

    public Uri BaseUrl { get; }
    public CapturedLogs Logs { get; }
    public HttpClient Client { get; }
    public IServiceProvider Services => _app.Services;
    public IIdentityVerifier Verifier => _app.Services.GetRequiredService<IIdentityVerifier>();

    public string GoogleIssuer => new Uri(BaseUrl, "/dev-idp/google").AbsoluteUri;
    public string FacebookGraph => new Uri(BaseUrl, "/dev-idp/facebook").AbsoluteUri;

    /// <summary>Starts a host. <paramref name="settings"/> are configuration keys such as "Identity:Development:Enabled".</summary>
    public static async Task<IdentityTestHost> StartAsync(IDictionary<string, string?> settings, Action<IEndpointRouteBuilder>? map = null,
        Action<IServiceCollection>? services = null)
    {
        // As Production, the host leaves out development defaults such as the developer exception
        // page.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Drops the default sources, such as environment variables and appsettings files, so the
        // machine running the tests cannot influence the result.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(settings);
        // Port 0 lets the system choose, so several hosts can run side by side.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var logs = new CapturedLogs();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Trace);
        builder.Logging.AddProvider(logs);
        // Runs before AddAccountIdentity. When a service type is registered twice the container
        // resolves the later one, so this order matters for replacements such as the clock.
        services?.Invoke(builder.Services);
        builder.Services.AddAccountIdentity(builder.Configuration);

        var app = builder.Build();
        app.MapDevelopmentIdentityProvider();
        map?.Invoke(app);
        await app.StartAsync();
        // Read after StartAsync, when the address holds the real port instead of 0. Single relies
        // on the one Listen call above.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new IdentityTestHost(app, new Uri(address), logs);
    }

    /// <summary>
    /// Closes the client's connections before the server stops.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Every formatted log line (and exception text) written through the host's loggers.</summary>
internal sealed class CapturedLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// Hands out the live queue, so lines logged later appear too; enumerating it works on a
    /// snapshot.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts all levels, so nothing is dropped here before it is recorded.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Adds the structured values to the message, so a value is found even if the text
            // formats it differently. "Hi {Name}" with Bo gives "Hi Bo" followed by "Name=Bo" and
            // the template.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {values} {exception}");
        }
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Starts at real time so that tokens stamped by the system clock are valid, then stands still
    /// until Advance. Timers and GetTimestamp are not overridden and keep running on real time.
    /// </summary>
    private DateTimeOffset _now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>A throw-away folder for the provider's key file.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Composes a unique path but does not create the folder.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pg-identity-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing directory throws, and the test may not have created it.
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
    }
}
