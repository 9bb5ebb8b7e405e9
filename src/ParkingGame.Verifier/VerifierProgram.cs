using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using ParkingGame.Backend.Hosting;
using DatabaseOptions = ParkingGame.Backend.Hosting.AccountOptions.DatabaseOptions;
using ParkingGame.Backend.Runs;
using ParkingGame.Backend.Storage;
using ParkingGame.Engine.Content;

namespace ParkingGame.Verifier;

/// <summary>
/// The verifier on its own: the account database from the service's settings
/// ("Account:Database:PostgresConnectionString" or ":SqlitePath", from appsettings.json beside
/// the program, the environment as Account__Database__..., or the command line as
/// --Account:Database:... value), the content folder from "Verifier:Content" (default: the one
/// beside the program, beside the game one folder up, or the nearest above the working folder).
/// Runs until SIGTERM or SIGINT.
/// </summary>
public static class VerifierProgram
{
    public static async Task<int> Main(string[] args)
    {
        IConfiguration config;
        try
        {
            config = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
                .AddEnvironmentVariables()
                .AddCommandLine(args)
                .Build();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException)
        {
            await Console.Error.WriteLineAsync($"ParkingGame.Verifier: the settings cannot be read: {ex.Message}");
            return 2;
        }
        using var logs = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information));
        var log = logs.CreateLogger("ParkingGame.Verifier");
        var database = config.GetSection("Account:Database").Get<DatabaseOptions>() ?? new DatabaseOptions();
        var content = config["Verifier:Content"] is { Length: > 0 } given ? Path.GetFullPath(given) : ContentBesideProgram();
        if (!Directory.Exists(Path.Combine(content, "scenes")))
        {
            log.LogError("No content folder at {Content} (give Verifier:Content)", content);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            stop.Cancel();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

        await using var db = AccountService.OpenDatabase(database);
        try { await Migrator.MigrateAsync(db, stop.Token); }
        catch (OperationCanceledException) { return 0; }
        using var verifier = new RunVerifier(new RunStore(db), content, logs);
        await verifier.RunAsync(stop.Token);
        return 0;
    }

    static string ContentBesideProgram()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "scenes"))) return beside;
        var game = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "content"));
        return Directory.Exists(Path.Combine(game, "scenes")) ? game : ContentLibrary.FindDefaultRoot();
    }
}
