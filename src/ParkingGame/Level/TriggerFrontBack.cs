using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

/// <summary>
/// An end sensor of a parking spot: its flag holds while the matching end collider of the vehicle
/// ("Front" or "Back") is inside, so a vehicle facing the wrong way sets nothing.
/// </summary>
public class TriggerFrontBack : Behaviour
{
    public ParkingManager? manager;
    public TriggerType triggerType;

    protected override void OnTriggerEnter(Collider other) => Report(other, true);

    protected override void OnTriggerExit(Collider other) => Report(other, false);

    void Report(Collider other, bool inside)
    {
        if (manager == null) return;
        if (triggerType == TriggerType.Front && other.CompareTag("Front")) manager.tFront = inside;
        if (triggerType == TriggerType.Back && other.CompareTag("Back")) manager.tBack = inside;
    }
}
