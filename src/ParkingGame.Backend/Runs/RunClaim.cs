namespace ParkingGame.Backend.Runs;

/// <summary>How the player says a run ended: finished or not, the collisions counted and the seconds it took to the finish.</summary>
public sealed record RunClaim(bool Finished, int Hits, double Seconds);
