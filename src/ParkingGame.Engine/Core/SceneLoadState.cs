namespace ParkingGame.Engine;

/// <summary>Where a scene load stands.</summary>
public enum SceneLoadState
{
    /// <summary>Asked for; it runs at the end of the frame.</summary>
    Pending,
    /// <summary>The scene replaced the one before it.</summary>
    Loaded,
    /// <summary>The scene could not be read or built; the scene before it is still running.</summary>
    Failed,
    /// <summary>A later request in the same frame took its place; nothing was loaded for it.</summary>
    Superseded,
}
