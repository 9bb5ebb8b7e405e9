/*
 * Passes purchase requests to the mobile-services SDK and, while enabled, listens for their
 * outcome. PurchaseProduct sends a request, and the result comes back through two events whose
 * handlers only write to the log.
 */
using Microsoft.Extensions.Logging;
using ParkingGame.Platform;
using Quillmore;

/// <summary>
/// Starts purchases of the three store bundles by product name and logs their results. A
/// completed purchase only says in the log that the bundle should be granted; nothing is granted.
/// </summary>
public class ShopIAPController : Singleton<ShopIAPController>
{
    public const string ItemA = "Item A", ItemB = "Item B", ItemC = "Item C";

    /// <summary>
    /// The service hooked in OnEnabled, kept so that OnDisabled unhooks the same instance whatever
    /// the lookup gives by then; null while nothing is hooked.
    /// </summary>
    IMobileServices? subscribedTo;

    protected override void OnEnabled()
    {
        var services = Engine.Services.TryGet<IMobileServices>();
        if (services == null) return;
        services.PurchaseCompleted += PurchaseCompletedHandler;
        services.PurchaseFailed += OnPurchaseFailed;
        subscribedTo = services;
    }

    protected override void OnDisabled()
    {
        if (subscribedTo == null) return;
        subscribedTo.PurchaseCompleted -= PurchaseCompletedHandler;
        subscribedTo.PurchaseFailed -= OnPurchaseFailed;
        subscribedTo = null;
    }

    public void PurchaseProduct(string productName)
    {
        var services = Engine.Services.TryGet<IMobileServices>();
        // One test covers both a missing service and one not ready for purchases; the request is
        // then dropped, not queued.
        if (services is not { IsPurchasingInitialized: true })
        {
            Log.LogWarning("In App Purchasing is Not Initialized");
            return;
        }
        // The match is exact, so "item a" is ignored without a log line.
        if (productName is ItemA or ItemB or ItemC) services.PurchaseProduct(productName);
    }

    public void PurchaseCompletedHandler(StoreProduct product)
    {
        // "Item B" gives "B"; an unknown name gives null and logs nothing.
        var bundle = product.Name switch
        {
            ItemA => "A",
            ItemB => "B",
            ItemC => "C",
            _ => null,
        };
        if (bundle != null) Log.LogInformation("Bundle {Bundle} was purchased. The user should be granted it now.", bundle);
    }

    public void PurchaseFailedHandler(StoreProduct product) =>
        Log.LogError("The purchase of product {Product} has failed.", product.Name);

    /// <summary>
    /// Unwraps the product, since PurchaseFailedHandler takes nothing else from the failure.
    /// </summary>
    void OnPurchaseFailed(PurchaseFailure failure) => PurchaseFailedHandler(failure.Product);
}
