using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace ParkingGame.Backend.Identity.Development;

/// <summary>
/// The address the development provider names itself by: the configured base URL, or the loopback
/// address the server really bound (read per request, so a port chosen at start is seen).
/// </summary>
internal sealed class DevelopmentSelfUrl(IServer server, IOptions<IdentityOptions> options)
{
    public const string Prefix = "/dev-idp";
    public const string GooglePath = Prefix + "/google";
    public const string FacebookPath = Prefix + "/facebook";

    public Uri? BaseUrl()
    {
        var configured = options.Value.Development.BaseUrl;
        if (!string.IsNullOrWhiteSpace(configured))
            return Uri.TryCreate(configured.TrimEnd('/'), UriKind.Absolute, out var uri) ? uri : null;
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses;
        return addresses is null ? null : PickLoopback(addresses);
    }

    public string? GoogleIssuer() => BaseUrl() is { } b ? b.AbsoluteUri.TrimEnd('/') + GooglePath : null;

    public string? FacebookGraph() => BaseUrl() is { } b ? b.AbsoluteUri.TrimEnd('/') + FacebookPath : null;

    /// <summary>Prefers plain HTTP on loopback; a wildcard binding is reached through loopback.</summary>
    internal static Uri? PickLoopback(IEnumerable<string> addresses)
    {
        Uri? best = null;
        foreach (var address in addresses)
        {
            var text = address.Replace("://+:", "://127.0.0.1:").Replace("://*:", "://127.0.0.1:")
                .Replace("://0.0.0.0:", "://127.0.0.1:").Replace("://[::]:", "://[::1]:");
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !uri.IsLoopback || uri.Port <= 0)
                continue;
            if (best is null || (uri.Scheme == Uri.UriSchemeHttp && best.Scheme != Uri.UriSchemeHttp))
                best = uri;
        }
        return best;
    }
}
