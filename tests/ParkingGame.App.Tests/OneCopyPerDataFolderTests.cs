using ParkingGame.App;
using ParkingGame.Engine.Preferences;
using ParkingGame.Testing;

namespace ParkingGame.App.Tests;

/// <summary>Two starts of the built game on one data folder, as a player double-clicking a link does.</summary>
public class OneCopyPerDataFolderTests
{
    static readonly TimeSpan Bound = TimeSpan.FromMinutes(1);

    static string[] Endless(TempFolder data) =>
        ["--headless", "--frames", "2000000000", "--data-dir", data.Path, "--content", TestEngines.RepositoryContent];

    [Fact]
    public async Task A_second_copy_hands_its_command_line_to_the_first_and_ends()
    {
        using var data = new TempFolder();
        using var first = new AppProcess(Endless(data));
        Assert.True(await first.WaitForLine(StartupTimeline.FirstFrameLine, Bound), "the first copy did not start:\n" + first.Log);

        // Its options (a count, a folder) are this start's own: only the link is handed over.
        var (code, log) = await AppProcess.Run(["--headless", "--frames", "600", "--data-dir", data.Path, "https://link.example/?iby=7"]);
        Assert.True(code == ExitCodes.Ok, log);
        Assert.Contains("already running", log);
        Assert.DoesNotContain(StartupTimeline.FirstFrameLine, log); // it never ran a game of its own

        Assert.True(await first.WaitForLine("handed over its links (1)", Bound), first.Log);
        Assert.False(first.HasExited);
        Assert.DoesNotContain("iby=7", first.Log); // the link is not logged
    }

    [Fact]
    public async Task A_copy_started_by_the_restart_waits_for_the_old_one_and_then_runs()
    {
        using var data = new TempFolder();
        using var old = new AppProcess(Endless(data));
        Assert.True(await old.WaitForLine(StartupTimeline.FirstFrameLine, Bound), old.Log);

        using var restarted = new AppProcess(["--headless", "--frames", "5", "--data-dir", data.Path, "--content", TestEngines.RepositoryContent],
            psi => psi.Environment[ParkingGame.Platform.SingleInstance.RestartOfVariable] = "1");
        await Task.Delay(1500);
        Assert.False(restarted.HasExited, "the restarted copy did not wait:\n" + restarted.Log);
        old.Dispose(); // the old copy ends

        Assert.Equal(ExitCodes.Ok, await restarted.Exit(Bound));
        Assert.Contains(StartupTimeline.FirstFrameLine, restarted.Log);
    }

    [Fact]
    public async Task The_channel_is_for_the_player_alone_and_a_copy_that_died_leaves_nothing_in_the_way()
    {
        using var data = new TempFolder();
        // What a killed copy leaves: the lock file (no longer locked) and its socket file.
        File.WriteAllText(data.File(ParkingGame.Platform.SingleInstance.LockFileName), "12345\n");
        File.WriteAllText(data.File(ParkingGame.Platform.SingleInstance.ChannelFileName), "");
        using var first = new AppProcess(Endless(data));
        Assert.True(await first.WaitForLine(StartupTimeline.FirstFrameLine, Bound), first.Log);
        if (!OperatingSystem.IsWindows())
        {
            // The channel opens beside the start: wait for the stale file to be replaced by it.
            const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var channel = data.File(ParkingGame.Platform.SingleInstance.ChannelFileName);
            for (int i = 0; i < 200 && File.GetUnixFileMode(channel) != userOnly; i++) await Task.Delay(50);
            Assert.Equal(userOnly, File.GetUnixFileMode(channel));
        }
        var (code, log) = await AppProcess.Run(["--headless", "--data-dir", data.Path]);
        Assert.True(code == ExitCodes.Ok && log.Contains("already running"), log);
    }

    [Fact]
    public async Task A_read_only_data_folder_that_holds_the_lock_file_of_a_normal_run_starts_the_game()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempFolder();
        var (code, log) = await AppProcess.Run(["--headless", "--frames", "5", "--data-dir", data.Path, "--content", TestEngines.RepositoryContent]);
        Assert.True(code == ExitCodes.Ok && File.Exists(data.File(ParkingGame.Platform.SingleInstance.LockFileName)), log);

        // The folder mounted read-only (in a mount namespace of the test's own) with the lock file still in it.
        using var readOnly = new AppProcess(["--headless", "--frames", "5", "--data-dir", data.Path, "--content", TestEngines.RepositoryContent], psi =>
        {
            string[] wrapper = ["-rm", "sh", "-c", "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" \"$0\" && exec \"$@\"", data.Path, psi.FileName];
            for (int i = 0; i < wrapper.Length; i++) psi.ArgumentList.Insert(i, wrapper[i]);
            psi.FileName = "unshare";
        });
        int readOnlyCode = await readOnly.Exit(Bound);
        if (readOnly.Log.Contains("unshare:") && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Console.Error.WriteLine("skipped: no mount namespace can be made here: " + readOnly.Log);
            return;
        }
        Assert.True(readOnlyCode is ExitCodes.Ok or ExitCodes.ProgressNotSaved, readOnly.Log);
        Assert.Contains(StartupTimeline.FirstFrameLine, readOnly.Log);
        Assert.DoesNotContain("already running", readOnly.Log);
    }

    [Fact]
    public async Task A_start_during_the_quit_of_another_copy_gets_its_link_to_a_copy_that_acts_on_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Staggered across the quitting copy's end: its last frames, its last save, its account service stopping.
        // The last pair's account database is locked by another program: its service is still starting, and quitting waits for it for seconds.
        (int Delay, bool DatabaseLocked)[] pairs = [(0, false), (30, false), (80, false), (150, false), (300, false), (500, true)];
        foreach (var (delay, databaseLocked) in pairs)
        {
            using var data = new TempFolder();
            using var locker = databaseLocked ? LockAccountDatabase(data) : null;
            using var quitting = new AppProcess(Endless(data), psi => psi.Environment.Remove(EmbeddedAccountHost.SwitchVariable));
            Assert.True(await quitting.WaitForLine(databaseLocked ? StartupTimeline.FirstFrameLine : "Account service listening on", Bound), quitting.Log);
            quitting.Signal(System.Runtime.InteropServices.PosixSignal.SIGTERM);
            await Task.Delay(delay);
            string referrer = (100 + delay).ToString(System.Globalization.CultureInfo.InvariantCulture);
            using var later = new AppProcess(["--headless", "--frames", "30", "--data-dir", data.Path, "--content", TestEngines.RepositoryContent, "https://link.example/?iby=" + referrer],
                psi => psi.Environment[EmbeddedAccountHost.SwitchVariable] = "off");

            Assert.True(await quitting.Exit(Bound) == ExitCodes.Ok, quitting.Log);
            Assert.True(await later.Exit(Bound) == ExitCodes.Ok, $"after {delay} ms:\n{later.Log}");
            // Whichever copy took the link acted on it: the referrer is in the player's data.
            var prefs = new FilePreferenceStore(data.File(FilePreferenceStore.FileName));
            Assert.True(prefs.GetString("rfb") == referrer, $"after {delay} ms the link was lost:\n{quitting.Log}\n---\n{later.Log}");
        }
    }

    /// <summary>An exclusive transaction on the account database, as another program holding it would have.</summary>
    static Microsoft.Data.Sqlite.SqliteConnection LockAccountDatabase(TempFolder data)
    {
        Directory.CreateDirectory(data.File("account"));
        var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={data.File("account/account.db")};Pooling=False");
        connection.Open();
        using var begin = connection.CreateCommand();
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();
        return connection;
    }
}
