namespace ParkingGame.Engine;

/// <summary>Waits until a condition holds; it is tested once a frame.</summary>
public sealed record WaitUntil(Func<bool> Condition);
