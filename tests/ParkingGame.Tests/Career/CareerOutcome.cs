namespace ParkingGame.Tests.Career;

/// <summary>How one drive along a level's reference route went; every touch of the rig with anything, in order.</summary>
public sealed record CareerOutcome(bool Finished, bool FinishPanelShown, int Collisions, float LargestObstacleMove, string MovedObstacle,
    double ClockLeftShare, float MaxHitchDegrees, double Seconds, string Where, IReadOnlyList<string> Touches)
{
    const float MostObstacleMove = 0.02f;
    const double LeastClockLeft = 0.15;
    const float HitchBound = 40f;

    /// <summary>
    /// What keeps the drive from being a clean win: no finish panel, a counted collision, a touch of
    /// any part of the rig (trailer and wheels included), an obstacle moved more than 2 cm, less
    /// than 15 % of the clock left, or a hitch folded to 40° or more. Empty for a clean win.
    /// </summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (!Finished || !FinishPanelShown) problems.Add("did not finish");
        if (Collisions != 0) problems.Add($"{Collisions} collisions");
        if (Touches.Count != 0) problems.Add($"{Touches.Count} touches: {string.Join("; ", Touches.Take(3))}");
        if (LargestObstacleMove > MostObstacleMove) problems.Add($"{MovedObstacle} moved {LargestObstacleMove:0.000} m");
        if (ClockLeftShare < LeastClockLeft) problems.Add($"{ClockLeftShare:P0} of the clock left");
        if (MaxHitchDegrees >= HitchBound) problems.Add($"hitch at {MaxHitchDegrees:0}°");
        return problems;
    }

    public override string ToString() =>
        $"finished {Finished} (panel {FinishPanelShown}), {Collisions} collisions, {Touches.Count} touches, obstacle moved {LargestObstacleMove:0.000} m ({MovedObstacle}), " +
        $"clock left {ClockLeftShare:P0}, hitch up to {MaxHitchDegrees:0}°, {Seconds:0.0} s; {Where}";
}
