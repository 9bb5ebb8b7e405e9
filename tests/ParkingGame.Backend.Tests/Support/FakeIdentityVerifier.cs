/*
 * Answers both verification methods through one private lookup, which returns null for a token
 * that was not registered with Accept.
 */
using System.Collections.Concurrent;
using ParkingGame.Backend.Identity;

namespace ParkingGame.Backend.Tests.Support;

/// <summary>Stands for the providers: a token verifies to the identity registered for it; every call is recorded.</summary>
public sealed class FakeIdentityVerifier : IIdentityVerifier
{
    /// <summary>
    /// Keyed by the token alone, so a token registered for one provider also verifies through the
    /// other's method.
    /// </summary>
    readonly ConcurrentDictionary<string, VerifiedIdentity> known = new();
    public ConcurrentQueue<(string Method, string Token)> Calls { get; } = new();
    public Exception? Fault { get; set; }

    public void Accept(string token, VerifiedIdentity identity) => known[token] = identity;

    public Task<VerifiedIdentity?> VerifyGoogleIdTokenAsync(string idToken, CancellationToken ct) => Answer("google", idToken);
    public Task<VerifiedIdentity?> VerifyFacebookAccessTokenAsync(string accessToken, CancellationToken ct) => Answer("facebook", accessToken);

    Task<VerifiedIdentity?> Answer(string method, string token)
    {
        // Recorded before the fault is raised, so failed calls are counted too. The method is not
        // async: Fault is thrown at the call itself, not through the returned task.
        Calls.Enqueue((method, token));
        if (Fault != null) throw Fault;
        return Task.FromResult(known.TryGetValue(token, out var id) ? id : null);
    }
}
