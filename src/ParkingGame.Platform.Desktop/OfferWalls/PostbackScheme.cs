using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// How one network calls the account service when a player completes an offer: the parameters of
/// its server-to-server postback, how it signs them, and how it reads the answer.
/// </summary>
public abstract class PostbackScheme
{
    /// <summary>The network's name in the service's addresses and settings ("tapjoy", "adgem", "ironsource", "offertoro").</summary>
    public abstract string Network { get; }
    public abstract string DisplayName { get; }

    /// <summary>The signed postback address for a completion, under <paramref name="endpoint"/>.</summary>
    /// <param name="registeredUrl">The postback URL as registered with the network, for a network that signs it (AdGem) when it differs from <paramref name="endpoint"/> (a proxy in front).</param>
    public abstract Uri Build(Uri endpoint, OfferCompletion completion, string secret, string? registeredUrl = null);

    /// <summary>Credited on 200, refused on a 4xx other than 408 and 429, sent again otherwise.</summary>
    public virtual PostbackVerdict Judge(HttpStatusCode status, string body, OfferCompletion completion) =>
        status == HttpStatusCode.OK ? PostbackVerdict.Accepted : IsFinalRefusal(status) ? PostbackVerdict.Rejected : PostbackVerdict.Retry;

    protected static bool IsFinalRefusal(HttpStatusCode status) =>
        (int)status is >= 400 and < 500 && status is not HttpStatusCode.RequestTimeout and not HttpStatusCode.TooManyRequests;

    /// <summary>"name=value" pairs joined with "&amp;", each part escaped as RFC 3986 asks.</summary>
    protected static string Query(params (string Name, string Value)[] parts)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in parts)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
        }
        return sb.ToString();
    }

    protected static Uri WithQuery(Uri endpoint, string query) => new(endpoint.GetLeftPart(UriPartial.Path) + "?" + query);

    protected static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static string HmacSha256Hex(string key, string text) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));

    /// <summary>The four networks.</summary>
    public static IReadOnlyList<PostbackScheme> All { get; } = [new TapjoyPostback(), new AdGemPostback(), new IronSourcePostback(), new OfferToroPostback()];
}
