namespace ParkingGame.Engine;

/// <summary>Waits a number of seconds of game time; zero resumes on the next frame.</summary>
public sealed record WaitSeconds(float Seconds);
