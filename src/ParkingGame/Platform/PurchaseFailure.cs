namespace ParkingGame.Platform;

/// <summary>A purchase that did not go through, and why (the player cancelled it, the store refused it).</summary>
public sealed record PurchaseFailure(StoreProduct Product, string Reason);
