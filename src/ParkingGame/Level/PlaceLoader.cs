using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

/// <summary>
/// In a level layout: builds the place the level is set in (its scenery) when the layout is
/// switched on, so a level scene builds the scenery of the one level played, not of all of them.
/// </summary>
public class PlaceLoader : Behaviour
{
    /// <summary>The place's template.</summary>
    public SceneObject? place;

    /// <summary>The place built, or null.</summary>
    public SceneObject? Built { get; private set; }

    protected override void OnCreate()
    {
        if (place == null)
        {
            Log.LogWarning("Please add the place's template to PlaceLoader");
            return;
        }
        Built = Engine.Instantiate(place, Transform.Position, Transform.Rotation, SceneObject);
    }
}
