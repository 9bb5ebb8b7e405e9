/*
 * Routes each kind of credential to the verifier for its provider and returns that verifier's task
 * unchanged, so callers depend on one interface and not on provider protocols.
 */
namespace ParkingGame.Backend.Identity.Verification;

/// <summary>The service's <see cref="IIdentityVerifier"/>: each provider through its own protocol.</summary>
internal sealed class ProviderIdentityVerifier(GoogleIdTokenVerifier google, FacebookTokenInspector facebook) : IIdentityVerifier
{
    public Task<VerifiedIdentity?> VerifyGoogleIdTokenAsync(string idToken, CancellationToken ct) => google.VerifyAsync(idToken, ct);

    public Task<VerifiedIdentity?> VerifyFacebookAccessTokenAsync(string accessToken, CancellationToken ct) => facebook.VerifyAsync(accessToken, ct);
}
