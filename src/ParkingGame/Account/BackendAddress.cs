using System.Net;

/// <summary>
/// Which backend addresses the game talks to. The scrambled login data protects nothing on its
/// own, so plain http goes only to this machine unless the insecure setting says otherwise.
/// </summary>
public static class BackendAddress
{
    public static bool IsAllowed(string url, bool allowInsecureHttp, out string problem)
    {
        problem = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            problem = "is not an absolute address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            problem = "is neither http nor https";
            return false;
        }
        if (allowInsecureHttp || IsLoopback(uri)) return true;
        problem = "uses plain http to another machine (set AllowInsecureHttp to allow it)";
        return false;
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
