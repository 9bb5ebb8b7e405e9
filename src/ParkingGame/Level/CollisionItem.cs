/// <summary>
/// A plain obstacle (a cone, a barrier): counts a bump by the player's vehicle into the manager,
/// ignores further bumps for 3.0 s, and on the fourth counted collision fails the level, freezes
/// the vehicle and retires itself.
/// </summary>
public class CollisionItem : Obstacle
{
    protected override void OnFailed(ParkingManager manager)
    {
        manager.ShowFailedMenu(ParkingManager.CollisionsReason);
        manager.Controller?.SetActive(false);
        VehicleFreeze.FreezePlayer(Engine);
        Destroy(this);
    }
}
