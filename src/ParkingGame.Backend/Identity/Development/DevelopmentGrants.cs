/*
 * Keeps the development provider's pending authorisation codes and device logins in two concurrent
 * dictionaries, keyed by random codes. Issuing or starting a grant first prunes expired entries
 * and then returns null if that dictionary is full. An authorisation code leaves on redemption,
 * while a device login stays, to be found by either of its codes, until it is forgotten or pruned
 * after expiry.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace ParkingGame.Backend.Identity.Development;

/// <summary>An authorisation code waiting for its exchange, bound to what the request asked.</summary>
internal sealed record AuthorizationGrant(
    string ClientId, string RedirectUri, string CodeChallenge, string? Nonce, string Scope,
    DevelopmentUser User, DateTimeOffset ExpiresAt);

/// <summary>A device login waiting for the player to approve its user code.</summary>
internal sealed class DeviceGrant(string code, string userCode, string appId, DateTimeOffset expiresAt)
{
    public string Code { get; } = code;
    public string UserCode { get; } = userCode;
    public string AppId { get; } = appId;
    public DateTimeOffset ExpiresAt { get; } = expiresAt;
    /// <summary>
    /// Lookups return the stored object itself, so setting this, LastPoll or Redeemed is seen by
    /// every later lookup of the same grant.
    /// </summary>
    public DevelopmentUser? ApprovedBy { get; set; }
    public DateTimeOffset LastPoll { get; set; } = DateTimeOffset.MinValue;
    public bool Redeemed { get; set; }
}

/// <summary>
/// Short-lived grants of the development provider, held in memory: authorisation codes (one use
/// each) and device logins. Both are bounded so a caller cannot grow them without end.
/// </summary>
internal sealed class DevelopmentGrants(TimeProvider time)
{
    /// <summary>
    /// IssueCode does not apply this lifetime; it stores the grant with the ExpiresAt it was given.
    /// StartDevice does apply DeviceLifetime itself.
    /// </summary>
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan DeviceLifetime = TimeSpan.FromMinutes(10);
    public const int DevicePollSeconds = 5;
    private const int MaxPending = 1000;
    /// <summary>
    /// Vowels, Y, 0 and 1 are left out, leaving 28 characters and about 378 billion codes of eight.
    /// NormalizeUserCode checks against the same set, so the two stay in step.
    /// </summary>
    private const string UserCodeAlphabet = "BCDFGHJKLMNPQRSTVWXZ23456789";

    private readonly ConcurrentDictionary<string, AuthorizationGrant> _codes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DeviceGrant> _devices = new(StringComparer.Ordinal);

    public DateTimeOffset Now => time.GetUtcNow();

    public string? IssueCode(AuthorizationGrant grant)
    {
        // Pruning before counting keeps expired grants from using up the 1000 places.
        Prune();
        if (_codes.Count >= MaxPending)
            return null;
        var code = "4/dev." + Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));
        _codes[code] = grant;
        return code;
    }

    /// <summary>Takes a code out for good: a second exchange of the same code finds nothing.</summary>
    public AuthorizationGrant? RedeemCode(string? code)
    {
        // The removal is atomic, so of two simultaneous exchanges just one gets the grant. An
        // expired code is used up as well, though the answer is null.
        if (string.IsNullOrEmpty(code) || !_codes.TryRemove(code, out var grant))
            return null;
        return grant.ExpiresAt > Now ? grant : null;
    }

    public DeviceGrant? StartDevice(string appId)
    {
        Prune();
        if (_devices.Count >= MaxPending)
            return null;
        var grant = new DeviceGrant(
            Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32)),
            NewUserCode(),
            appId,
            Now + DeviceLifetime);
        _devices[grant.Code] = grant;
        return grant;
    }

    /// <summary>
    /// Expired or redeemed grants are returned too while they remain stored, so the caller has to
    /// look at ExpiresAt and Redeemed.
    /// </summary>
    public DeviceGrant? FindDevice(string? code) =>
        !string.IsNullOrEmpty(code) && _devices.TryGetValue(code, out var grant) ? grant : null;

    public DeviceGrant? FindByUserCode(string? userCode)
    {
        var normalized = NormalizeUserCode(userCode);
        if (normalized is null)
            return null;
        var now = Now;
        // Expiry is tested here because pruning happens only when a new grant is made, so an
        // expired login may still be stored.
        return _devices.Values.FirstOrDefault(g => g.UserCode == normalized && g.ExpiresAt > now && !g.Redeemed);
    }

    public void Forget(DeviceGrant grant) => _devices.TryRemove(grant.Code, out _);

    internal static string? NormalizeUserCode(string? userCode)
    {
        // The limit of 16 applies to the raw text, separators included. "bcdf-ghjk" becomes
        // "BCDFGHJK", while "BCDF-GHJ1" gives null because 1 is not in the alphabet.
        if (string.IsNullOrWhiteSpace(userCode) || userCode.Length > 16)
            return null;
        var letters = new string(userCode.Where(c => c != '-' && !char.IsWhiteSpace(c)).Select(char.ToUpperInvariant).ToArray());
        return letters.Length == 8 && letters.All(c => UserCodeAlphabet.Contains(c)) ? letters : null;
    }

    private static string NewUserCode()
    {
        Span<char> code = stackalloc char[8];
        for (var i = 0; i < code.Length; i++)
            code[i] = UserCodeAlphabet[RandomNumberGenerator.GetInt32(UserCodeAlphabet.Length)];
        return new string(code);
    }

    private void Prune()
    {
        var now = Now;
        // A concurrent dictionary allows removal during enumeration. A grant expiring exactly now
        // is dropped, matching RedeemCode, which demands a later expiry.
        foreach (var (key, grant) in _codes)
            if (grant.ExpiresAt <= now)
                _codes.TryRemove(key, out _);
        foreach (var (key, grant) in _devices)
            if (grant.ExpiresAt <= now)
                _devices.TryRemove(key, out _);
    }
}
