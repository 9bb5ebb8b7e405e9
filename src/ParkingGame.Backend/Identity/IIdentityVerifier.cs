namespace ParkingGame.Backend.Identity;

/// <summary>Checks a provider token through the provider's own protocol.</summary>
public interface IIdentityVerifier
{
    // null = refused (bad signature/audience/issuer/expiry, inspection invalid, provider unreachable)
    Task<VerifiedIdentity?> VerifyGoogleIdTokenAsync(string idToken, CancellationToken ct);

    // null = refused (bad signature/audience/issuer/expiry, inspection invalid, provider unreachable)
    Task<VerifiedIdentity?> VerifyFacebookAccessTokenAsync(string accessToken, CancellationToken ct);
}
