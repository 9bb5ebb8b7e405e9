using ParkingGame.Testing;

namespace ParkingGame.Tests.Account;

/// <summary>A scripted contract service per test class, with its own identity key folder; scripts are cleared between tests by the class.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    readonly TempFolder identity = new();
    public ContractService Service { get; private set; } = null!;

    public async Task InitializeAsync() => Service = await ContractService.StartAsync(identity.Path);

    public async Task DisposeAsync()
    {
        await Service.DisposeAsync();
        identity.Dispose();
    }
}
