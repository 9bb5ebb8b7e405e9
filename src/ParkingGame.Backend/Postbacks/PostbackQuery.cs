using Microsoft.AspNetCore.WebUtilities;

namespace ParkingGame.Backend.Postbacks;

/// <summary>
/// A postback's query string, both as sent (for URL signatures and the audit) and decoded. Names
/// are matched regardless of letter case everywhere (OfferToro sends "OID" and "Amount"), so the
/// part read as the signature is also the part blanked and left out of a signed URL.
/// </summary>
public sealed class PostbackQuery
{
    public const string Redacted = "REDACTED";

    readonly Dictionary<string, Microsoft.Extensions.Primitives.StringValues> values;

    /// <summary>The query as received, without the leading "?".</summary>
    public string Raw { get; }

    public PostbackQuery(string? rawWithQuestionMark)
    {
        Raw = string.IsNullOrEmpty(rawWithQuestionMark) ? "" : rawWithQuestionMark.TrimStart('?');
        values = QueryHelpers.ParseQuery(Raw);
    }

    /// <summary>The value of a parameter given exactly once, or null (missing or repeated).</summary>
    public string? Single(string name) => values.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;

    /// <summary>The raw query with every part named <paramref name="name"/> left out, the rest kept byte for byte.</summary>
    public string Without(string name) => string.Join('&', Parts().Where(p => !IsNamed(p, name)));

    /// <summary>The raw query with the value of every part named <paramref name="name"/> replaced, for the audit and logs.</summary>
    public string RedactedFor(string name) =>
        string.Join('&', Parts().Select(p => IsNamed(p, name) ? Uri.EscapeDataString(NameOf(p)) + "=" + Redacted : p));

    IEnumerable<string> Parts() => Raw.Split('&', StringSplitOptions.RemoveEmptyEntries);

    static bool IsNamed(string part, string name) => string.Equals(NameOf(part), name, StringComparison.OrdinalIgnoreCase);

    static string NameOf(string part)
    {
        var eq = part.IndexOf('=');
        var rawName = eq < 0 ? part : part[..eq];
        return Uri.UnescapeDataString(rawName.Replace('+', ' '));
    }
}
