using ParkingGame.Testing;

namespace ParkingGame.Tests.Account;

/// <summary>
/// Tests against the scripted contract service in the test's process, which takes any provider token: a
/// service and a data folder of the test's own, started before and removed after each test.
/// </summary>
public abstract class ContractServiceTest : IAsyncLifetime
{
    readonly TempFolder identity = new();
    protected readonly TempFolder data = new();
    protected ContractService service = null!;

    public async Task InitializeAsync()
    {
        service = await ContractService.StartInProcessAsync(identity.Path);
        service.AcceptAnyToken = true;
    }

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        identity.Dispose();
        data.Dispose();
    }
}
