/*
 * Carries the measurements of one CareerRun.Drive to the tests that judge them, and formats them
 * for their reports.
 */
namespace ParkingGame.Tests.Career;

/// <summary>How one drive along a level's reference route went.</summary>
public sealed record CareerOutcome(bool Finished, bool FinishPanelShown, int Collisions, float LargestObstacleMove, string MovedObstacle,
    double ClockLeftShare, float MaxHitchDegrees, double Seconds, string Where)
{
    /// <summary>
    /// ClockLeftShare is a fraction, 1 without a time limit; P0 shows 0.15 as 15 percent.
    /// </summary>
    public override string ToString() =>
        $"finished {Finished} (panel {FinishPanelShown}), {Collisions} collisions, obstacle moved {LargestObstacleMove:0.000} m ({MovedObstacle}), " +
        $"clock left {ClockLeftShare:P0}, hitch up to {MaxHitchDegrees:0}°, {Seconds:0.0} s; {Where}";
}
