using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using ParkingGame.Platform;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Platform;

public class PlatformServicesTests
{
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
        var opener = new SystemUrlOpener(log.CreateLogger("Platform"), psi => { started.Add(psi); return true; });

        Assert.False(opener.Open(url));
        Assert.Empty(started);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
        if (url.Length > 0) Assert.DoesNotContain(log.Messages, m => m.Contains(url, StringComparison.Ordinal));
    }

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
            Assert.False(psi.UseShellExecute);
            Assert.Equal([launched], psi.ArgumentList);
        }
    }

    [Fact]
    public void A_browser_that_cannot_be_started_is_reported_and_nothing_throws()
    {
        var log = new RecordingLoggerProvider();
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
        Assert.Equal(Environment.GetCommandLineArgs().Skip(1), psi.ArgumentList);
        Assert.True(engine.QuitRequested);
    }
}
