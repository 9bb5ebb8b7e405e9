using ParkingGame.Backend.Hosting;

namespace ParkingGame.Backend.Postbacks;

/// <summary>
/// AdGem: our postback URL template carries player_id, amount, transaction_id (and payout); AdGem
/// appends verifier = hex HMAC-SHA256(postback key, the full URL without the verifier). The URL
/// signed is the one registered with AdGem (PublicUrl), so a proxy in front changes nothing.
/// </summary>
public sealed class AdGemScheme : OfferWallScheme
{
    public override string Network => "adgem";
    public override string TransactionParameter => "transaction_id";
    public override string UserParameter => "player_id";
    public override string AmountParameter => "amount";
    public override string SignatureParameter => "verifier";
    public override OfferWallNetworkOptions Options(AccountOptions.OfferWallOptions walls) => walls.AdGem;

    public override string ExpectedSignature(PostbackQuery q, HttpRequest request, string secret) =>
        Signatures.HmacSha256Hex(secret, SignedUrl(PublicUrl(request), q.Without(SignatureParameter)));

    /// <summary>
    /// The address AdGem signed: the registered one, or this request's own. A registered URL may be
    /// given with its query of macros as the dashboard shows it; the query signed is the one AdGem sends.
    /// </summary>
    static string PublicUrl(HttpRequest request)
    {
        var configured = request.HttpContext.RequestServices.Options().OfferWalls.AdGem.PublicUrl;
        if (string.IsNullOrEmpty(configured)) return $"{request.Scheme}://{request.Host}{request.PathBase}{request.Path}";
        var end = configured.IndexOfAny(['?', '#']);
        return end < 0 ? configured : configured[..end];
    }

    public static string SignedUrl(string baseUrl, string queryWithoutVerifier) =>
        queryWithoutVerifier.Length == 0 ? baseUrl : baseUrl + "?" + queryWithoutVerifier;
}
