using ParkingGame.Engine;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;

namespace ParkingGame.Bench;

/// <summary>The desktop platform as the game runs it, with no account service and its files in a folder of the bench's own.</summary>
static class BenchPlatform
{
    static readonly Lazy<string> DataFolder = new(() =>
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"parkinggame-bench-{Environment.ProcessId}")).FullName);

    public static GamePlatform For(GameEngine engine) => DesktopGamePlatform.Create(engine, new AccountOptions(), DataFolder.Value, [], null);
}
