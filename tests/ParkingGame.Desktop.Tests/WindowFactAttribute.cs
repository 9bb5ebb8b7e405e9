using ParkingGame.Desktop;

namespace ParkingGame.Desktop.Tests;

/// <summary>
/// A test that needs a display. Without one it is skipped with the reason, except under CI
/// (CI=true), where it runs and fails: CI must provide a virtual display.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.CanOpenWindow(out var reason) && !IsCi)
            Skip = $"No display to open a window on ({reason}); run under xvfb-run -a";
    }

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
