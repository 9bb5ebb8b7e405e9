using System.Net;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// OfferToro: GET ?id=&amp;oid=&amp;amount=&amp;currency_name=&amp;user_id=&amp;sig= with
/// sig = md5_hex(oid + "-" + user_id + "-" + secret); the amount and the conversion ID are not
/// signed. The stand-in signs with a postback secret of its own, never the key the game ships to
/// set the SDK up. Credited when the answer's body is "1".
/// </summary>
public sealed class OfferToroPostback : PostbackScheme
{
    public const string CurrencyName = "points";

    public override string Network => "offertoro";
    public override string DisplayName => "OfferToro";

    public override Uri Build(Uri endpoint, OfferCompletion c, string secret, string? registeredUrl = null)
    {
        var sig = Md5Hex(c.OfferId + "-" + c.UserId + "-" + secret);
        return WithQuery(endpoint, Query(("id", c.TransactionId), ("oid", c.OfferId), ("amount", Text(c.Amount)), ("currency_name", CurrencyName), ("user_id", c.UserId), ("sig", sig)));
    }

    public override PostbackVerdict Judge(HttpStatusCode status, string body, OfferCompletion completion)
    {
        if (status == HttpStatusCode.OK) return body.Trim() == "1" ? PostbackVerdict.Accepted : PostbackVerdict.Retry;
        return IsFinalRefusal(status) ? PostbackVerdict.Rejected : PostbackVerdict.Retry;
    }
}
