using ParkingGame.Backend.Hosting;

namespace ParkingGame.Backend.Postbacks;

/// <summary>
/// One offer-wall network's postback: its parameter names, how it signs, and the answer it
/// expects on success. Refusals are JSON messages with status 403, which the networks take as
/// final; a fault of ours answers 500 so that the network tries again later.
/// </summary>
public abstract class OfferWallScheme
{
    /// <summary>The network's name in the ledger, the audit and the postback path.</summary>
    public abstract string Network { get; }
    public abstract string TransactionParameter { get; }
    public abstract string UserParameter { get; }
    public abstract string AmountParameter { get; }
    public abstract string SignatureParameter { get; }
    /// <summary>Further parameters the signature covers.</summary>
    public virtual IReadOnlyList<string> SignedExtras => [];

    public abstract OfferWallNetworkOptions Options(AccountOptions.OfferWallOptions walls);

    /// <summary>The lower-case hex signature the network would send for this request.</summary>
    public abstract string ExpectedSignature(PostbackQuery query, HttpRequest request, string secret);

    /// <summary>Why a signed postback's own fields are not in the network's format, or null.</summary>
    public virtual string? FormatProblem(PostbackQuery query) => null;

    public virtual IResult Accepted(Postback postback) => Api.Answers.Message("OK");

    /// <summary>Every scheme the service answers, by network name.</summary>
    public static readonly IReadOnlyList<OfferWallScheme> All = [new TapjoyScheme(), new AdGemScheme(), new IronSourceScheme(), new OfferToroScheme()];
}
