using System.Diagnostics;
using Raylib_cs;

namespace ParkingGame.Bench;

/// <summary>
/// The baseline of a start: a raylib window of the game's size that draws one cleared frame and
/// closes, run as a process of its own by <see cref="StartupBench"/> and <see cref="FootprintBench"/>.
/// </summary>
public static class BareWindow
{
    public const string Argument = "bare-window";

    public static void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        using (var self = Process.GetCurrentProcess())
            Console.Error.WriteLine($"First frame after {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms (bare window)");
        Raylib.CloseWindow();
    }
}
