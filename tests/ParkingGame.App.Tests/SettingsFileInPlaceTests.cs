/*
 * Puts something other than a regular file where the settings file belongs, and checks that
 * GameConfiguration.Build still returns, logs the problem and keeps the command-line values. On
 * systems other than Linux the test returns early and passes.
 */
using ParkingGame.App;
using ParkingGame.Testing;

namespace ParkingGame.App.Tests;

/// <summary>A FIFO, a link to /dev/zero or a folder in place of parkinggame.json: reported and left out, never waited on.</summary>
public class SettingsFileInPlaceTests
{
    [Theory]
    [InlineData(NonRegularFile.Fifo)]
    [InlineData(NonRegularFile.LinkToDevZero)]
    [InlineData(NonRegularFile.Folder)]
    public async Task The_settings_file_is_left_out_at_once(NonRegularFile kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        var path = folder.File(GameConfiguration.FileName);
        NonRegularFiles.Place(path, kind);
        var logs = new RecordingLoggerProvider();
        var log = new Microsoft.Extensions.Logging.LoggerFactory([logs]).CreateLogger("Settings");

        // A plain call could hang the test run: opening a FIFO that has no writer blocks, and
        // /dev/zero has no end. A null result means Build did not return in time.
        var configuration = await NonRegularFiles.ReadWithin(path, () => GameConfiguration.Build(new Dictionary<string, string?> { ["Account:AppVersionName"] = "31" }, log, folder.Path));
        Assert.True(configuration != null, "reading the settings did not return");
        Assert.Equal("31", configuration["Account:AppVersionName"]);
        Assert.Contains(logs.Messages, m => m.Contains("cannot be read and is left out"));
    }
}
