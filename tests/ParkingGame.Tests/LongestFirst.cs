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
        ("Career Bus", 93), ("Career Car", 82), ("Keyboard Truck", 76), ("TruckCareerBandTests", 60),
        ("Keyboard Bus", 58), ("RunResimulationTests", 58), ("CarCareerSensorTests", 57),
        ("RunForgeryTests", 50), ("RunUploadTests", 46), ("BrakingTests", 37), ("Keyboard Car", 36),
        ("Account.SignInTests", 35), ("AddedClassTests", 35), ("TruckCareerSensorTests", 34),
        ("BusCareerSensorTests", 30), ("RunBoardTests", 28), ("Career Truck", 28), ("CarCareerBandTests", 29),
        ("BusCareerBandTests", 21),
        ("DesktopSignInTests", 22), ("GhostTests", 22), ("ParkedVehicleTests", 20), ("BestRunTests", 20),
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
