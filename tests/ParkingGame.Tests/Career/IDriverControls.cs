namespace ParkingGame.Tests.Career;

/// <summary>
/// The controls a player has in a level: the throttle and brake pedals, the drive/reverse
/// toggle (only below walking pace) and the steering (−1 full left to 1 full right, as the
/// wheel widget gives it). The route follower drives through these alone.
/// </summary>
public interface IDriverControls
{
    bool InReverse { get; }
    void Throttle(bool pressed);
    void Brake(bool pressed);
    void ToggleReverse();
    void Steer(float value);
    /// <summary>Hands this frame's controls to the vehicle, once per frame as the driver input does.</summary>
    void Apply();
}
