using ParkingGame.Backend.Hosting;

namespace ParkingGame.Backend.Postbacks;

/// <summary>
/// Tapjoy: GET ?snuid=&amp;currency=&amp;id=&amp;verifier= (mac_address may come too), signed with
/// verifier = md5("id:snuid:currency:secret") using the virtual currency's secret key. A 200 is
/// taken as credited, a 403 as final; anything else is tried again for days.
/// </summary>
public sealed class TapjoyScheme : OfferWallScheme
{
    public override string Network => "tapjoy";
    public override string TransactionParameter => "id";
    public override string UserParameter => "snuid";
    public override string AmountParameter => "currency";
    public override string SignatureParameter => "verifier";
    public override OfferWallNetworkOptions Options(AccountOptions.OfferWallOptions walls) => walls.Tapjoy;

    public override string ExpectedSignature(PostbackQuery q, HttpRequest request, string secret) =>
        Signatures.Md5Hex($"{q.Single("id")}:{q.Single("snuid")}:{q.Single("currency")}:{secret}");
}
