using System.Collections;
using System.Globalization;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

/// <summary>
/// A plain obstacle (a cone, a barrier): counts a bump by the player's vehicle into the manager,
/// ignores further bumps for 3.0 s, and on the fourth counted collision fails the level.
/// </summary>
public class CollisionItem : Behaviour
{
    public const float CoolDownSeconds = 3.0f;
    public const int FailingCollision = 4;

    public ParkingManager? triggerManager;
    /// <summary>True during the cool-down: the obstacle does not count.</summary>
    public bool CanCollid;

    protected override void OnFirstFrame() => triggerManager = FindManager(Engine);

    public static ParkingManager? FindManager(GameEngine engine) => engine.FindWithTag("Manager")?.GetComponent<ParkingManager>();

    /// <summary>The object of the other body (or of the collider when it has none).</summary>
    public static bool IsPlayer(Collision collision) =>
        (collision.RigidBody?.SceneObject ?? collision.SceneObject).CompareTag("Player");

    /// <summary>Counts a collision: +1, the bump sound, the count label. Returns the new count.</summary>
    public static int Count(ParkingManager manager)
    {
        manager.CollisionCount++;
        manager.AlarmSound?.Play();
        return manager.CollisionCount;
    }

    public static void ShowCount(ParkingManager manager)
    {
        if (manager.CollistionCountText != null)
            manager.CollistionCountText.Text = manager.CollisionCount.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnCollisionBegin(Collision collision) => CollisionBegan(collision);

    internal void CollisionBegan(Collision collision)
    {
        if (CanCollid || !IsPlayer(collision) || triggerManager == null) return;
        var manager = triggerManager;
        Count(manager);
        CanCollid = true;
        StartRoutine(CoolDown());
        ShowCount(manager);
        if (manager.CollisionCount >= FailingCollision && manager.FailByCollisions())
        {
            manager.FailedMenu?.SetActive(true);
            manager.Controller?.SetActive(false);
            VehicleFreeze.FreezePlayer(Engine);
            Destroy(this);
        }
    }

    IEnumerator CoolDown()
    {
        yield return Wait.Seconds(CoolDownSeconds);
        CanCollid = false;
    }
}
