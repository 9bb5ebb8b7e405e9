using System.Collections;
using ParkingGame.Engine;

/// <summary>Removes its scene object, with all it carries, a few seconds after it appeared.</summary>
public class TimedObjectDetroyer : Behaviour
{
    /// <summary>Seconds of game time the object lives.</summary>
    public float destroyTime = 3;

    bool started;

    // Counted from the object's creation (its first enable), not from its first frame.
    protected override void OnEnabled()
    {
        if (started) return;
        started = true;
        StartRoutine(DestroyLater());
    }

    IEnumerator DestroyLater()
    {
        yield return Wait.Seconds(destroyTime);
        Destroy(SceneObject);
    }
}
