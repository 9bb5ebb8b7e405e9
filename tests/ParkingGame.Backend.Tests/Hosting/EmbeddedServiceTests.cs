/*
 * Starts EmbeddedAccountService inside the test process and checks its address, answers, files,
 * logging and shutdown, then its refusal of unusable keys and its choice of a country. Tests that
 * start the service give it a temporary folder and delete that folder in a finally block, so a
 * failed assertion leaves nothing behind. The country test changes environment variables, which
 * the whole process shares, and puts them back afterwards.
 */
using System.Net;
using ParkingGame.Backend.Hosting;
using ParkingGame.Testing;

namespace ParkingGame.Backend.Tests.Hosting;

/// <summary>The service the game starts in its own process.</summary>
public sealed class EmbeddedServiceTests
{
    [Fact]
    public async Task It_serves_on_a_loopback_port_with_its_database_in_the_data_folder_and_stops_for_good()
    {
        var folder = Directory.CreateTempSubdirectory("parkinggame-embedded-").FullName;
        try
        {
            var logs = new RecordingLoggerProvider();
            // Trace level lets everything through on this side, so when low-level platform lines
            // are absent below, it is the service that filtered them.
            using var factory = LoggerFactory.Create(b => b.AddProvider(logs).SetMinimumLevel(LogLevel.Trace));
            var service = await EmbeddedAccountService.StartAsync(new EmbeddedAccountOptions
            {
                DataDirectory = folder, ScramblerKey = "Emb3dd3dKey1", LatestVersion = 27, Country = "FR", LoggerFactory = factory,
            });
            Assert.True(service.BaseAddress.IsLoopback);
            Assert.NotEqual(0, service.BaseAddress.Port);
            // BaseUrl has no trailing slash, unlike the text form of a Uri, so paths that begin
            // with a slash can be appended to it.
            Assert.Equal($"http://127.0.0.1:{service.BaseAddress.Port}", service.BaseUrl);
            // Sorted first, because the order of the keys is not part of the contract.
            Assert.Equal(["adgem", "ironsource", "offertoro", "tapjoy"], service.OfferWallSecrets.Keys.Order());

            using var client = new HttpClient { BaseAddress = service.BaseAddress };
            using (var ver = await client.PostAsync("/api/ver", null))
                Assert.Equal(27, (await Support.Json.ObjectAsync(ver)).GetProperty("v").GetInt32());
            using (var geo = await client.GetAsync("/json/"))
                Assert.Equal("FR", (await Support.Json.ObjectAsync(geo)).GetProperty("country").GetString());
            Assert.True(File.Exists(Path.Combine(folder, EmbeddedAccountService.DatabaseFileName)));
            using (var refused = await client.PostAsync("/api/auth/glogin", new FormUrlEncodedContent(new Dictionary<string, string> { ["gtoken"] = "not-a-token" })))
                Assert.False((await Support.Json.ObjectAsync(refused)).TryGetProperty("data", out _));
            // Categories get an AccountService prefix, which lets the host tell the service's
            // lines from its own.
            Assert.Contains(logs.Lines, l => l.Category == "AccountService.ParkingGame.Backend.SignIn");
            Assert.DoesNotContain(logs.Lines, l => l.Category.StartsWith("AccountService.Microsoft", StringComparison.Ordinal) && l.Level < LogLevel.Warning);
            Assert.DoesNotContain(logs.Messages, m => m.Contains("Emb3dd3dKey1"));

            await service.StopAsync();
            await service.DisposeAsync(); // a second stop is harmless
            // The listener is gone, so the call fails at the connection and not with an HTTP
            // status.
            await Assert.ThrowsAsync<HttpRequestException>(() => client.PostAsync("/api/ver", null));
        }
        finally
        {
            // A pooled connection may still hold the database file, and an open file can block
            // deleting the folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The second and third keys do have twelve characters; a hyphen and a letter outside ASCII are
    /// what rule them out.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("twelve-chars")]
    [InlineData("Ümlaut123456")]
    [InlineData("")]
    public async Task A_scrambler_key_that_is_not_twelve_letters_or_digits_stops_the_start_without_repeating_it(string key)
    {
        var folder = Directory.CreateTempSubdirectory("parkinggame-embedded-").FullName;
        try
        {
            var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedAccountService.StartAsync(new EmbeddedAccountOptions { DataDirectory = folder, ScramblerKey = key }));
            Assert.Contains("Account:ScramblerKey", ex.Message);
            // Skipped for a key of length zero, because every string contains the empty one and
            // the check could not pass.
            if (key.Length > 0) Assert.DoesNotContain(key, ex.Message);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// The country is what stands between the underscore and the dot, if there is a dot. A setting
    /// without a region falls back to US.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "DE")]
    [InlineData("pt_BR", "BR")]
    [InlineData("C.UTF-8", "US")]
    public void The_stand_in_country_follows_the_system_language_setting(string lang, string country)
    {
        var saved = (Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"), Environment.GetEnvironmentVariable("LANG"));
        try
        {
            // LC_ALL and LC_MESSAGES take precedence over LANG by convention, so both are cleared
            // to let the row's value decide.
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LC_MESSAGES", null);
            Environment.SetEnvironmentVariable("LANG", lang);
            Assert.Equal(country, EmbeddedAccountService.CountryFromSystem());
        }
        finally
        {
            // Setting null removes a variable, so one that was unset before the test ends up unset
            // again.
            Environment.SetEnvironmentVariable("LC_ALL", saved.Item1);
            Environment.SetEnvironmentVariable("LC_MESSAGES", saved.Item2);
            Environment.SetEnvironmentVariable("LANG", saved.Item3);
        }
    }
}
