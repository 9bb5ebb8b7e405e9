using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using ParkingGame.Backend.Identity.Development;
using ParkingGame.Backend.Identity.Verification;

namespace ParkingGame.Backend.Identity;

/// <summary>Wires sign-in verification and, when enabled, the development identity provider.</summary>
public static class IdentityRegistration
{
    /// <summary>Reads the "Identity" section.</summary>
    public static IServiceCollection AddAccountIdentity(this IServiceCollection services, IConfiguration configuration)
    {
        var section = configuration.GetSection(IdentityOptions.SectionName);
        services.AddOptions<IdentityOptions>().Bind(section);
        services.TryAddSingleton(TimeProvider.System);

        services.AddHttpClient(ProviderHttp.ClientName, (provider, client) =>
            {
                var seconds = provider.GetRequiredService<IOptions<IdentityOptions>>().Value.RequestTimeoutSeconds;
                client.Timeout = TimeSpan.FromSeconds(Math.Clamp(seconds, 1, 60));
                client.MaxResponseContentBufferSize = ProviderHttp.MaxResponseBytes;
            })
            .ConfigurePrimaryHttpMessageHandler(() => new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            })
            // Provider URLs carry tokens and the app secret in their query: no request logging.
            .RemoveAllLoggers();

        services.TryAddSingleton<ProviderEndpoints>();
        services.TryAddSingleton<GoogleSigningKeys>();
        services.TryAddSingleton<GoogleIdTokenVerifier>();
        services.TryAddSingleton<FacebookTokenInspector>();
        services.TryAddSingleton<IIdentityVerifier, ProviderIdentityVerifier>();

        services.TryAddSingleton<DevelopmentSelfUrl>();
        services.TryAddSingleton<DevelopmentKeyStore>();
        services.TryAddSingleton<DevelopmentTokenCodec>();
        services.TryAddSingleton<DevelopmentGrants>();

        if (section.GetValue<bool>("Development:Enabled"))
        {
            // The development provider takes tokens in its query strings as Graph does, and the
            // host's request-start lines print whole URLs: keep those lines out of the log.
            services.Configure<LoggerFilterOptions>(o =>
                o.Rules.Add(new LoggerFilterRule(null, "Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning, null)));
        }
        return services;
    }

    /// <summary>Maps the development identity provider under /dev-idp; does nothing unless Identity:Development:Enabled.</summary>
    public static IEndpointRouteBuilder MapDevelopmentIdentityProvider(this IEndpointRouteBuilder endpoints)
    {
        var options = endpoints.ServiceProvider.GetRequiredService<IOptions<IdentityOptions>>().Value;
        if (options.Development.Enabled)
            DevelopmentIdentityProvider.Map(endpoints);
        return endpoints;
    }
}
