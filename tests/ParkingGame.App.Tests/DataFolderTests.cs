/*
 * Checks the choice and use of the data folder at two levels. One theory calls the path rule
 * directly; the other tests start the built game as a child process through AppProcess and judge
 * it by its exit code, its log and what it leaves on disk. Where a relative or empty path is at
 * stake, a temporary folder becomes the child's working directory, so a stray write would show up
 * there. The last test mounts a tiny file system and is skipped where that cannot be done.
 */
using ParkingGame.App;
using ParkingGame.Engine.Preferences;
using ParkingGame.Testing;

namespace ParkingGame.App.Tests;

/// <summary>Where the player's data goes, and what the game says when it cannot go there.</summary>
public class DataFolderTests
{
    /// <summary>
    /// An absolute first value wins and only gets the game's folder name appended. Otherwise an
    /// absolute home gets .local/share and that name, and with neither the result is null.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]              // no absolute home at all
    [InlineData("relative/data", null, null)]   // a relative XDG_DATA_HOME is ignored
    [InlineData("relative/data", "home", null)] // and so is a relative home
    [InlineData("", "", null)]
    [InlineData("relative/data", "/home/p", "/home/p/.local/share/ParkingGame")]
    [InlineData(null, "/home/p", "/home/p/.local/share/ParkingGame")]
    [InlineData("/srv/xdg", "/home/p", "/srv/xdg/ParkingGame")]
    public void The_default_folder_follows_the_XDG_rules_and_is_never_relative(string? xdg, string? home, string? expected)
    {
        Assert.Equal(expected, FilePreferenceStore.DefaultDataDirectory(xdg, home));
    }

    [Fact]
    public async Task Without_an_absolute_home_the_game_refuses_to_start_rather_than_write_into_the_working_folder()
    {
        using var cwd = new TempFolder();
        var (code, log) = await AppProcess.Run(["--headless", "--frames", "5", "--content", TestEngines.RepositoryContent], psi =>
        {
            psi.WorkingDirectory = cwd.Path;
            // Both variables are relative, so neither gives a folder. No --data-dir is passed, and
            // AppProcess removes the data folder variable before this callback runs, which leaves
            // the default rule as the only source.
            psi.Environment["HOME"] = "home";
            psi.Environment["XDG_DATA_HOME"] = "data";
        });
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("No folder for the player's data", log);
        // The refusal has to come before anything is created: a folder called "home" or "data"
        // would appear here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd.Path));
    }

