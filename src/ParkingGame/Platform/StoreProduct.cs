namespace ParkingGame.Platform;

/// <summary>A product of the store's catalogue, as a purchase result carries it.</summary>
public sealed record StoreProduct(string Name);
