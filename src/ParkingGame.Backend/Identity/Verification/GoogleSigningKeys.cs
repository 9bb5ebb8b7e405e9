/*
 * Supplies Google's signing keys as snapshots that are replaced whole and not edited in place.
 * GetAsync answers from the current snapshot without locking while it is fresh and from the same
 * source. Otherwise it joins RefetchForUnknownKeyAsync in RefreshAsync, where a gate lets one
 * caller at a time decide whether to call FetchAsync. A failed fetch leaves the previous snapshot
 * in use, even past its expiry, and gives null only when there is none for that source.
 */
using System.Text.Json;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace ParkingGame.Backend.Identity.Verification;

/// <summary>One fetch of an issuer's published keys.</summary>
internal sealed class SigningKeySnapshot(string sourceKey, IReadOnlyList<SecurityKey> keys, string? discoveredIssuer, DateTimeOffset expiresAt)
{
    /// <summary>
    /// Ties the keys to the addresses they came from; a snapshot with another source key is not
    /// used.
    /// </summary>
    public string SourceKey { get; } = sourceKey;
    public IReadOnlyList<SecurityKey> Keys { get; } = keys;
    public string? DiscoveredIssuer { get; } = discoveredIssuer;
    /// <summary>
    /// Marks when a refetch is due, not when the keys stop being usable.
    /// </summary>
    public DateTimeOffset ExpiresAt { get; } = expiresAt;

    public bool Has(string keyId) => Keys.Any(k => string.Equals(k.KeyId, keyId, StringComparison.Ordinal));
}

/// <summary>
/// Caches the issuer's signing keys for as long as its Cache-Control allows (within bounds). A token
/// naming a key we do not have triggers a refetch, at most once per the configured interval, so
/// made-up key ids cannot turn into a flood of requests to the provider.
/// </summary>
internal sealed class GoogleSigningKeys(IHttpClientFactory http, IOptions<IdentityOptions> options, TimeProvider time, ILogger<GoogleSigningKeys> log)
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    /// <summary>
    /// Volatile because GetAsync reads it outside the gate, while RefreshAsync writes it inside.
    /// </summary>
    private volatile SigningKeySnapshot? _current;
    /// <summary>
    /// Read and written only while the gate is held.
    /// </summary>
    private DateTimeOffset _lastFetch = DateTimeOffset.MinValue;

    private IdentityOptions.GoogleOptions Google => options.Value.Google;

    public async Task<SigningKeySnapshot?> GetAsync(GoogleKeySource source, CancellationToken ct)
    {
        var current = _current;
        if (current is not null && current.SourceKey == source.CacheKey && time.GetUtcNow() < current.ExpiresAt)
            return current;
        return await RefreshAsync(source, current, ct);
    }

    /// <summary>Refetches because a token names a key not in <paramref name="seen"/>; bounded in rate.</summary>
    public Task<SigningKeySnapshot?> RefetchForUnknownKeyAsync(GoogleKeySource source, SigningKeySnapshot seen, CancellationToken ct) =>
        RefreshAsync(source, seen, ct);

    /// <summary>
    /// The snapshot in seen is the one the caller found stale or lacking a key. Comparing it by
    /// reference with the current one shows whether another caller has replaced it in the meantime.
    /// </summary>
    private async Task<SigningKeySnapshot?> RefreshAsync(GoogleKeySource source, SigningKeySnapshot? seen, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try
        {
            // Read again, since waiting at the gate may have taken long enough for both the
            // snapshot and the time to change.
            var current = _current is { } c && c.SourceKey == source.CacheKey ? c : null;
            var now = time.GetUtcNow();
            // Someone else fetched while we waited.
            if (current is not null && !ReferenceEquals(current, seen) && now < current.ExpiresAt)
                return current;
            // Applies only when there is a matching snapshot to return, expired or not. With an
            // interval of 60 and a last attempt 20 seconds ago, the current snapshot is returned;
            // a setting of 0 acts as 1 second.
            if (current is not null && now - _lastFetch < TimeSpan.FromSeconds(Math.Max(1, Google.KeyRefetchMinSeconds)))
                return current;

            // Set before the fetch, so a failed attempt starts the interval too.
            _lastFetch = now;
            var fetched = await FetchAsync(source, ct);
            if (fetched is null)
                return current; // keep what we had while the provider is unreachable
            _current = fetched;
            return fetched;
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<SigningKeySnapshot?> FetchAsync(GoogleKeySource source, CancellationToken ct)
    {
        var client = http.CreateClient(ProviderHttp.ClientName);
        try
        {
            // A configured key address skips discovery and leaves the issuer null, so the verifier
            // then depends on configured issuers.
            var jwksUri = source.JwksUrl;
            string? issuer = null;
            if (jwksUri is null && source.DiscoveryUrl is { } discoveryUrl)
            {
                var (discoveryJson, _) = await GetAsync(client, discoveryUrl, ct);
                var discovery = OpenIdConnectConfiguration.Create(discoveryJson);
                issuer = string.IsNullOrEmpty(discovery.Issuer) ? null : discovery.Issuer;
                // The discovered address must pass the same scheme rule as a configured one:
                // HTTPS, or HTTP to loopback.
                jwksUri = string.IsNullOrEmpty(discovery.JwksUri) ? null : ProviderHttp.TryParse(discovery.JwksUri);
            }
            if (jwksUri is null)
            {
                log.LogWarning("Google signing keys unavailable: the discovery document names no usable key address");
                return null;
            }

            var (jwksJson, maxAge) = await GetAsync(client, jwksUri, ct);
            // Keys are looked up by id, so those without one are dropped.
            var keys = new JsonWebKeySet(jwksJson).GetSigningKeys()
                .Where(k => !string.IsNullOrEmpty(k.KeyId))
                .ToList();
            // With a maximum of 3600, a max-age of 86400 gives 3600 and a max-age of 0 gives 1.
            // The inner Math.Max keeps the upper bound from falling below the lower, on which
            // Clamp would throw.
            var lifetime = TimeSpan.FromSeconds(Math.Clamp(
                maxAge?.TotalSeconds ?? Google.KeyCacheDefaultSeconds, 1, Math.Max(1, Google.KeyCacheMaxSeconds)));
            log.LogInformation("Google signing keys fetched from {Host}: {Count} keys", jwksUri.Authority, keys.Count);
            return new SigningKeySnapshot(source.CacheKey, keys, issuer, time.GetUtcNow() + lifetime);
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or ArgumentException or InvalidOperationException
                                      or TaskCanceledException && !ct.IsCancellationRequested)
        {
            // A timeout ends here as null. When the caller has cancelled, the filter does not
            // match and the exception passes through RefreshAsync, whose finally frees the gate.
            log.LogWarning("Google signing keys could not be fetched ({Error})", e.GetType().Name);
            return null;
        }
    }

    private static async Task<(string Body, TimeSpan? MaxAge)> GetAsync(HttpClient client, Uri uri, CancellationToken ct)
    {
        // A non-success status is thrown so that it lands in FetchAsync's catch like a network
        // failure.
        using var response = await client.GetAsync(uri, ct);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"status {(int)response.StatusCode}", null, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync(ct);
        return (body, response.Headers.CacheControl?.MaxAge);
    }
}
