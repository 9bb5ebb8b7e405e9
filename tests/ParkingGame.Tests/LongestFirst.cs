using Xunit.Abstractions;

[assembly: TestCollectionOrderer("ParkingGame.Tests.LongestFirst", "ParkingGame.Tests")]

namespace ParkingGame.Tests;

/// <summary>
/// Starts the test collections that take longest first, so that the many short ones fill the
/// threads around them instead of one long collection starting late and running on alone at the
/// end. The seconds are the collections' summed test durations measured on a loaded 15-core
/// machine; a stale figure only moves a collection in the queue, every collection still runs.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    static readonly (string Name, int Seconds)[] Measured =
    [
        ("Career Bus", 80), ("RunForgeryTests", 78), ("Keyboard Truck", 68), ("RunUploadTests", 68),
        ("Career Car", 67), ("RunResimulationTests", 63), ("TruckCareerBandTests", 60), ("Career Truck", 55),
        ("Keyboard Bus", 54), ("CarCareerSensorTests", 49), ("Keyboard Car", 47), ("Account.SignInTests", 44),
        ("TruckCareerSensorTests", 42), ("BrakingTests", 38), ("AddedClassTests", 34), ("BusCareerSensorTests", 29),
        ("CarCareerBandTests", 23), ("RunBoardTests", 22), ("DesktopSignInTests", 22), ("GhostTests", 21),
        ("ParkedVehicleTests", 20), ("BusCareerBandTests", 20), ("BestRunTests", 16),
    ];

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Seconds).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    static int Seconds(ITestCollection collection)
    {
        foreach (var (name, seconds) in Measured)
            if (collection.DisplayName.EndsWith(name, StringComparison.Ordinal)) return seconds;
        return 0;
    }
}
