using Raylib_cs;
using ParkingGame.Engine.Rendering;

namespace ParkingGame.Desktop;

/// <summary>
/// The game's screen on the desktop. The resolution the game sets becomes the size the picture is
/// drawn at (then scaled into the window, letterboxed), so the window keeps the size the player
/// gave it. Full screen is the player's own toggle (F11, kept in the preferences): the game's
/// full-screen flag is not followed.
/// </summary>
public sealed class DesktopScreen : IScreen
{
    public const int MinSize = 64, MaxSize = 7680;

    public DesktopScreen(int qualityLevel = 3) => QualityLevel = Math.Clamp(qualityLevel, 0, QualityPresets.Count - 1);

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen => Raylib.IsWindowReady() && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public int QualityLevel { get; private set; }
    public QualityPreset Preset => QualityPresets.For(QualityLevel);

    /// <summary>What the game asked for last, full-screen flag included.</summary>
    public (int Width, int Height, bool FullScreen)? LastRequest { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        LastRequest = (width, height, fullScreen);
        Width = Math.Clamp(width, MinSize, MaxSize);
        Height = Math.Clamp(height, MinSize, MaxSize);
    }

    public void SetQualityLevel(int level) => QualityLevel = Math.Clamp(level, 0, QualityPresets.Count - 1);
}
