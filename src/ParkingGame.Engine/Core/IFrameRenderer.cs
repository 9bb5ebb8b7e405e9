namespace ParkingGame.Engine;

/// <summary>Draws a frame; the desktop backend implements it, headless runs have none.</summary>
public interface IFrameRenderer
{
    void DrawFrame(GameEngine engine);
}
