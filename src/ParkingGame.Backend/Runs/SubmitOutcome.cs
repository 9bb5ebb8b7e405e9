namespace ParkingGame.Backend.Runs;

/// <summary>
/// The result of an upload: the run's entry (new, or the one the same player's same file already
/// has), or null when the file was uploaded by another player.
/// </summary>
public sealed record SubmitOutcome(StoredRun? Run, bool Created);
