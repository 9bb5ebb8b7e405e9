using System.Collections;
using ParkingGame.Engine;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;

/// <summary>
/// A parked car: counts bumps like a plain obstacle, blinks its alarm lights and sounds its own
/// alarm. The fourth collision fails the level but the car stays and keeps counting.
/// </summary>
public class CollisionItemCar : Behaviour
{
    public ParkingManager? triggerManager;
    public bool CanCollid;
    public Light[] AlarmLights = [];
    public float AlarmDelay = 1.0f;

    protected override void OnFirstFrame() => triggerManager = CollisionItem.FindManager(Engine);

    protected override void OnCollisionBegin(Collision collision) => CollisionBegan(collision);

    internal void CollisionBegan(Collision collision)
    {
        if (CanCollid || !CollisionItem.IsPlayer(collision) || triggerManager == null) return;
        var manager = triggerManager;
        CollisionItem.Count(manager);
        StartRoutine(BlinkAlarmLights());
        GetComponent<AudioSource>()?.Play();
        CanCollid = true;
        StartRoutine(CoolDown());
        CollisionItem.ShowCount(manager);
        if (manager.CollisionCount >= CollisionItem.FailingCollision && manager.FailByCollisions())
            manager.FailedMenu?.SetActive(true);
    }

    /// <summary>Flips every alarm light every <see cref="AlarmDelay"/> seconds until the level ends.</summary>
    IEnumerator BlinkAlarmLights()
    {
        while (true)
        {
            foreach (var light in AlarmLights)
                if (light != null) light.Enabled = !light.Enabled;
            yield return Wait.Seconds(AlarmDelay);
        }
    }

    IEnumerator CoolDown()
    {
        yield return Wait.Seconds(CollisionItem.CoolDownSeconds);
        CanCollid = false;
    }
}
