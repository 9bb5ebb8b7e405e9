namespace ParkingGame.Backend.Runs;

/// <summary>A player's place on a board: rank from 1, the player, and the accepted run's collisions, seconds and id.</summary>
public sealed record BoardEntry(long Rank, long UserId, string Name, int Hits, double Seconds, long RunId);
