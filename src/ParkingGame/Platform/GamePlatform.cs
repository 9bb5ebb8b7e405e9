using ParkingGame.Engine;

namespace ParkingGame.Platform;

/// <summary>
/// Every platform service the game reaches outside itself, in one record: the app builds it from
/// the desktop layers, the tests from fakes. Each member is required, so leaving one out does not
/// compile; the two that may be absent say so with null.
/// </summary>
public sealed record GamePlatform
{
    public required IToastService Toasts { get; init; }
    public required IUrlOpener Browser { get; init; }
    public required IApplicationControl Application { get; init; }
    public required IHttpTransport Http { get; init; }
    public required IGoogleSignIn Google { get; init; }
    public required IFacebookLogin Facebook { get; init; }
    public required IPushMessaging Push { get; init; }
    public required IDynamicLinks Links { get; init; }
    public required IPlatformBridge Bridge { get; init; }
    public required IMobileServices MobileServices { get; init; }
    public required ITapjoySdk Tapjoy { get; init; }
    /// <summary>Where the push token and messages for Tapjoy go (on the desktop, the Tapjoy stand-in itself).</summary>
    public required ITapjoyNotifications TapjoyNotifications { get; init; }
    public required IAdGemSdk AdGem { get; init; }
    public required IIronSourceSdk IronSource { get; init; }
    public required IOfferWallBridge OfferToro { get; init; }
    /// <summary>The player's plate pictures; null where the player's data has no folder (preferences kept in memory).</summary>
    public required IPlateFolder? Plates { get; init; }
    /// <summary>The driving keys, the player's own laid over the defaults.</summary>
    public required KeyBindings Keys { get; init; }
    public required ITextFileSaver Files { get; init; }
    /// <summary>The runs the player keeps (the best of each level and vehicle).</summary>
    public required IRunStore Runs { get; init; }
    /// <summary>Finished runs waiting to be uploaded.</summary>
    public required IRunOutbox Outbox { get; init; }

    /// <summary>
    /// Binds every service with the engine, replacing what was bound before. A member left null
    /// behind the compiler's back (only the plate folder may be) is refused before anything is bound.
    /// </summary>
    public void BindTo(ServiceRegistry services)
    {
        object?[] required = [Toasts, Browser, Application, Http, Google, Facebook, Push, Links, Bridge, MobileServices, Tapjoy,
            TapjoyNotifications, AdGem, IronSource, OfferToro, Keys, Files, Runs, Outbox];
        string[] names = [nameof(Toasts), nameof(Browser), nameof(Application), nameof(Http), nameof(Google), nameof(Facebook), nameof(Push),
            nameof(Links), nameof(Bridge), nameof(MobileServices), nameof(Tapjoy), nameof(TapjoyNotifications), nameof(AdGem), nameof(IronSource),
            nameof(OfferToro), nameof(Keys), nameof(Files), nameof(Runs), nameof(Outbox)];
        var missing = names.Where((_, i) => required[i] == null).ToList();
        if (missing.Count > 0) throw new InvalidOperationException("platform services not bound: " + string.Join(", ", missing));

        services.Set(this);
        services.Set(Toasts);
        services.Set(Browser);
        services.Set(Application);
        services.Set(Http);
        services.Set(Google);
        services.Set(Facebook);
        services.Set(Push);
        services.Set(Links);
        services.Set(Bridge);
        services.Set(MobileServices);
        services.Set(Tapjoy);
        services.Set(TapjoyNotifications);
        services.Set(AdGem);
        services.Set(IronSource);
        services.Set(OfferToro);
        services.Remove<IPlateFolder>();
        if (Plates != null) services.Set(Plates);
        services.Set(Keys);
        services.Set(Files);
        services.Set(Runs);
        services.Set(Outbox);
    }
}
