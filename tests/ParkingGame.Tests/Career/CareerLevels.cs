/*
 * Looks up a class's band and caches its parsed levels under a lock, so tests running side by side
 * share one list per class.
 */
using ParkingGame.ContentTool.Levels;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Career;

/// <summary>The committed level files, read once.</summary>
public static class CareerLevels
{
    static readonly Dictionary<string, IReadOnlyList<CareerLevel>> Read = [];

    public static VehicleBand Band(string cls) => VehicleBand.All.Single(b => b.Class == cls);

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
