namespace ParkingGame.Backend.Identity.Verification;

/// <summary>Rules for talking to a provider host.</summary>
internal static class ProviderHttp
{
    /// <summary>Named HttpClient for provider calls; its request logging is off because URLs carry tokens.</summary>
    public const string ClientName = "ParkingGame.Identity.Provider";

    /// <summary>Provider answers larger than this are refused.</summary>
    public const int MaxResponseBytes = 512 * 1024;

    /// <summary>HTTPS, or plain HTTP to this machine (the development provider).</summary>
    public static Uri? TryParse(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && IsAllowed(uri) ? uri : null;

    public static bool IsAllowed(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
}
