/*
 * Runs the service as a separate dotnet process and checks it from outside. Start builds the
 * command line and environment; one test waits for the listening line, calls the address found
 * there and kills the process, while the other lets the process end by itself and reads its error
 * output and exit code.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Backend.Tests.Hosting;

/// <summary>The service as its own program: settings from the environment and the command line, either store.</summary>
public sealed partial class StandaloneServiceTests
{
    static readonly string Program = Path.Combine(AppContext.BaseDirectory, "ParkingGame.Backend.dll");

    /// <summary>
    /// Passes each argument through ArgumentList, so a connection string with spaces needs no
    /// quoting. The working directory is the test's database folder, which is where the SQLite file
    /// is expected.
    /// </summary>
    static Process Start(TestDatabase db, string? key, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = db.Folder };
        info.ArgumentList.Add(Program);
        info.ArgumentList.Add("--urls");
        // Port 0 lets the system pick a free port, so the real one has to be read from the output.
        info.ArgumentList.Add("http://127.0.0.1:0");
        if (db.Options.PostgresConnectionString is { } pg) { info.ArgumentList.Add("--Account:Database:PostgresConnectionString"); info.ArgumentList.Add(pg); }
        foreach (var a in args) info.ArgumentList.Add(a);
        // The double underscore in an environment name becomes a colon, so this sets
        // Account:ScramblerKey.
        info.Environment["Account__ScramblerKey"] = key;
        info.Environment["Logging__Console__FormatterName"] = "simple";
        return System.Diagnostics.Process.Start(info)!;
    }

    /// <summary>
    /// Group 1 is the address with its port, which the test uses as the client's base address.
    /// </summary>
    [GeneratedRegex(@"Account service listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task It_starts_with_its_key_from_the_environment_and_its_store_and_version_from_the_command_line(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        using var process = Start(db, "Stand4l0neKy", "--Account:LatestVersion", "33");
        try
        {
            string? url = null;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Ends in one of three ways: the line is found, the output closes because the process
            // ended and url stays null, or 60 seconds pass and the read throws.
            while (url == null && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (Listening().Match(line) is { Success: true } m) url = m.Groups[1].Value;
            Assert.NotNull(url);
            using var client = new HttpClient { BaseAddress = new Uri(url) };
            using var response = await client.PostAsync("/api/ver", null);
            Assert.Equal(33, (await Json.ObjectAsync(response)).GetProperty("v").GetInt32());
            if (provider == StoreProvider.Sqlite) Assert.True(File.Exists(Path.Combine(db.Folder, "account.db")));
        }
        finally
        {
            // The finally block runs before the database is disposed, and waiting for the exit
            // makes sure the process no longer holds its files by then.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task Without_a_usable_key_it_exits_and_names_the_setting_without_the_value()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        using var process = Start(db, "bad key!");
        // Reading to the end finishes when the process closes its error stream, so this already
        // waits for it. ExitCode may be read only after the exit, hence the wait that follows.
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("Account:ScramblerKey", error);
        Assert.DoesNotContain("bad key!", error);
    }
}
