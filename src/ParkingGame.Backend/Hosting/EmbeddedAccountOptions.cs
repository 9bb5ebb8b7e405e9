namespace ParkingGame.Backend.Hosting;

/// <summary>How the game starts its own account service.</summary>
public sealed record EmbeddedAccountOptions
{
    /// <summary>The player's data folder; the database and the development provider's keys live in it.</summary>
    public required string DataDirectory { get; init; }
    /// <summary>The scrambler key the game itself is built with.</summary>
    public required string ScramblerKey { get; init; }
    public int LatestVersion { get; init; }
    public bool ForceUpdate { get; init; }
    /// <summary>What the geolocation stand-in answers; null takes it from the system's language setting.</summary>
    public string? Country { get; init; }
    /// <summary>Where the service's log lines go; none when null.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }
    /// <summary>Further settings in configuration form ("Account:OfferWalls:DailyCapPerUser" = "5000"), applied last.</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();
}
