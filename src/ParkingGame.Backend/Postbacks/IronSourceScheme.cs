using ParkingGame.Backend.Hosting;

namespace ParkingGame.Backend.Postbacks;

/// <summary>
/// ironSource: GET ?appUserId=&amp;rewards=&amp;eventId=&amp;timestamp=&amp;signature=, signed with
/// md5(timestamp + eventId + appUserId + rewards + private key). It expects "&lt;eventId&gt;:OK" as the body.
/// </summary>
public sealed class IronSourceScheme : OfferWallScheme
{
    public override string Network => "ironsource";
    public override string TransactionParameter => "eventId";
    public override string UserParameter => "appUserId";
    public override string AmountParameter => "rewards";
    public override string SignatureParameter => "signature";
    public override IReadOnlyList<string> SignedExtras => ["timestamp"];
    public override OfferWallNetworkOptions Options(AccountOptions.OfferWallOptions walls) => walls.IronSource;

    public override string ExpectedSignature(PostbackQuery q, HttpRequest request, string secret) =>
        Signatures.Md5Hex(q.Single("timestamp") + q.Single("eventId") + q.Single("appUserId") + q.Single("rewards") + secret);

    /// <summary>
    /// The signed fields run together without separators, so characters could move between them
    /// under the same signature (a timestamp digit becoming part of a "new" event id). ironSource
    /// always sends the timestamp as YYYYMMDDHHMM, which pins where the event id begins.
    /// </summary>
    public override string? FormatProblem(PostbackQuery query) =>
        query.Single("timestamp") is { Length: 12 } t && t.All(char.IsAsciiDigit) ? null : "timestamp not YYYYMMDDHHMM";

    public override IResult Accepted(Postback postback) => Results.Text(postback.TransactionId + ":OK", "text/plain");
}
