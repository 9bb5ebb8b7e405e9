/*
 * Turns one network's postback into a credit or a refusal. HandleAsync captures the request as an
 * audit entry without an outcome, DecideAsync runs the checks and stops at the first failure, and
 * Judge maps the credit result to an outcome and an HTTP answer. What differs between networks
 * comes from the OfferWallScheme passed in. A refusal's audit row is written by HandleAsync; a
 * request that reaches crediting has its row written along with the credit.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Options;
using ParkingGame.Backend.Api;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Postbacks;

/// <summary>
/// What every network's postback goes through: sender check, strict parameters, the signature
/// compared in constant time, a canonical user ID, the caps, one credit per transaction, and an
/// audit row for every request with the signature blanked.
/// </summary>
public sealed class PostbackHandler(AccountStore store, CreditQueue credits, IOptions<AccountOptions> options, TimeProvider clock, ILogger<PostbackHandler> log)
{
    public async Task<IResult> HandleAsync(HttpContext http, OfferWallScheme scheme, CancellationToken ct)
    {
        var query = new PostbackQuery(http.Request.QueryString.Value);
        // Redaction runs before clipping, so the signature's value never enters the entry. User
        // ID, outcome and reason stay blank until Audit fills them in on a copy.
        var received = new PostbackAuditEntry(clock.GetUtcNow(), scheme.Network,
            Clip(query.Single(scheme.TransactionParameter)), Clip(query.Single(scheme.UserParameter)), null,
            Clip(query.Single(scheme.AmountParameter)), Sender(http)?.ToString(),
            Clip(query.RedactedFor(scheme.SignatureParameter), 2048)!, "", "");

        var (decision, audited) = await DecideAsync(http, scheme, query, received, ct);
        // Not tied to the request's token, so a caller that hangs up cannot cancel the record of
        // its refusal. Skipped when the credit already wrote the row, which would otherwise appear
        // twice.
        if (!audited) await store.AuditAsync(Audit(received, decision), CancellationToken.None);
        log.LogInformation("Postback from {Network}: {Outcome} ({Reason}), transaction {Transaction}, user {User}",
            scheme.Network, decision.Outcome.Kind, decision.Outcome.Reason, received.ExternalId, received.UserRef);
        return decision.Answer;
    }

    readonly record struct Outcome(string Kind, string Reason);
    /// <summary>
    /// UserId stays null for refusals made before the user ID is parsed, and for unknown users.
    /// </summary>
    readonly record struct Decision(Outcome Outcome, IResult Answer, long? UserId);

    static PostbackAuditEntry Audit(PostbackAuditEntry received, Decision decision) =>
        received with { UserId = decision.UserId, Outcome = decision.Outcome.Kind, Reason = decision.Outcome.Reason };

    /// <summary>The decision on the request and whether its audit row is already written (with the credit, in one transaction).</summary>
    async Task<(Decision, bool Audited)> DecideAsync(HttpContext http, OfferWallScheme scheme, PostbackQuery query, PostbackAuditEntry received, CancellationToken ct)
    {
        var walls = options.Value.OfferWalls;
        var network = scheme.Options(walls);
        // Must come before the signature check: with an empty secret anyone could compute a
        // matching signature.
        if (string.IsNullOrEmpty(network.Secret))
            return (Refuse("offer wall not configured", StatusCodes.Status404NotFound), false);
        // An empty list lets every sender through to the signature check.
        if (network.AllowedSources.Count > 0 && !IsAllowed(Sender(http), network.AllowedSources))
            return (Refuse("sender not allowed"), false);

        // Guarantees that Single returns a value for these names below, including inside
        // ExpectedSignature.
        foreach (var name in new[] { scheme.TransactionParameter, scheme.UserParameter, scheme.AmountParameter, scheme.SignatureParameter }.Concat(scheme.SignedExtras))
            if (query.Single(name) == null) return (Refuse($"{name} missing or repeated"), false);

        foreach (var name in new[] { scheme.TransactionParameter, scheme.UserParameter, scheme.AmountParameter })
            if (InputText.HasControl(query.Single(name))) return (Refuse($"{name} holds a control character"), false);

        if (!Signatures.HexEquals(scheme.ExpectedSignature(query, http.Request, network.Secret), query.Single(scheme.SignatureParameter)))
            return (Refuse("bad signature"), false);

        // For ironSource, timestamp 123456789012 with event 34 and timestamp 12345678901 with
        // event 234 run together into the same signed text; only the first has twelve digits and
        // passes.
        if (scheme.FormatProblem(query) is { } problem) return (Refuse(problem), false);
        var postback = new Postback(query.Single(scheme.TransactionParameter)!, query.Single(scheme.UserParameter)!, query.Single(scheme.AmountParameter)!);
        if (postback.TransactionId.Length > 256) return (Refuse("transaction id too long"), false);
        if (!UserIds.TryParse(postback.UserRef, out var userId)) return (Refuse("user id not canonical"), false);
        if (!TryAmount(postback.AmountRaw, out var amount)) return (Refuse("amount not a positive whole number"), false);
        // An amount equal to the cap passes.
        if (amount > network.MaxAmount) return (Refuse("amount over the cap per postback", user: userId), false);

        var request = new CreditRequest(scheme.Network, postback.TransactionId, userId, amount, walls.DailyCapPerUser, clock.GetUtcNow());
        // The callback builds the audit row from the result, and Judge runs again for the answer,
        // so Judge must depend on its arguments alone for the row and the answer to agree.
        var credit = await credits.CreditAsync(request, result => Audit(received, Judge(result, scheme, postback, amount, userId)), ct);
        return (Judge(credit.Result, scheme, postback, amount, userId), true);
    }

    /// <summary>
    /// A duplicate gets the same answer as a credit, so the network sees a repeated delivery as
    /// taken.
    /// </summary>
    static Decision Judge(CreditResult result, OfferWallScheme scheme, Postback postback, long amount, long userId) => result switch
    {
        CreditResult.Credited => new(new Outcome("credited", $"{amount} points"), scheme.Accepted(postback), userId),
        CreditResult.Duplicate => new(new Outcome("duplicate", "already credited"), scheme.Accepted(postback), userId),
        CreditResult.Conflict => Refuse("transaction id already used for another player or amount", user: userId, kind: "flagged"),
        CreditResult.UnknownUser => Refuse("unknown user"),
        CreditResult.DailyCapReached => Refuse("daily cap reached", user: userId),
        CreditResult.BalanceLimit => Refuse("balance would pass the limit", user: userId),
        _ => throw new InvalidOperationException(result.ToString()),
    };

    /// <summary>The caller's address; an IPv4 caller on an IPv6 socket (a service listening on every address) as plain IPv4.</summary>
    static IPAddress? Sender(HttpContext http) =>
        http.Connection.RemoteIpAddress is { IsIPv4MappedToIPv6: true } mapped ? mapped.MapToIPv4() : http.Connection.RemoteIpAddress;

    /// <summary>
    /// Both sides are reduced to plain IPv4 where mapped, so either notation matches. Entries must
    /// be single addresses: a range or host name fails to parse and matches nothing, and an unknown
    /// sender is refused.
    /// </summary>
    static bool IsAllowed(IPAddress? sender, IEnumerable<string> allowed) =>
        sender != null && allowed.Any(a => IPAddress.TryParse(a.Trim(), out var address)
            && (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).Equals(sender));

    /// <summary>
    /// The reason goes both to the audit and, as the message, to the caller.
    /// </summary>
    static Decision Refuse(string reason, int status = StatusCodes.Status403Forbidden, long? user = null, string kind = "refused") =>
        new(new Outcome(kind, reason), Answers.Message(reason, status), user);

    /// <summary>A positive amount in plain digits without a leading zero.</summary>
    public static bool TryAmount(string text, out long amount)
    {
        amount = 0;
        // Eighteen digits always fit in a long, so the parse cannot overflow. "250" gives 250; "",
        // "0", "007", "+5" and "1.5" are refused.
        if (text.Length is 0 or > 18 || text[0] == '0' || !text.All(char.IsAsciiDigit)) return false;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out amount);
    }

    /// <summary>What a caller sent, bounded and with control characters as "?", fit for the audit and one log line.</summary>
    static string? Clip(string? text, int max = 256) => InputText.Printable(text == null || text.Length <= max ? text : text[..max]);
}
