namespace ParkingGame.Platform;

/// <summary>The platform classes, members and fields through which the OfferToro SDK is reached.</summary>
public static class OfferToroClasses
{
    /// <summary>The engine's player class on the phone; its class-wide field holds the running activity.</summary>
    public const string EnginePlayer = EnginePlayerClass.Name;
    public const string CurrentActivityField = EnginePlayerClass.CurrentActivityField;
    public const string Settings = "com.offertoro.sdk.OTOfferWallSettings";
    public const string OffersInit = "com.offertoro.sdk.sdk.OffersInit";
    public const string GetInstance = "getInstance";
    public const string ConfigInit = "configInit";
    public const string Create = "create";
    public const string ShowOfferWall = "showOfferWall";
}
