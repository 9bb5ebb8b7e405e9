namespace ParkingGame.Backend.Storage;

/// <summary>The database engines the account store runs on.</summary>
public enum StoreProvider
{
    /// <summary>One file beside the service: the embedded default and small deployments.</summary>
    Sqlite,
    /// <summary>Shared by any number of service instances.</summary>
    Postgres,
}
