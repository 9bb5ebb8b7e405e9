namespace ParkingGame.Backend.Runs;

/// <summary>Where an uploaded run stands; the names are the wire's and the database's.</summary>
public static class RunStatus
{
    public const string Pending = "pending";
    public const string Accepted = "accepted";
    public const string Rejected = "rejected";
}
