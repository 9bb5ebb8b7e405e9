using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using ParkingGame.Backend.Api;
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Postbacks;
using ParkingGame.Backend.Push;
using ParkingGame.Backend.Runs;
using ParkingGame.Backend.Scrambling;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Hosting;

/// <summary>
/// The composition of the account service, shared by the standalone program, the embedded
/// service and the tests: services, limits, storage and the endpoints.
/// </summary>
public static class AccountService
{
    /// <summary>Loggers that would write request URLs (postback queries carry signatures) are held to warnings.</summary>
    static readonly string[] UrlLoggingCategories = ["Microsoft.AspNetCore.Hosting.Diagnostics", "Microsoft.AspNetCore.HttpLogging"];

    /// <summary>Registers everything; throws <see cref="InvalidOperationException"/> naming the setting when the configuration cannot run the service.</summary>
    public static WebApplicationBuilder AddAccountService(this WebApplicationBuilder builder)
    {
        var section = builder.Configuration.GetSection(AccountOptions.SectionName);
        var options = section.Get<AccountOptions>() ?? new AccountOptions();
        if (options.Problem() is { } problem) throw new InvalidOperationException(problem);

        foreach (var category in UrlLoggingCategories) builder.Logging.AddFilter(category, LogLevel.Warning);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.Limits.MaxRequestBodyBytes;
        });

        var services = builder.Services;
        var postgres = !string.IsNullOrWhiteSpace(options.Database.PostgresConnectionString);
        services.Configure<AccountOptions>(section);
        services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = options.Limits.MaxFormValueLength;
            f.ValueCountLimit = options.Limits.MaxFormFields;
            f.KeyLengthLimit = 256;
            f.MultipartBodyLengthLimit = options.Limits.MaxRequestBodyBytes;
            f.MultipartHeadersLengthLimit = 8 * 1024;
            f.BufferBodyLengthLimit = options.Limits.MaxRequestBodyBytes;
        });
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(new TokenScrambler(options.ScramblerKey!));
        services.AddSingleton(_ => OpenDatabase(options.Database));
        services.AddSingleton(_ => new ProfileCache(options.Cache.MaxSessions));
        // Other instances may write a PostgreSQL database: a cached profile is checked against its row's version there.
        services.AddSingleton(sp => new AccountStore(sp.GetRequiredService<Database>(), options.Cache.Enabled ? sp.GetRequiredService<ProfileCache>() : null,
            postgres ? new ProfileVersions(sp.GetRequiredService<Database>()) : null));
        services.AddSingleton<RunStore>();
        services.AddSingleton(sp => new CreditQueue(sp.GetRequiredService<AccountStore>(), options.Database.CreditWriters, options.Database.GroupCommit ?? true));
        services.AddSingleton<PushNotifier>();
        services.AddHostedService<PushListener>();
        services.AddSingleton<PostbackHandler>();
        services.AddAccountRateLimits(options.Limits, options.Limits.SharedAcrossInstances ?? postgres);
        services.AddHostedService<StoreMaintenance>();
        services.AddAccountIdentity(builder.Configuration);
        return builder;
    }

    public static Database OpenDatabase(AccountOptions.DatabaseOptions options) =>
        string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? Database.ForSqliteFile(options.SqlitePath)
            : Database.ForPostgres(options.PostgresConnectionString);

    /// <summary>Builds the application: the schema brought up to date, the pipeline and every endpoint.</summary>
    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, CancellationToken ct = default)
    {
        var app = builder.Build();
        await Migrator.MigrateAsync(app.Services.GetRequiredService<Database>(), ct);

        app.UseMiddleware<JsonErrorMiddleware>();
        app.UseRouting();
        app.UseRateLimiter();

        AccountEndpoints.Map(app);
        PostbackEndpoints.Map(app);
        PushEndpoints.Map(app);
        RunEndpoints.Map(app);
        app.MapDevelopmentIdentityProvider();
        return app;
    }

    /// <summary>The addresses the server listens on, once started.</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    internal static AccountOptions Options(this IServiceProvider services) => services.GetRequiredService<IOptions<AccountOptions>>().Value;
}
