// The account service on its own: `dotnet run --project src/ParkingGame.Backend -- --urls http://0.0.0.0:8080`.
// Settings from appsettings.json, the environment (Account__ScramblerKey=...) and the command line.
using ParkingGame.Backend.Hosting;

WebApplication app;
try
{
    var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory }).AddAccountService();
    app = await AccountService.BuildAsync(builder);
}
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine($"ParkingGame.Backend: {ex.Message}");
    return 2;
}
await app.StartAsync();
foreach (var address in AccountService.Addresses(app))
    app.Logger.LogInformation("Account service listening on {Address}", address);
await app.WaitForShutdownAsync();
return 0;
