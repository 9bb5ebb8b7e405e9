using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

/// <summary>
/// One of the four spot sensors: keeps its flag of the manager true on every physics tick that
/// the vehicle's body (or its trailer) stays inside, and false when it leaves.
/// </summary>
public class ParkingTrigger : Behaviour
{
    public int tNum;
    public ParkingManager? tManager;

    static bool IsVehicle(Collider other) => other.CompareTag("Player") || other.CompareTag("Trailer");

    protected override void OnTriggerStay(Collider other)
    {
        if (IsVehicle(other)) SetFlag(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsVehicle(other)) SetFlag(false);
    }

    void SetFlag(bool value)
    {
        if (tManager == null) return;
        switch (tNum)
        {
            case 1: tManager.t0 = value; break;
            case 2: tManager.t1 = value; break;
            case 3: tManager.t2 = value; break;
            case 4: tManager.t3 = value; break;
        }
    }
}
