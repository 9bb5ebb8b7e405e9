/*
 * Covers the record a start leaves for the next one: first the choice of its folder from two path
 * strings, then real runs of the built game. Those runs share one cache folder and one data
 * folder, so each start meets what the one before it left.
 */
using ParkingGame.App;
using ParkingGame.Testing;

namespace ParkingGame.App.Tests;

public class StartupProfileTests
{
    /// <summary>
    /// An unset, empty or relative XDG_CACHE_HOME is passed over for .cache under the home folder.
    /// If the home is not absolute either, the result is null and there is no folder for the
    /// record.
    /// </summary>
    [Theory]
    [InlineData("/var/cache/me", "/home/me", "/var/cache/me/ParkingGame")]
    [InlineData(null, "/home/me", "/home/me/.cache/ParkingGame")]
    [InlineData("", "/home/me", "/home/me/.cache/ParkingGame")]
    [InlineData("relative/cache", "/home/me", "/home/me/.cache/ParkingGame")]
    [InlineData(null, "relative-home", null)]
    [InlineData(null, "", null)]
    public void The_record_lives_in_the_cache_folder_the_XDG_rules_name_and_nowhere_without_an_absolute_home(string? xdgCacheHome, string? home, string? expected) =>
        Assert.Equal(expected, StartupProfile.Folder(xdgCacheHome, home));

    [Fact]
    public async Task A_start_leaves_its_record_in_the_cache_folder_and_the_next_start_runs_on_it()
    {
        using var cache = new TempFolder();
        using var data = new TempFolder();
        // Points the child at the test's own cache folder, so the record of the user running the
        // tests is neither read nor replaced.
        void Adjust(System.Diagnostics.ProcessStartInfo psi)
        {
            psi.Environment["XDG_CACHE_HOME"] = cache.Path;
            psi.Environment["PARKINGGAME_ACCOUNT_SERVICE"] = "off";
        }
        string[] args = ["--headless", "--frames", "5", "--data-dir", data.Path, "--content", TestEngines.RepositoryContent];
        var (code, log) = await AppProcess.Run(args, Adjust);
        Assert.True(code == ExitCodes.Ok, $"exit {code}:\n{log}");
        // Single also fails if the run leaves a second file beside the record.
        var record = Assert.Single(Directory.GetFiles(Path.Combine(cache.Path, "ParkingGame")));
        Assert.EndsWith("-headless.jitprofile", record);
        Assert.True(new FileInfo(record).Length > 0);

        // A record that is damaged only costs the head start.
        File.WriteAllBytes(record, [1, 2, 3, 4, 5]);
        (code, log) = await AppProcess.Run(args, Adjust);
        // The run above met the five stray bytes; the one below meets whatever that run left in
        // their place. Both must end normally.
        Assert.True(code == ExitCodes.Ok, $"exit {code}:\n{log}");
        (code, log) = await AppProcess.Run(args, Adjust);
        Assert.True(code == ExitCodes.Ok, $"exit {code}:\n{log}");
    }
}
