namespace ParkingGame.Engine;

/// <summary>A behaviour's error thrown out of the frame, for engines made to rethrow them (tests).</summary>
public sealed class BehaviourException(string message, Exception inner) : Exception(message, inner);
