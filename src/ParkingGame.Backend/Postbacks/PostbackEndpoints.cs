/*
 * Maps one rate-limited GET route per entry in OfferWallScheme.All, for example
 * /api/postback/adgem, and passes each request with its scheme to PostbackHandler, so listing a
 * scheme there is enough to expose it.
 */
using ParkingGame.Backend.Api;

namespace ParkingGame.Backend.Postbacks;

/// <summary>GET /api/postback/{network}: the server-to-server callbacks of the offer walls.</summary>
public static class PostbackEndpoints
{
    public const string PathPrefix = "/api/postback/";

    public static void Map(IEndpointRouteBuilder app)
    {
        foreach (var scheme in OfferWallScheme.All)
            app.MapGet(PathPrefix + scheme.Network, (HttpContext http, PostbackHandler handler, CancellationToken ct) => handler.HandleAsync(http, scheme, ct))
                .RequireRateLimiting(RateLimits.Postback);
    }
}
