namespace ParkingGame.Backend.Identity.Development;

/// <summary>Puts the development provider's routes under /dev-idp, for loopback callers only.</summary>
internal static class DevelopmentIdentityProvider
{
    public static void Map(IEndpointRouteBuilder endpoints)
    {
        // Made (or read) now, so a data folder that cannot hold the key file shows at start.
        endpoints.ServiceProvider.GetRequiredService<DevelopmentKeyStore>().EnsureLoaded();

        var root = endpoints.MapGroup(DevelopmentSelfUrl.Prefix)
            .AddEndpointFilter<LoopbackOnlyFilter>()
            .ExcludeFromDescription();
        GoogleLikeEndpoints.Map(root.MapGroup("/google"));
        FacebookLikeEndpoints.Map(root.MapGroup("/facebook"));
    }
}
