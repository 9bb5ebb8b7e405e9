/// <summary>
/// What a session token may look like before it goes into a request header: printable token
/// characters only (base64, base64url and the like), of a bounded length.
/// </summary>
public static class SessionTokenRules
{
    public const int MaxLength = 1024;

    public static bool IsAcceptable(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxLength) return false;
        foreach (char c in token)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~' or '+' or '/' or '=')) return false;
        return true;
    }
}
