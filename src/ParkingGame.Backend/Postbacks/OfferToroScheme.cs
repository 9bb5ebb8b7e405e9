using ParkingGame.Backend.Hosting;

namespace ParkingGame.Backend.Postbacks;

/// <summary>
/// OfferToro: GET ?id=&amp;oid=&amp;amount=&amp;currency_name=&amp;user_id=&amp;sig=, signed with
/// md5(oid + "-" + user_id + "-" + secret). The amount is not signed, so the per-postback and daily
/// caps matter most here; answered with "1" when taken.
/// </summary>
public sealed class OfferToroScheme : OfferWallScheme
{
    public override string Network => "offertoro";
    public override string TransactionParameter => "id";
    public override string UserParameter => "user_id";
    public override string AmountParameter => "amount";
    public override string SignatureParameter => "sig";
    public override IReadOnlyList<string> SignedExtras => ["oid"];
    public override OfferWallNetworkOptions Options(AccountOptions.OfferWallOptions walls) => walls.OfferToro;

    public override string ExpectedSignature(PostbackQuery q, HttpRequest request, string secret) =>
        Signatures.Md5Hex(q.Single("oid") + "-" + q.Single("user_id") + "-" + secret);

    public override IResult Accepted(Postback postback) => Results.Text("1", "text/plain");
}
