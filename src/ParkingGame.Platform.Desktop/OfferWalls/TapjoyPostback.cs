using System.Net;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// Tapjoy: GET ?snuid=&amp;currency=&amp;mac_address=&amp;id=&amp;verifier= with
/// verifier = md5_hex("id:snuid:currency:secret"), the secret being the virtual currency's secret
/// key. A 200 is credited and a 403 final; anything else is sent again.
/// </summary>
public sealed class TapjoyPostback : PostbackScheme
{
    public override string Network => "tapjoy";
    public override string DisplayName => "Tapjoy";

    public override Uri Build(Uri endpoint, OfferCompletion c, string secret, string? registeredUrl = null)
    {
        var currency = Text(c.Amount);
        var verifier = Md5Hex($"{c.TransactionId}:{c.UserId}:{currency}:{secret}");
        return WithQuery(endpoint, Query(("snuid", c.UserId), ("currency", currency), ("mac_address", ""), ("id", c.TransactionId), ("verifier", verifier)));
    }

    public override PostbackVerdict Judge(HttpStatusCode status, string body, OfferCompletion completion) =>
        status switch
        {
            HttpStatusCode.OK => PostbackVerdict.Accepted,
            HttpStatusCode.Forbidden => PostbackVerdict.Rejected,
            _ => PostbackVerdict.Retry,
        };
}
