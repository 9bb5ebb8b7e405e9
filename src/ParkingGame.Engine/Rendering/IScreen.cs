namespace ParkingGame.Engine.Rendering;

/// <summary>The picture the game draws into: its resolution and full-screen state.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    bool FullScreen { get; }
    void SetResolution(int width, int height, bool fullScreen);
    /// <summary>The graphics quality preset in force (0 fastest to 5 best).</summary>
    int QualityLevel { get; }
    void SetQualityLevel(int level);
}
