namespace ParkingGame.Platform;

/// <summary>The engine's player class on the phone: its class-wide field holds the running activity that the restart and the OfferToro wall work with.</summary>
public static class EnginePlayerClass
{
    public const string Name = "com.quillmore.parkinggame.GamePlayer";
    public const string CurrentActivityField = "currentActivity";
}
