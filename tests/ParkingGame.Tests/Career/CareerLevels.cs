using ParkingGame.ContentTool.Classes;
using ParkingGame.ContentTool.Levels;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Career;

/// <summary>The committed level files, read once.</summary>
public static class CareerLevels
{
    static readonly Dictionary<string, IReadOnlyList<CareerLevel>> Read = [];

    /// <summary>The shipped classes, as their class files describe them.</summary>
    public static IReadOnlyList<VehicleClass> Classes => Shipped.Value;

    /// <summary>The size bands of the shipped classes.</summary>
    public static IReadOnlyList<VehicleBand> Bands => [.. Classes.Select(c => c.SizeBand)];

    static readonly Lazy<IReadOnlyList<VehicleClass>> Shipped = new(() => VehicleClass.ReadAll(TestEngines.RepositoryContent));

    public static VehicleBand Band(string cls) => Bands.Single(b => b.Class == cls);

    /// <summary>The career version a class's shipped level file gives: the game marks the progress it stores with it.</summary>
    public static int Version(string cls)
    {
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestEngines.RepositoryContent, LevelFile.PathOf(Band(cls)))));
        return file.RootElement.TryGetProperty("careerVersion", out var v) ? v.GetInt32() : 1;
    }

    public static IReadOnlyList<CareerLevel> Of(string cls)
    {
        lock (Read)
        {
            if (Read.TryGetValue(cls, out var levels)) return levels;
            var text = File.ReadAllText(Path.Combine(TestEngines.RepositoryContent, LevelFile.PathOf(Band(cls))));
            // A failed read stores nothing, so the next call tries again.
            return Read[cls] = LevelFile.Read(text);
        }
    }
}
