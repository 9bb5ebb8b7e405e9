namespace ParkingGame.Desktop.Tests;

/// <summary>raylib keeps one window per process: tests that open it in this process take turns.</summary>
[CollectionDefinition(Name)]
public sealed class RaylibWindowCollection
{
    public const string Name = "raylib window";
}
