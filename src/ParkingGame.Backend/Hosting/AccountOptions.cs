using ParkingGame.Backend.Scrambling;

namespace ParkingGame.Backend.Hosting;

/// <summary>The "Account" configuration section. Secrets come from the environment or the command line, never from a committed file.</summary>
public sealed class AccountOptions
{
    public const string SectionName = "Account";

    /// <summary>Shared with the game: 12 letters or digits. The service refuses to start without it.</summary>
    public string? ScramblerKey { get; set; }

    /// <summary>The newest version of the game ("v" of /api/ver) and whether every older one must update ("f").</summary>
    public int LatestVersion { get; set; }
    public bool ForceUpdate { get; set; }

    public DatabaseOptions Database { get; set; } = new();
    public SessionOptions Sessions { get; set; } = new();
    public GeolocationOptions Geolocation { get; set; } = new();
    public LimitOptions Limits { get; set; } = new();
    public OfferWallOptions OfferWalls { get; set; } = new();
    public PushOptions Push { get; set; } = new();
    public RetentionOptions Retention { get; set; } = new();
    public CacheOptions Cache { get; set; } = new();

    public sealed class DatabaseOptions
    {
        /// <summary>A PostgreSQL connection string; when set, it is used instead of the SQLite file.</summary>
        public string? PostgresConnectionString { get; set; }
        /// <summary>The SQLite file, relative to the working folder unless absolute.</summary>
        public string SqlitePath { get; set; } = "account.db";
        /// <summary>
        /// PostgreSQL connections committing offer-wall credits, each a group of the credits that
        /// arrived meanwhile in one transaction (SQLite always has one).
        /// </summary>
        public int CreditWriters { get; set; } = 8;
        /// <summary>
        /// Credits arriving together share one transaction and one sync (on PostgreSQL written
        /// as sets, a few round trips per group). Unset: on; false commits each credit in a
        /// transaction of its own.
        /// </summary>
        public bool? GroupCommit { get; set; }
    }

    public sealed class SessionOptions
    {
        public double LifetimeHours { get; set; } = 24 * 7;
        /// <summary>The newest sessions a user keeps; an older one stops working when a new one is made.</summary>
        public int MaxPerUser { get; set; } = 10;
    }

    /// <summary>A stand-in for the game's IP-geolocation lookup ("GET /json/"), for play without the outside service.</summary>
    public sealed class GeolocationOptions
    {
        public bool Enabled { get; set; }
        public string Country { get; set; } = "US";
    }

    public sealed class LimitOptions
    {
        public long MaxRequestBodyBytes { get; set; } = 64 * 1024;
        public int MaxFormValueLength { get; set; } = 16 * 1024;
        public int MaxFormFields { get; set; } = 32;
        /// <summary>Requests per minute from one address.</summary>
        public int LoginPerMinute { get; set; } = 30;
        public int VersionPerMinute { get; set; } = 60;
        public int ProfilePerMinute { get; set; } = 240;
        public int PostbackPerMinute { get; set; } = 1200;
        public int PushPerMinute { get; set; } = 240;
        /// <summary>Run uploads per minute from one address, and reads of boards and runs.</summary>
        public int RunUploadPerMinute { get; set; } = 60;
        public int BoardPerMinute { get; set; } = 600;
        /// <summary>The largest run file taken (a minute of driving is a few kilobytes).</summary>
        public int MaxRunFileBytes { get; set; } = 256 * 1024;
        /// <summary>Count the budgets in the database, shared by every instance on it; unset: on with PostgreSQL, off with SQLite.</summary>
        public bool? SharedAcrossInstances { get; set; }
    }

    public sealed class OfferWallOptions
    {
        /// <summary>The most offer-wall points one player may earn in one UTC day, all networks together.</summary>
        public long DailyCapPerUser { get; set; } = 100_000;
        public OfferWallNetworkOptions Tapjoy { get; set; } = new();
        public OfferWallNetworkOptions AdGem { get; set; } = new();
        public OfferWallNetworkOptions IronSource { get; set; } = new();
        public OfferWallNetworkOptions OfferToro { get; set; } = new();
    }

    public sealed class RetentionOptions
    {
        /// <summary>Postback audit rows older than this are dropped; 0 keeps them for ever.</summary>
        public double AuditDays { get; set; } = 180;
        /// <summary>How often the background pruning runs (it also drops the rate windows that are over).</summary>
        public double PruneIntervalMinutes { get; set; } = 5;
    }

    /// <summary>Signed-in profiles kept in memory, so that a profile request costs no query.</summary>
    public sealed class CacheOptions
    {
        public bool Enabled { get; set; } = true;
        /// <summary>The most sessions (and users) kept; past it some are forgotten and read again when asked for.</summary>
        public int MaxSessions { get; set; } = 100_000;
    }

    public sealed class PushOptions
    {
        /// <summary>Key of the administrative send; empty turns the send off.</summary>
        public string? AdminKey { get; set; }
        public int KeepPerDevice { get; set; } = 100;
        public int MaxWaitSeconds { get; set; } = 25;
        /// <summary>How often a waiting poll looks at the store itself, besides being woken by sends (PostgreSQL wakes it from every instance).</summary>
        public double RecheckSeconds { get; set; } = 1;
    }

    /// <summary>Why the options cannot run the service, or null. Never repeats a secret.</summary>
    public string? Problem()
    {
        if (!TokenScrambler.IsValidKey(ScramblerKey))
            return $"{SectionName}:ScramblerKey must be set to {TokenScrambler.KeyLength} ASCII letters or digits (the key the game is built with)";
        if (Sessions.LifetimeHours <= 0 || Sessions.MaxPerUser < 1) return $"{SectionName}:Sessions needs a positive LifetimeHours and MaxPerUser";
        if (Database.CreditWriters is < 1 or > 64) return $"{SectionName}:Database:CreditWriters must be between 1 and 64";
        if (Limits.MaxRunFileBytes is < 1024 or > 16 * 1024 * 1024) return $"{SectionName}:Limits:MaxRunFileBytes must be between 1024 and 16777216";
        if (Limits.MaxRequestBodyBytes < 1024) return $"{SectionName}:Limits:MaxRequestBodyBytes must be at least 1024";
        if (!(Retention.AuditDays >= 0) || !(Retention.PruneIntervalMinutes > 0))
            return $"{SectionName}:Retention needs AuditDays of 0 or more and a positive PruneIntervalMinutes";
        if (!(Push.RecheckSeconds > 0)) return $"{SectionName}:Push:RecheckSeconds must be positive";
        if (Cache.MaxSessions < 1) return $"{SectionName}:Cache:MaxSessions must be positive";
        if (OfferWalls.DailyCapPerUser < 1) return $"{SectionName}:OfferWalls:DailyCapPerUser must be positive";
        return null;
    }
}
