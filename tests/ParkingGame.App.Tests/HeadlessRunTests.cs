/*
 * Runs the game without a window and checks its saved preferences, exit codes, usage text and
 * choice of data folder. Two tests call GameApp.Run inside the test process; one starts the built
 * program, because it reads the real error stream and exit code. The last calls
 * GameApp.DataDirectory alone, with no run at all.
 */
using System.Diagnostics;
using ParkingGame.App;
using ParkingGame.Engine.Preferences;
using ParkingGame.Testing;

namespace ParkingGame.App.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_of_the_opening_scene_writes_the_first_run_defaults_to_the_data_folder()
    {
        using var data = new TempFolder();
        int code = GameApp.Run(AppOptions.Parse(["--headless", "--frames", "120", "--data-dir", data.Path, "--content", TestEngines.RepositoryContent]));
        Assert.Equal(0, code);
        // A new store opened on the file sees only what the run wrote to disk, not values left in
        // memory.
        var prefs = new FilePreferenceStore(data.File(FilePreferenceStore.FileName));
        Assert.Equal((3, 1400, 1, 3), (prefs.GetInt("FirstRun"), prefs.GetInt("Coins"), prefs.GetInt("CarLevelNum"), prefs.GetInt("Truck0")));
    }

    [Fact]
    public void A_scene_that_does_not_exist_ends_the_start_with_a_clear_error()
    {
        using var data = new TempFolder();
        int code = GameApp.Run(AppOptions.Parse(["--headless", "--frames", "1", "--data-dir", data.Path, "--scene", "no-such-scene", "--content", TestEngines.RepositoryContent]));
        Assert.Equal(1, code);
    }

    [Fact]
    public void The_program_answers_a_bad_option_with_usage_and_exit_code_2()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.Dll);
        psi.ArgumentList.Add("--no-such-option");
        using var p = Process.Start(psi)!;
        // Read before waiting: a child blocked on a full error pipe would never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit(60_000);
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("unknown option '--no-such-option'", err);
        Assert.Contains("Usage:", err);
    }

    /// <summary>
    /// A null `expected` stands for the default folder, which depends on the machine and is
    /// therefore looked up in the assertion. A blank variable counts as unset, and when both are
    /// given the option's /opt/data wins over the variable's /srv/parking.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData(null, "", null)]
    [InlineData(null, "  ", null)]
    [InlineData(null, "/srv/parking", "/srv/parking")]
    [InlineData("/opt/data", "/srv/parking", "/opt/data")]
    public void The_data_folder_is_the_option_else_a_set_variable_else_the_default(string? option, string? variable, string? expected)
    {
        // An empty variable would otherwise put the player's data in whatever folder the game was started from.
        Assert.Equal(expected ?? FilePreferenceStore.DefaultDataDirectory(), GameApp.DataDirectory(option, variable));
    }
}
