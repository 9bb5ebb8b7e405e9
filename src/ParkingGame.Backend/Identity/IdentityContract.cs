// Stand-in for the identity seam until the token verification and the development provider land.
namespace ParkingGame.Backend.Identity;

/// <summary>
/// Name and Email may be null, so a caller must not rely on them to recognise an account; Provider
/// and Subject are the parts that are always required.
/// </summary>
public sealed record VerifiedIdentity(string Provider, string Subject, string? Name, string? Email); // Provider "facebook" | "google"

public interface IIdentityVerifier
{
    // null = refused (bad signature/audience/issuer/expiry, inspection invalid, provider unreachable)
    Task<VerifiedIdentity?> VerifyGoogleIdTokenAsync(string idToken, CancellationToken ct);
    Task<VerifiedIdentity?> VerifyFacebookAccessTokenAsync(string accessToken, CancellationToken ct);
}

public static class IdentityRegistration
{
    public static IServiceCollection AddAccountIdentity(this IServiceCollection services, IConfiguration configuration)
    {
        // TryAddSingleton adds nothing when an IIdentityVerifier is already registered, so an
        // earlier registration wins and calling this twice is harmless.
        Microsoft.Extensions.DependencyInjection.Extensions.ServiceCollectionDescriptorExtensions.TryAddSingleton<IIdentityVerifier, RefusingVerifier>(services);
        return services;
    }

    /// <summary>
    /// Adds no routes and hands the same builder back, so calls can be chained.
    /// </summary>
    public static IEndpointRouteBuilder MapDevelopmentIdentityProvider(this IEndpointRouteBuilder endpoints) => endpoints;

    /// <summary>
    /// Answers null, meaning refused, for both providers without reading the token, so no sign-in
    /// succeeds through it.
    /// </summary>
    sealed class RefusingVerifier : IIdentityVerifier
    {
        public Task<VerifiedIdentity?> VerifyGoogleIdTokenAsync(string idToken, CancellationToken ct) => Task.FromResult<VerifiedIdentity?>(null);
        public Task<VerifiedIdentity?> VerifyFacebookAccessTokenAsync(string accessToken, CancellationToken ct) => Task.FromResult<VerifiedIdentity?>(null);
    }
}
