namespace ParkingGame.Desktop.Tests;

/// <summary>
/// raylib keeps one window per process: tests that open it in this process take turns, and run
/// apart from the rest (display tests change the process-wide DISPLAY and open windows of their own).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindowCollection
{
    public const string Name = "raylib window";
}
