using System.Collections;
using System.Globalization;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;

/// <summary>
/// What every obstacle does with a bump: only the player's vehicle counts, and only outside the
/// 3.0 s cool-down after a counted one; a counted bump raises the manager's count, sounds its
/// alarm and shows the count; the fourth fails the level. The kinds add their own reactions.
/// </summary>
public abstract class Obstacle : Behaviour
{
    public const float CoolDownSeconds = 3.0f;
    public const int FailingCollision = 4;

    public ParkingManager? triggerManager;
    /// <summary>True during the cool-down: the obstacle does not count.</summary>
    public bool CanCollid;

    protected override void OnFirstFrame() => triggerManager = Engine.FindWithTag("Manager")?.GetComponent<ParkingManager>();

    protected override void OnCollisionBegin(Collision collision) => CollisionBegan(collision);

    internal void CollisionBegan(Collision collision)
    {
        if (CanCollid || !IsPlayer(collision) || triggerManager == null) return;
        var manager = triggerManager;
        manager.CollisionCount++;
        manager.AlarmSound?.Play();
        OnCounted();
        CanCollid = true;
        StartRoutine(CoolDown());
        if (manager.CollistionCountText != null)
            manager.CollistionCountText.Text = manager.CollisionCount.ToString(CultureInfo.InvariantCulture);
        // A finish is final: a bump after it counts but fails nothing.
        if (manager.CollisionCount >= FailingCollision && manager.FailByCollisions()) OnFailed(manager);
    }

    /// <summary>This kind's own reaction to a counted bump, right after the count and the bump sound.</summary>
    protected virtual void OnCounted() { }

    /// <summary>This kind's part of failing the level on the fourth counted bump (the manager is already stopped).</summary>
    protected abstract void OnFailed(ParkingManager manager);

    /// <summary>The object of the other body (or of the collider when it has none).</summary>
    static bool IsPlayer(Collision collision) =>
        (collision.RigidBody?.SceneObject ?? collision.SceneObject).CompareTag("Player");

    IEnumerator CoolDown()
    {
        yield return Wait.Seconds(CoolDownSeconds);
        CanCollid = false;
    }
}
