namespace ParkingGame.Platform;

/// <summary>The addresses the game hands to a browser or loads pictures from: absolute http or https with a host.</summary>
public static class WebAddress
{
    public static bool IsWebAddress(string? url) => TryParse(url, out _);

    public static bool TryParse(string? url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
