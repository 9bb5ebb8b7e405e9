namespace ParkingGame.Tests.Account;

/// <summary>
/// The account service the end-to-end tests sign in against: the scripted contract service with
/// the development identity provider, or a running account service named by
/// PARKINGGAME_TEST_ACCOUNT_SERVICE (its scrambler key in PARKINGGAME_TEST_ACCOUNT_SERVICE_KEY; it must
/// serve the development identity provider under /dev-idp).
/// </summary>
public sealed class AccountServiceUnderTest : IAsyncDisposable
{
    public const string UrlVariable = "PARKINGGAME_TEST_ACCOUNT_SERVICE";
    public const string KeyVariable = "PARKINGGAME_TEST_ACCOUNT_SERVICE_KEY";

    readonly ContractService? scripted;

    AccountServiceUnderTest(string url, string key, ContractService? scripted)
    {
        Url = url.TrimEnd('/');
        Key = key;
        this.scripted = scripted;
    }

    public string Url { get; }
    public string Key { get; }

    /// <summary>The points a new player starts with, when known.</summary>
    public string? StartingPoints => scripted != null ? "1500" : null;

    public static async Task<AccountServiceUnderTest> StartAsync(string identityFolder)
    {
        if (Environment.GetEnvironmentVariable(UrlVariable) is { Length: > 0 } url)
            return new AccountServiceUnderTest(url, Environment.GetEnvironmentVariable(KeyVariable) ?? "", null);
        var service = await ContractService.StartAsync(identityFolder);
        return new AccountServiceUnderTest(service.Url, ContractService.Key, service);
    }

    public async ValueTask DisposeAsync()
    {
        if (scripted != null) await scripted.DisposeAsync();
    }
}
