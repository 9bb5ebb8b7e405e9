using ParkingGame.Platform.Desktop.OfferWalls;

namespace ParkingGame.Tests.Earning;

/// <summary>
/// Where postback tests send: the scripted loopback server always, and a real account service
/// when PARKINGGAME_POSTBACK_TARGET_URL names one (with PARKINGGAME_POSTBACK_TARGET_SECRETS as
/// "tapjoy=…,adgem=…,ironsource=…,offertoro=…" and PARKINGGAME_POSTBACK_TARGET_USER an existing
/// user ID). Only loopback addresses are taken.
/// </summary>
public sealed class PostbackTarget : IDisposable
{
    public const string UrlVariable = "PARKINGGAME_POSTBACK_TARGET_URL";
    public const string SecretsVariable = "PARKINGGAME_POSTBACK_TARGET_SECRETS";
    public const string UserVariable = "PARKINGGAME_POSTBACK_TARGET_USER";

    PostbackTarget(string name, string url, IReadOnlyDictionary<string, string> secrets, string userId, ScriptedPostbackServer? server)
    {
        Name = name;
        UserId = userId;
        Server = server;
        Options = new OfferWallStandInOptions
        {
            AccountServiceUrl = url,
            Secrets = secrets,
            Retries = new ParkingGame.Platform.RetryBackoff(TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(80), 3),
            TryTimeout = TimeSpan.FromSeconds(5),
        };
    }

    public string Name { get; }
    public string UserId { get; }
    public OfferWallStandInOptions Options { get; }
    /// <summary>The scripted server, whose requests and credits a test can read; null for a real service.</summary>
    public ScriptedPostbackServer? Server { get; }

    public static PostbackTarget Scripted()
    {
        var server = new ScriptedPostbackServer();
        return new PostbackTarget("scripted", server.BaseUrl, ScriptedPostbackServer.Secrets, "42", server);
    }

    /// <summary>The real service named by the environment, or null when none is named.</summary>
    public static PostbackTarget? FromEnvironment()
    {
        var url = Environment.GetEnvironmentVariable(UrlVariable);
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !u.IsLoopback) throw new InvalidOperationException($"{UrlVariable} must be a loopback address");
        var secrets = (Environment.GetEnvironmentVariable(SecretsVariable) ?? "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        return new PostbackTarget("service", url, secrets, Environment.GetEnvironmentVariable(UserVariable) ?? "1", null);
    }

    public static IEnumerable<string> Names => FromEnvironment() is null ? ["scripted"] : ["scripted", "service"];

    public static PostbackTarget Open(string name) => name == "scripted" ? Scripted() : FromEnvironment() ?? throw new InvalidOperationException("no service is named");

    public void Dispose() => Server?.Dispose();

    public override string ToString() => Name;
}
