namespace ParkingGame.Backend.Runs;

/// <summary>An upload as the service keeps it: the player, the file and its hash, the identities read from it, and what the player claims of it.</summary>
public sealed record RunSubmission(long UserId, byte[] File, byte[] FileHash, byte[] Build, byte[] Content, int VehicleClass, int Level, int Vehicle, RunClaim Claim);
