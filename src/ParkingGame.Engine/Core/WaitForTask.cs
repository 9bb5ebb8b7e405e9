namespace ParkingGame.Engine;

/// <summary>Waits until an outside operation (an HTTP request, a file load) has completed.</summary>
public sealed record WaitForTask(Task Operation);
