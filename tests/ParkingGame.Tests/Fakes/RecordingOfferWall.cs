using ParkingGame.Engine;

namespace ParkingGame.Tests.Fakes;

/// <summary>An offer wall in the scene that records how the sign-in set it up.</summary>
public sealed class RecordingOfferWall : Behaviour, IOfferWallSetup
{
    public List<string> Calls { get; } = new();
    public void InitForUser(string userId) => Calls.Add("user:" + userId);
    public void InitWithoutUser() => Calls.Add("simple");
}
