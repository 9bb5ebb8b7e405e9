using System.Globalization;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// AdGem: GET ?player_id=&amp;amount=&amp;payout=&amp;transaction_id= as the registered postback
/// URL's macros fill it, then AdGem appends verifier = hex HMAC-SHA256(postback key, the full URL
/// before the verifier). The URL signed is the one registered with AdGem when one is given.
/// </summary>
public sealed class AdGemPostback : PostbackScheme
{
    public override string Network => "adgem";
    public override string DisplayName => "AdGem";

    public override Uri Build(Uri endpoint, OfferCompletion c, string secret, string? registeredUrl = null)
    {
        var query = Query(("player_id", c.UserId), ("amount", Text(c.Amount)), ("payout", c.Payout.ToString("0.00", CultureInfo.InvariantCulture)), ("transaction_id", c.TransactionId));
        var signedBase = string.IsNullOrEmpty(registeredUrl) ? endpoint.GetLeftPart(UriPartial.Path) : registeredUrl;
        var verifier = HmacSha256Hex(secret, signedBase + "?" + query);
        return WithQuery(endpoint, query + "&" + Query(("verifier", verifier)));
    }
}
