/*
 * Produces the path and query of a postback for one of four offer-wall networks, signed by that
 * network's rule. Url lays out the network's fields, signs them, then applies any requested change
 * and appends the signature, so a caller can get a valid request or one whose content no longer
 * fits its signature. PostbackTests runs its theories over the Networks array; a name added there
 * needs its own branch in Url, since the field switch throws on an unknown network.
 */
using System.Security.Cryptography;
using System.Text;

namespace ParkingGame.Backend.Tests.Postbacks;

/// <summary>Builds postbacks the way each network signs them, with an optional change made after signing.</summary>
public static class NetworkSigner
{
    public static readonly string[] Networks = ["tapjoy", "adgem", "ironsource", "offertoro"];

    static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>The field of each network that its signature covers and a forger would want to change.</summary>
    public static string SignedField(string network) => network switch
    {
        "tapjoy" => "currency",
        "adgem" => "amount",
        "ironsource" => "rewards",
        _ => "user_id",
    };

    /// <summary>
    /// Must agree with the parameter the service reads, and tests also split URLs on this name to
    /// find the signature.
    /// </summary>
    public static string SignatureName(string network) => network switch { "ironsource" => "signature", "offertoro" => "sig", _ => "verifier" };

    /// <summary>The path and query of a postback; <paramref name="baseAddress"/> is what AdGem signs with.</summary>
    public static string Url(Uri baseAddress, string network, string secret, string uid, string amount, string tx,
        (string Name, string Value)? changeAfterSigning = null, bool upperCaseSignature = false)
    {
        var path = "/api/postback/" + network;
        List<(string Name, string Value)> fields = network switch
        {
            "tapjoy" => [("id", tx), ("snuid", uid), ("currency", amount), ("mac_address", "")],
            "adgem" => [("player_id", uid), ("amount", amount), ("transaction_id", tx), ("payout", "0.25")],
            "ironsource" => [("appUserId", uid), ("rewards", amount), ("eventId", tx), ("timestamp", "202612011000")],
            "offertoro" => [("id", tx), ("oid", "7781"), ("amount", amount), ("currency_name", "points"), ("user_id", uid)],
            _ => throw new ArgumentException(network),
        };
        // A local function because it runs twice over a changing list: for AdGem's HMAC before any
        // change, and for the finished URL once the signature is in.
        string Query() => string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));
        string V(string name) => fields.First(f => f.Name == name).Value;
        // The ironsource values are joined with no separator, and offertoro covers oid, user and
        // secret but not the amount, which is why SignedField answers user_id for it.
        var signature = network switch
        {
            "tapjoy" => Md5($"{tx}:{uid}:{amount}:{secret}"),
            "adgem" => Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret),
                Encoding.UTF8.GetBytes(baseAddress.GetLeftPart(UriPartial.Authority) + path + "?" + Query()))),
            "ironsource" => Md5(V("timestamp") + tx + uid + amount + secret),
            _ => Md5(V("oid") + "-" + uid + "-" + secret),
        };
        if (upperCaseSignature) signature = signature.ToUpperInvariant();
        // A known field is replaced in place and an unknown one appended. The signature above is
        // already fixed, so it still describes the old values.
        if (changeAfterSigning is { } change)
        {
            var i = fields.FindIndex(f => f.Name == change.Name);
            if (i >= 0) fields[i] = change; else fields.Add(change);
        }
        fields.Add((SignatureName(network), signature));
        return path + "?" + Query();
    }
}
