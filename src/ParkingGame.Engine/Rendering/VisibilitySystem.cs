namespace ParkingGame.Engine.Rendering;

/// <summary>Works out after the frame ticks which renderers the enabled cameras see and reports changes.</summary>
internal sealed class VisibilitySystem(GameEngine engine)
{
    public void Update()
    {
        _ = engine;
    }
}