    [Fact]
    public async Task An_absolute_home_that_does_not_exist_yet_is_still_where_the_data_goes()
    {
        using var parent = new TempFolder();
        // Neither level of this path is created by the test, so the game has to make the whole
        // chain itself.
        var home = Path.Combine(parent.Path, "home", "newplayer"); // a fresh account whose home is made on first use
        var (code, log) = await AppProcess.Run(["--headless", "--frames", "5", "--content", TestEngines.RepositoryContent], psi =>
        {
            psi.WorkingDirectory = parent.Path;
            psi.Environment["HOME"] = home;
            // A value inherited from the machine running the tests would win over HOME and send
            // the file outside the temporary folder.
            psi.Environment.Remove("XDG_DATA_HOME");
            psi.Environment["PARKINGGAME_ACCOUNT_SERVICE"] = "off";
        });
        Assert.True(code == ExitCodes.Ok, $"exit {code}:\n{log}");
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "ParkingGame", FilePreferenceStore.FileName)), log);
    }

    [Fact]
    public async Task A_relative_data_folder_holds_the_preferences_and_the_account_service_alike()
    {
        using var cwd = new TempFolder();
        // The test does not wait for this game to end. Leaving the method kills it, and because
        // using variables are disposed in reverse order, that happens before the folder it writes
        // to is disposed.
        using var app = new AppProcess(["--headless", "--data-dir", "data", "--content", TestEngines.RepositoryContent], psi =>
        {
            psi.WorkingDirectory = cwd.Path;
            // A setting inherited from the test machine must not decide whether the service
            // starts.
            psi.Environment.Remove(EmbeddedAccountHost.SwitchVariable);
        });
        // Waiting for the bare prefix first lets the next assertion look for a failure message
        // before the exact success line is awaited.
        Assert.True(await app.WaitForLine("Account service", TimeSpan.FromSeconds(60)), app.Log);
        Assert.DoesNotContain("could not start", app.Log);
        Assert.True(await app.WaitForLine("Account service listening", TimeSpan.FromSeconds(5)), app.Log);
        // The relative "data" must resolve against the child's working directory both for the
        // preferences file and for the service's own folder.
        Assert.True(File.Exists(Path.Combine(cwd.Path, "data", FilePreferenceStore.FileName)), app.Log);
        Assert.NotEmpty(Directory.EnumerateFileSystemEntries(Path.Combine(cwd.Path, "data", "account")));
    }

    [Fact]
    public async Task An_empty_data_folder_option_is_a_usage_error()
    {
        using var cwd = new TempFolder();
        // ArgumentList keeps the empty string as an argument of its own, so the option does
        // receive a value, only a blank one.
        var (code, log) = await AppProcess.Run(["--headless", "--frames", "5", "--data-dir", ""], psi => psi.WorkingDirectory = cwd.Path);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--data-dir needs a folder", log);
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd.Path));
    }

    [Fact]
    public async Task Progress_that_could_not_be_saved_by_the_end_fails_the_exit_with_a_clear_line()
    {
        using var dir = new TempFolder();
        // A plain file in the place of a parent folder makes creating the folder below it fail,
        // even for root, whom permission bits would not stop.
        File.WriteAllText(dir.File("blocker"), "a file where the data folder should be");
        var (code, log) = await AppProcess.Run(["--headless", "--frames", "30", "--data-dir", Path.Combine(dir.File("blocker"), "data"), "--content", TestEngines.RepositoryContent]);
        Assert.Equal(ExitCodes.ProgressNotSaved, code);
        Assert.Contains("This session's progress was not saved", log);
    }

    [Fact]
    public async Task A_first_run_makes_a_data_folder_for_the_player_alone_saves_and_ends_with_success()
    {
        using var parent = new TempFolder();
        var data = Path.Combine(parent.Path, "ParkingGame");
        var (code, log) = await AppProcess.Run(["--headless", "--frames", "30", "--data-dir", data, "--content", TestEngines.RepositoryContent]);
        Assert.True(code == ExitCodes.Ok, log);
        // A new store reads the file back, so the value must have reached the disk and not just
        // the game's memory.
        Assert.Equal(3, new FilePreferenceStore(Path.Combine(data, FilePreferenceStore.FileName)).GetInt("FirstRun"));
        // The comparison is exact: mode 700, with no bit set for group or others. Unix modes
        // cannot be read on Windows, hence the guard.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
    }

    /// <summary>Runs where a small file system can be mounted (root on Linux): a disk that is really full.</summary>
    public sealed class FullDiskFactAttribute : FactAttribute
    {
        /// <summary>
        /// Setting Skip in the constructor makes the runner report the test as skipped; left null,
        /// the test runs as a normal fact.
        /// </summary>
        public FullDiskFactAttribute()
        {
            if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/bin/mount"))
                Skip = "needs root on Linux to mount a tiny tmpfs that stands for a full disk";
        }
    }

    [FullDiskFact]
    public async Task On_a_full_disk_the_game_ends_with_the_progress_exit_code_and_its_line_not_a_crash()
    {
        using var dir = new TempFolder();
        var disk = dir.File("disk");
        Directory.CreateDirectory(disk);
        // A failed mount stops the test here, before the try, so the finally block only unmounts
        // what was mounted. The unmount also comes before the folder holding the mount point is
        // disposed.
        Assert.Equal(0, Shell("/bin/mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", disk));
        try
        {
            // The folder is made while there is still room. The 64 KiB write that follows cannot
            // fit into 16 KiB, so its IOException is expected, and the part already written keeps
            // the space taken.
            var data = Path.Combine(disk, "data");
            Directory.CreateDirectory(data);
            // Fill every block: the lock file and the preferences find no room.
            try { using var fill = File.Create(Path.Combine(disk, "fill")); fill.Write(new byte[64 * 1024]); }
            catch (IOException) { }
            var (code, log) = await AppProcess.Run(["--headless", "--frames", "30", "--data-dir", data, "--content", TestEngines.RepositoryContent]);
            Assert.True(code == ExitCodes.ProgressNotSaved, $"exit {code}:\n{log}");
            Assert.Contains("This session's progress was not saved", log);
            Assert.DoesNotContain("Unhandled exception", log);
        }
        finally { Shell("/bin/umount", disk); }
    }

    /// <summary>
    /// Starts the program directly, each argument passed as it stands with no shell quoting, and
    /// blocks until it ends. The caller decides whether the exit code matters.
    /// </summary>
    static int Shell(string program, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
