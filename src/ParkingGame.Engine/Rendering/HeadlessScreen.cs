/*
 * Keeps the latest size and mode as state and appends each resolution request to a list in call
 * order, so repeats stay visible.
 */
namespace ParkingGame.Engine.Rendering;

/// <summary>A screen with no window: it records what the game asked for.</summary>
public sealed class HeadlessScreen : IScreen
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen { get; private set; }
    public int QualityLevel { get; private set; } = 3;
    public List<(int Width, int Height, bool FullScreen)> Requests { get; } = new();

    public void SetResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        Requests.Add((width, height, fullScreen));
    }

    /// <summary>
    /// Out-of-range levels go to the nearest end, so 9 is stored as 5; Requests gets no entry.
    /// </summary>
    public void SetQualityLevel(int level) => QualityLevel = Math.Clamp(level, 0, 5);
}
