/*
 * Checks the desktop services that open web addresses and restart the game, without launching a
 * browser or a second game. Each service takes a delegate that starts a process; the tests pass
 * one that records the ProcessStartInfo and returns true, or one that throws as a failed start
 * would. Assertions then read the recorded start info, the log and the engine's quit flag. The
 * last theory calls RestartCommand.For directly, so launch styles other than the test run's own
 * can be tried.
 */
using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using ParkingGame.Platform;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Platform;

public class PlatformServicesTests
{
    /// <summary>
    /// The cases fail in different ways: nothing at all, no scheme, a scheme other than http or
    /// https, and https with no host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("example.org")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("https://")]
    public void Addresses_other_than_web_addresses_are_refused_without_starting_anything_or_logging_them(string url)
    {
        var log = new RecordingLoggerProvider();
        var started = new List<ProcessStartInfo>();
        // The delegate would report success, so a false result can only come from the address
        // check.
        var opener = new SystemUrlOpener(log.CreateLogger("Platform"), psi => { started.Add(psi); return true; });

        Assert.False(opener.Open(url));
        Assert.Empty(started);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
        // A zero-length url is left out because every string contains it, and the check would fail
        // on the first log line.
        if (url.Length > 0) Assert.DoesNotContain(log.Messages, m => m.Contains(url, StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected text is the normalised address: a space becomes %20, outer white space goes,
    /// and scheme and host turn to lower case. Characters such as ; and $( ) stay as they are,
    /// which does no harm to the comparison because the address travels as a single argument.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("https://example.org/a b;rm -rf ~?q=$(x)", "https://example.org/a%20b;rm%20-rf%20~?q=$(x)")]
    [InlineData("  https://example.org/x\t", "https://example.org/x")]
    [InlineData("HTTP://Example.ORG", "http://example.org/")]
    public void A_web_address_reaches_the_browser_as_checked_in_one_argument_that_no_shell_reads(string url, string launched)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new SystemUrlOpener(new RecordingLoggerProvider().CreateLogger("Platform"), psi => { started.Add(psi); return true; });

        Assert.True(opener.Open(url));
        var psi = Assert.Single(started);
        if (OperatingSystem.IsWindows())
        {
            // The shell's own handler opens the address there.
            Assert.Equal(launched, psi.FileName);
            Assert.Empty(psi.ArgumentList);
        }
        else
        {
            // With no shell between, the address arrives as one list entry and is not split at
            // spaces or semicolons.
            Assert.False(psi.UseShellExecute);
            Assert.Equal([launched], psi.ArgumentList);
        }
    }

    [Fact]
    public void A_browser_that_cannot_be_started_is_reported_and_nothing_throws()
    {
        var log = new RecordingLoggerProvider();
        // Process.Start throws this exception type when a program is missing; Open has to turn it
        // into false and a log line.
        var opener = new SystemUrlOpener(log.CreateLogger("Platform"), _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://example.org"));
        Assert.True(log.Contains("Could not open the browser"));
    }

    [Fact]
    public void A_restart_that_cannot_start_the_new_copy_is_reported_and_the_game_keeps_running()
    {
        var log = new RecordingLoggerProvider();
        using var engine = TestEngines.Create();
        var control = new DesktopApplicationControl(engine, log.CreateLogger("Platform"), _ => throw new Win32Exception(13, "Permission denied"));

        control.Restart();

        // Quitting must come after a successful start. If it came first, a failed start would
        // leave the player with no game running.
        Assert.False(engine.QuitRequested);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Cannot restart"));
    }

    [Fact]
    public void A_restart_starts_the_same_program_with_the_same_arguments_and_then_quits()
    {
        using var engine = TestEngines.Create();
        var started = new List<ProcessStartInfo>();
        var control = new DesktopApplicationControl(engine, new RecordingLoggerProvider().CreateLogger("Platform"), psi => { started.Add(psi); return true; });

        control.Restart();

        var psi = Assert.Single(started);
        Assert.Equal(Environment.ProcessPath, psi.FileName);
        if (OperatingSystem.IsLinux())
        {
            // Exactly what this process was started with, host and host options included.
            var argv = File.ReadAllText("/proc/self/cmdline").TrimEnd('\0').Split('\0');
            // The kernel ends each argument with a NUL. Trimming the last one keeps Split from
            // adding an empty entry, and Skip(1) drops the program name.
            Assert.Equal(argv.Skip(1), psi.ArgumentList);
        }
        // Only the tail is compared, because host options or the dll may stand before the game's
        // own arguments.
        Assert.Equal(Environment.GetCommandLineArgs().Skip(1), psi.ArgumentList.TakeLast(Environment.GetCommandLineArgs().Length - 1));
        // The new copy waits for this one to end instead of handing its command line back to it.
        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), psi.Environment[SingleInstance.RestartOfVariable]);
        Assert.True(engine.QuitRequested);
    }

    /// <summary>
    /// Each row gives the process path, the managed argument list, the entry assembly's path, the
    /// system's own argument vector or null, and the arguments expected for the new process.
    /// </summary>
    public static TheoryData<string, string[], string, string[]?, string[]> Launches() => new()
    {
        // dotnet ParkingGame.App.dll --dev: the dll must come again before the game's arguments.
        { "/usr/share/dotnet/dotnet", ["/opt/pg/ParkingGame.App.dll", "--dev"], "/opt/pg/ParkingGame.App.dll", null, ["/opt/pg/ParkingGame.App.dll", "--dev"] },
        // The apphost: the runtime still names the dll first, but the executable is the game.
        { "/opt/pg/ParkingGame.App", ["/opt/pg/ParkingGame.App.dll", "--scene", "garage"], "/opt/pg/ParkingGame.App.dll", null, ["--scene", "garage"] },
        // A single-file bundle has no dll location.
        { "/opt/pg/ParkingGame.App", ["/opt/pg/ParkingGame.App", "https://link.example/?iby=7"], "", null, ["https://link.example/?iby=7"] },
        // Where the system gives the vector, host options come along as they were typed.
        { "/usr/share/dotnet/dotnet", ["/opt/pg/ParkingGame.App.dll", "--dev"], "/opt/pg/ParkingGame.App.dll",
          ["dotnet", "exec", "--roll-forward", "Major", "pg/ParkingGame.App.dll", "--dev"], ["exec", "--roll-forward", "Major", "pg/ParkingGame.App.dll", "--dev"] },
        // A vector that does not end in the game's arguments is not trusted.
        { "/usr/share/dotnet/dotnet", ["/opt/pg/ParkingGame.App.dll", "--dev"], "/opt/pg/ParkingGame.App.dll", ["renamed"], ["/opt/pg/ParkingGame.App.dll", "--dev"] },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_restart_keeps_the_program_however_the_game_was_launched(string processPath, string[] commandLineArgs, string entryAssembly, string[]? native, string[] expected)
    {
        // In the host options row the vector ends in --dev, like the managed list, so it is used
        // without its first entry, dotnet, and the relative dll path stays as typed. In the last
        // row, renamed does not end that way, so the managed list is used.
        var psi = RestartCommand.For(processPath, commandLineArgs, entryAssembly, native, 4242)!;
        Assert.Equal(processPath, psi.FileName);
        Assert.Equal(expected, psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
    }
}
