namespace ParkingGame.Backend.Runs;

/// <summary>A run a verifier has claimed: the file and what the upload said of it.</summary>
public sealed record PendingRun(long Id, long UserId, byte[] File, int VehicleClass, int Level, int Vehicle, RunClaim Claim);
