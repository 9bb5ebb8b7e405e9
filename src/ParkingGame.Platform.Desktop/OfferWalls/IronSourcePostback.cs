using System.Globalization;
using System.Net;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// ironSource: GET ?appUserId=&amp;rewards=&amp;eventId=&amp;timestamp=&amp;signature= with
/// signature = md5_hex(timestamp + eventId + appUserId + rewards + private key). Credited only when
/// the answer's body is "&lt;eventId&gt;:OK".
/// </summary>
public sealed class IronSourcePostback : PostbackScheme
{
    public override string Network => "ironsource";
    public override string DisplayName => "ironSource";

    public override Uri Build(Uri endpoint, OfferCompletion c, string secret, string? registeredUrl = null)
    {
        var rewards = Text(c.Amount);
        var timestamp = c.At.UtcDateTime.ToString("yyyyMMddHHmm", CultureInfo.InvariantCulture);
        var signature = Md5Hex(timestamp + c.TransactionId + c.UserId + rewards + secret);
        return WithQuery(endpoint, Query(("appUserId", c.UserId), ("rewards", rewards), ("eventId", c.TransactionId), ("timestamp", timestamp), ("signature", signature)));
    }

    public override PostbackVerdict Judge(HttpStatusCode status, string body, OfferCompletion completion)
    {
        if (status == HttpStatusCode.OK) return body.Trim() == completion.TransactionId + ":OK" ? PostbackVerdict.Accepted : PostbackVerdict.Retry;
        return IsFinalRefusal(status) ? PostbackVerdict.Rejected : PostbackVerdict.Retry;
    }
}
