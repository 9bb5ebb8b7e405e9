using System.Collections;
using ParkingGame.Engine;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Rendering;

/// <summary>
/// A parked car: counts bumps like a plain obstacle, blinks its alarm lights and sounds its own
/// alarm. The fourth collision fails the level but the car stays and keeps counting.
/// </summary>
public class CollisionItemCar : Obstacle
{
    public Light[] AlarmLights = [];
    public float AlarmDelay = 1.0f;

    protected override void OnCounted()
    {
        StartRoutine(BlinkAlarmLights());
        GetComponent<AudioSource>()?.Play();
    }

    protected override void OnFailed(ParkingManager manager) => manager.ShowFailedMenu(ParkingManager.CollisionsReason);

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
}
