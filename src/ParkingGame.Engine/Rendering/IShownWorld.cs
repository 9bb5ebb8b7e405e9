namespace ParkingGame.Engine.Rendering;

/// <summary>
/// Registered with an engine's services while the window should show the 3D world of another
/// engine (a replay running in an engine of its own): its cameras, renderers and lights are drawn
/// in place of this engine's, and this engine's UI over them.
/// </summary>
public interface IShownWorld
{
    /// <summary>The engine whose world is drawn, or null for this engine's own.</summary>
    GameEngine? World { get; }
}
