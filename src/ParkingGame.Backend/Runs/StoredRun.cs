namespace ParkingGame.Backend.Runs;

/// <summary>An uploaded run as stored: its id and owner, where it stands and why, and what was claimed for it.</summary>
public sealed record StoredRun(long Id, long UserId, string Status, string? Reason, int VehicleClass, int Level, int Vehicle, RunClaim Claim);
